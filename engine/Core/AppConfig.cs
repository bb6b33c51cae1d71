using System.Text.Json;

namespace Keepfall.Engine;

/// <summary>
/// Read-only settings of the build: text values under keys, from a JSON file that ships with the game,
/// optionally overridden by a file of the same name in the player's data folder. Missing or broken
/// files leave the built-in defaults in place, with a log line (see <see cref="LoadFile"/>).
/// </summary>
public sealed class AppConfig
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Starts from <paramref name="defaults"/> (the built-in values), copied; null starts empty.</summary>
    public AppConfig(IReadOnlyDictionary<string, string>? defaults = null)
    {
        if (defaults != null)
            foreach (var (k, v) in defaults) _values[k] = v;
    }

    /// <summary>Where each value came from, for the log.</summary>
    public List<string> Sources { get; } = new();

    /// <summary>Every value by key, after the files read so far.</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The value under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Whether there is a value under <paramref name="key"/>; keys match exactly (case counts).</summary>
    public bool TryGet(string key, out string value) => _values.TryGetValue(key, out value!);

    /// <summary>Sets a value for this run (a command-line override); nothing is written to disk.</summary>
    public void Set(string key, string value) => _values[key] = value;

    /// <summary>The largest settings file that is read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a flat JSON object of texts (numbers and switches are read as their text; comments and
    /// trailing commas are allowed, as in a file edited by hand). A missing file is no problem. A file
    /// that cannot be used (not a file, too large, not a JSON object) changes nothing and gives one
    /// warning; in a usable one, every sound value is taken and the others (lists, objects, nulls,
    /// broken texts, a key given twice) are named in one warning. The file itself is never changed.
    /// </summary>
    public bool LoadFile(string path, Log? log)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.IsMissing) return false;
        if (!read.IsRead)
        {
            log?.Warn($"settings file {path} could not be read ({read.Problem}); the built-in values are used");
            return false;
        }
        var bytes = read.Bytes.AsMemory();
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Lenient);
        }
        catch (JsonException e)
        {
            log?.Warn($"settings file {path} could not be read (it is not valid JSON: {e.Message.Split('\n')[0].TrimEnd('\r')}); the built-in values are used");
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warn($"settings file {path} is not a JSON object; it is ignored");
                return false;
            }
            var found = new Dictionary<string, List<string?>>(StringComparer.Ordinal);
            var order = new List<string>();
            var dropped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    dropped.Add("a key with a broken character");
                    continue;
                }
                if (!found.TryGetValue(name, out var list))
                {
                    found[name] = list = new();
                    order.Add(name);
                }
                list.Add(TextOf(p.Value));
            }
            foreach (var key in order)
            {
                var list = found[key];
                if (list.Count > 1) dropped.Add($"'{key}' (given {list.Count} times)");
                else if (list[0] is { } value) _values[key] = value;
                else dropped.Add($"'{key}' (not a text, number or switch)");
            }
            if (dropped.Count > 0)
                log?.Warn($"settings file {path}: {string.Join(", ", dropped.Take(12))}{(dropped.Count > 12 ? $" and {dropped.Count - 12} more" : "")} ignored; the rest of it is used");
            Sources.Add(path);
            return true;
        }
    }

    private static string? TextOf(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                try { return v.GetString(); }
                catch (InvalidOperationException) { return null; }
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                return v.GetRawText();
            default:
                return null;
        }
    }
}
