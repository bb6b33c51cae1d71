using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// options.json in the data folder: one flat JSON object of the player's options by key, with the
/// key bindings under "bindings". It is read with care: a file that is not a JSON object is moved
/// aside and the options start from their defaults; a value that cannot be used falls back to its
/// option's default with a log line while the other values are kept; keys the game does not know
/// are kept as they are and written back, and a file that lost a value is kept beside it as it was.
/// Reading and writing go through <see cref="SafeFile"/>, as the progress store's do: a pipe is never
/// waited on, and a write leaves the old file or the new one, never half of one.
/// </summary>
public sealed class OptionsFile
{
    public const string FileName = "options.json";

    /// <summary>The key of the bindings' object.</summary>
    public const string BindingsKey = "bindings";

    /// <summary>Files larger than this are not options files.</summary>
    public const int MaxBytes = 256 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private OptionsFile(string? path) => Path = path;

    private bool _unreadableInPlace;

    /// <summary>The file, or null for options kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>The values read, by option; options absent from the file (or with a bad value) are not here.</summary>
    public Dictionary<PlayerOption, object?> Values { get; } = new();

    /// <summary>The bindings' object as read (null when absent or not an object).</summary>
    public JsonObject? Bindings { get; private set; }

    /// <summary>Keys the game does not know, kept to be written back.</summary>
    public JsonObject Others { get; } = new();

    /// <summary>Whether there was a file to read (a first launch has none; the game then writes one).</summary>
    public bool Existed { get; private set; }

    /// <summary>Where an unreadable file was moved, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Options in memory: nothing is read or written.</summary>
    public static OptionsFile InMemory() => new(null);

    /// <summary>
    /// Reads the options at <paramref name="path"/> (a missing file gives every default). The file is
    /// read through <see cref="SafeFile"/>: a pipe, folder or device in its place is never opened.
    /// </summary>
    public static OptionsFile Load(string path, IReadOnlyList<PlayerOption> options, Log log)
    {
        var file = new OptionsFile(path);
        var read = SafeFile.Read(path, MaxBytes);
        if (read.IsMissing) return file;
        file.Existed = true;
        string? problem = read.IsRead ? null : read.Problem;
        JsonDocument? doc = null;
        if (problem == null)
        {
            try
            {
                doc = JsonDocument.Parse(read.Bytes, ReadOptions);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            }
            catch (JsonException e) { problem = "not valid JSON: " + e.Message; }
        }
        using (doc)
        {
            if (problem != null || doc == null)
            {
                file.SetAside(problem ?? "empty", log);
                return file;
            }
            var byKey = options.ToDictionary(o => o.Key, StringComparer.Ordinal);
            var dropped = new List<string>();
            // Repeated keys: the last one counts, as a person editing the file would expect.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                JsonNode? node;
                try { node = JsonNode.Parse(p.Value.GetRawText(), documentOptions: ReadOptions); }
                catch (Exception e) when (e is JsonException or ArgumentException)
                {
                    log.Warn($"option '{p.Name}' in {path} could not be read ({e.Message}); it is left out");
                    dropped.Add(p.Name);
                    continue;
                }
                if (p.Name == BindingsKey)
                {
                    if (node is JsonObject b) file.Bindings = b;
                    else
                    {
                        log.Warn($"option '{BindingsKey}' in {path} is not an object of actions; the default bindings are used");
                        dropped.Add(p.Name);
                    }
                    continue;
                }
                if (!byKey.TryGetValue(p.Name, out var option))
                {
                    file.Others[p.Name] = node;
                    continue;
                }
                if (option.TryRead(node, out var value, out var why)) file.Values[option] = value;
                else
                {
                    log.Warn($"option '{option.Key}' in {path} {why}; using the default {option.Describe(option.DefaultValue)}");
                    dropped.Add(option.Key);
                }
            }
            // The next save rewrites the file without what was dropped: the file as the player left it is kept beside it.
            if (dropped.Count > 0) file.KeepAsItWas(read.Bytes, dropped, log);
        }
        return file;
    }

    private void SetAside(string problem, Log log)
    {
        var path = Path!;
        var aside = SafeFile.MoveAside(path, "unreadable", out var why);
        MovedAsidePath = aside;
        _unreadableInPlace = aside == null;
        log.Warn(aside != null
            ? $"options file {path} could not be read ({problem}); it was moved to {aside} and the options start from their defaults"
            : $"options file {path} could not be read ({problem}) nor moved aside ({why}); the options start from their defaults and it is not overwritten");
    }

    private void KeepAsItWas(byte[] bytes, List<string> dropped, Log log)
    {
        var copy = SafeFile.KeepCopy(Path!, "dropped", bytes, out var problem);
        MovedAsidePath = copy;
        log.Warn(copy != null
            ? $"options file {Path}: {string.Join(", ", dropped)} fell back to the default; the file as it was is kept in {copy}"
            : $"options file {Path}: {string.Join(", ", dropped)} fell back to the default; the file as it was could not be copied aside ({problem})");
    }

    /// <summary>
    /// Writes the whole file at once through <see cref="SafeFile.Write"/> (the old file or the new one,
    /// never half of one); false, with a log line, when it could not. A file that could not be read and
    /// could not be moved aside is never overwritten; a folder or pipe that appeared in the file's
    /// place is moved aside first.
    /// </summary>
    public bool Write(JsonObject content, Log log)
    {
        if (Path == null) return true;
        if (_unreadableInPlace)
        {
            if (SafeFile.MoveAside(Path, "unreadable", out var why) is not { } aside)
            {
                log.Warn($"options could not be saved to {Path}: the unreadable file there could not be moved aside ({why}), and it is not overwritten");
                return false;
            }
            _unreadableInPlace = false;
            MovedAsidePath = aside;
            log.Warn($"options file {Path}, which could not be read, was moved to {aside}");
        }
        var bytes = Encoding.UTF8.GetBytes(content.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        if (SafeFile.Write(Path, bytes, out var problem)) return true;
        if (SafeFile.KindOf(Path) is EntryKind.Folder or EntryKind.Special && SafeFile.MoveAside(Path, "not-a-file", out _) is { } moved)
        {
            log.Warn($"options file {Path} was not a file; it was moved to {moved}");
            if (SafeFile.Write(Path, bytes, out problem)) return true;
        }
        log.Warn($"options could not be saved to {Path}: {problem}");
        return false;
    }
}
