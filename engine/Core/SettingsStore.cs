using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keepfall.Engine;

/// <summary>
/// The persistent key–value store: integers (and floats and texts) under text keys. Reads of an absent
/// key give the caller's default. Writes become durable only on <see cref="Flush"/> (and at a normal
/// exit): the store is written to a temporary file, synced, and renamed over the old one, so a crash
/// leaves either the old or the new file, never a torn one. A file that cannot be read is moved aside
/// with a log line and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private Log? _log;
    private bool _dirty;
    private readonly List<string> _pendingLogLines = new();

    /// <summary>A store kept in <paramref name="path"/>; null keeps it in memory only.</summary>
    public SettingsStore(string? path, Log? log = null)
    {
        Path = path;
        _log = log;
        if (path != null) Load(path);
    }

    /// <summary>The store's file, or null for a store in memory.</summary>
    public string? Path { get; }

    /// <summary>How many times the store was written to its file (or would have been, in memory).</summary>
    public int FlushCount { get; private set; }

    /// <summary>Where an unreadable file was moved, if that happened at load.</summary>
    public string? MovedAsidePath { get; private set; }

    internal void AttachLog(Log log)
    {
        if (_log == log) return;
        _log = log;
        foreach (var line in _pendingLogLines) log.Warn(line);
        _pendingLogLines.Clear();
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when absent.</summary>
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The integer under the key, or 0 when absent.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException("only finite numbers can be stored", nameof(value));
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        _dirty = true;
    }

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _ints.Keys.Concat(_floats.Keys).Concat(_strings.Keys).ToArray();

    /// <summary>Makes every write so far durable. Nothing is written while nothing changed.</summary>
    public void Flush()
    {
        FlushCount++;
        if (Path == null || !_dirty) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            Directory.CreateDirectory(dir);
            var tmp = Path + ".tmp";
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The progress stays in memory and the next flush tries again.
            Warn($"settings could not be saved to {Path}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        var root = new JsonObject();
        var ints = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[k] = v;
        var floats = new JsonObject();
        foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal)) floats[k] = v;
        var strings = new JsonObject();
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) strings[k] = v;
        root["version"] = 1;
        root["ints"] = ints;
        root["floats"] = floats;
        root["strings"] = strings;
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private void Load(string path)
    {
        // A temporary file left by a crash mid-write is incomplete by definition.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        if (!File.Exists(path)) return;
        string? problem = null;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            problem = Parse(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return;

        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            MovedAsidePath = aside;
            Warn($"settings file {path} could not be read ({problem}); it was moved to {aside} and the game starts from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"settings file {path} could not be read ({problem}) nor moved aside ({e.Message}); the game starts from the defaults");
        }
    }

    /// <summary>Fills the maps from the file's text; returns what is wrong with it, or null.</summary>
    private string? Parse(string text)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e) { return "not valid JSON: " + e.Message; }
        if (root is not JsonObject obj) return "not a JSON object";
        try
        {
            if (obj["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            else if (obj["ints"] != null) return "'ints' is not an object";
            if (obj["floats"] is JsonObject floats)
                foreach (var (k, v) in floats) _floats[k] = v!.GetValue<float>();
            else if (obj["floats"] != null) return "'floats' is not an object";
            if (obj["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) _strings[k] = v!.GetValue<string>();
            else if (obj["strings"] != null) return "'strings' is not an object";
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException or OverflowException)
        {
            return "a value has the wrong type: " + e.Message;
        }
        return null;
    }

    private void Warn(string line)
    {
        if (_log != null) _log.Warn(line);
        else _pendingLogLines.Add(line);
    }
}
