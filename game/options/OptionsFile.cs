using System.Globalization;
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
/// are kept as they are and written back. Writes go to a temporary file that is synced and renamed
/// over the old one, so a crash leaves the old file or the new one, never half of one.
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

    /// <summary>The file, or null for options kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>The values read, by option; options absent from the file (or with a bad value) are not here.</summary>
    public Dictionary<Option, object?> Values { get; } = new();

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

    /// <summary>Reads the options at <paramref name="path"/> (a missing file gives every default).</summary>
    public static OptionsFile Load(string path, IReadOnlyList<Option> options, Log log)
    {
        var file = new OptionsFile(path);
        // A temporary file left by a crash mid-write is incomplete by definition.
        TryDelete(path + ".tmp");
        if (!File.Exists(path)) return file;
        file.Existed = true;
        string? problem;
        JsonDocument? doc = null;
        try
        {
            var bytes = ReadLimited(path);
            if (bytes == null) problem = $"larger than {MaxBytes / 1024} KB";
            else
            {
                doc = JsonDocument.Parse(bytes, ReadOptions);
                problem = doc.RootElement.ValueKind == JsonValueKind.Object ? null : "not a JSON object";
            }
        }
        catch (JsonException e) { problem = "not valid JSON: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        using (doc)
        {
            if (problem != null || doc == null)
            {
                file.MoveAside(problem ?? "empty", log);
                return file;
            }
            var byKey = options.ToDictionary(o => o.Key, StringComparer.Ordinal);
            // Repeated keys: the last one counts, as a person editing the file would expect.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                JsonNode? node;
                try { node = JsonNode.Parse(p.Value.GetRawText(), documentOptions: ReadOptions); }
                catch (Exception e) when (e is JsonException or ArgumentException)
                {
                    log.Warn($"option '{p.Name}' in {path} could not be read ({e.Message}); it is left out");
                    continue;
                }
                if (p.Name == BindingsKey)
                {
                    if (node is JsonObject b) file.Bindings = b;
                    else log.Warn($"option '{BindingsKey}' in {path} is not an object of actions; the default bindings are used");
                    continue;
                }
                if (!byKey.TryGetValue(p.Name, out var option))
                {
                    file.Others[p.Name] = node;
                    continue;
                }
                if (option.TryRead(node, out var value, out var why)) file.Values[option] = value;
                else log.Warn($"option '{option.Key}' in {path} {why}; using the default {option.Describe(option.DefaultValue)}");
            }
        }
        return file;
    }

    private static byte[]? ReadLimited(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBytes) return null;
        }
        return buffer.ToArray();
    }

    private void MoveAside(string problem, Log log)
    {
        var path = Path!;
        var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            MovedAsidePath = aside;
            log.Warn($"options file {path} could not be read ({problem}); it was moved to {aside} and the options start from their defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"options file {path} could not be read ({problem}) nor moved aside ({e.Message}); the options start from their defaults");
        }
    }

    /// <summary>Writes the whole file at once (temporary file, sync, rename); false, with a log line, when it could not.</summary>
    public bool Write(JsonObject content, Log log)
    {
        if (Path == null) return true;
        var tmp = Path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Encoding.UTF8.GetBytes(content.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            log.Warn($"options could not be saved to {Path}: {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
