using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Keepfall.Engine;

/// <summary>
/// The persistent key–value store: integers (and floats and texts) under text keys. Reads of an absent
/// key give the caller's default. Writes become durable only on <see cref="Flush"/> (and at a normal
/// exit), through <see cref="SafeFile.Write"/>: a crash leaves either the old or the new file, never a
/// torn one, and a failed save (a full disk, a read-only folder) is logged, keeps the values in memory
/// and is tried again at the next flush; nothing here ever throws out of a frame or out of shutdown.
/// <para>Any bytes can be read. A file that is not JSON, not a settings object, too large, or not a
/// file at all (a folder, a named pipe) is moved aside under a name that never overwrites, with one
/// warning, and the store starts empty. In a file that is valid JSON, every well-formed value is kept
/// and only the bad ones (the wrong type, out of range, given twice) are dropped, named in one warning;
/// the file as it was is then kept beside it before it is next rewritten. Values that cannot be saved
/// (non-finite numbers, broken texts) never enter the store: <c>Set</c> refuses them with a warning.</para>
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The largest store file that is read; a bigger one is not the game's and is set aside.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The longest key the store takes; keys and texts are capped so a file of many of them still fits <see cref="MaxFileBytes"/>.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>The longest text <see cref="SetString"/> takes, in characters; a longer one is refused with a warning.</summary>
    public const int MaxTextLength = 16 * 1024;

    /// <summary>The format version this store writes (and the newest it understands).</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refusedKeys = new(StringComparer.Ordinal);
    private Log? _log;
    private bool _dirty;
    private bool _failing;
    private bool _unreadableInPlace;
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

    /// <summary>
    /// Where the file's bytes as they were at load were put aside, if that happened: the file itself
    /// when it could not be read, or a copy of it when some of its values were dropped.
    /// </summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>The values dropped at load, each with its reason ("COINS_IN_HAND (given twice)").</summary>
    public IReadOnlyList<string> DroppedAtLoad { get; private set; } = Array.Empty<string>();

    /// <summary>Whether the last flush failed to save (the values wait in memory for the next one).</summary>
    public bool SaveFailing => _failing;

    internal void AttachLog(Log log)
    {
        if (_log == log) return;
        _log = log;
        foreach (var line in _pendingLogLines) log.Warn(line);
        _pendingLogLines.Clear();
    }

    /// <summary>Whether a value of any kind is kept under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => key != null && (_ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key));

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when absent.</summary>
    public int GetInt(string key, int defaultValue) => key != null && _ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The integer under the key, or 0 when absent.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>
    /// Stores an integer, replacing a value of any kind under the key; written at the next flush. A key
    /// that is null, too long or broken is refused with a warning.
    /// </summary>
    public void SetInt(string key, int value)
    {
        if (!AcceptKey(key)) return;
        _floats.Remove(key);
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    /// <summary>The number under the key, or <paramref name="defaultValue"/> when absent (or stored as another kind).</summary>
    public float GetFloat(string key, float defaultValue = 0f) => key != null && _floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores a finite number; infinity and NaN cannot be saved and are refused with a warning (the old value stays).</summary>
    public void SetFloat(string key, float value)
    {
        if (!AcceptKey(key)) return;
        if (!float.IsFinite(value))
        {
            Refuse(key, $"{value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return;
        }
        _ints.Remove(key);
        _strings.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        _dirty = true;
    }

    /// <summary>The text under the key, or <paramref name="defaultValue"/> when absent (or stored as another kind).</summary>
    public string GetString(string key, string defaultValue = "") => key != null && _strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores a text; null and texts with broken characters (a lone surrogate) cannot be saved and are refused with a warning.</summary>
    public void SetString(string key, string value)
    {
        if (!AcceptKey(key)) return;
        if (value == null || value.Length > MaxTextLength || !IsWholeText(value))
        {
            Refuse(key, value == null ? "the text is null" : value.Length > MaxTextLength ? $"the text is longer than {MaxTextLength} characters" : "the text holds a broken character");
            return;
        }
        _ints.Remove(key);
        _floats.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        _dirty = true;
    }

    /// <summary>Removes whatever is under the key; written at the next flush.</summary>
    public void DeleteKey(string key)
    {
        if (key == null) return;
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    /// <summary>A copy of every key in the store, of all kinds.</summary>
    public IReadOnlyCollection<string> Keys => _ints.Keys.Concat(_floats.Keys).Concat(_strings.Keys).ToArray();

    private bool AcceptKey(string key)
    {
        if (key != null && key.Length <= MaxKeyLength && IsWholeText(key)) return true;
        Warn(key == null ? "a setting without a key was not stored"
            : key.Length > MaxKeyLength ? $"a setting whose key is longer than {MaxKeyLength} characters was not stored"
            : "a setting whose key holds a broken character was not stored");
        return false;
    }

    private void Refuse(string key, string why)
    {
        // One warning a key: a caller that keeps trying must not fill the log.
        if (_refusedKeys.Add(key)) Warn($"setting {key} was not stored: {why}");
    }

    /// <summary>Whether a text can be written as UTF-8 (no lone surrogates).</summary>
    private static bool IsWholeText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    // ---- saving --------------------------------------------------------------------------------

    /// <summary>
    /// Makes every write so far durable. Nothing is written while nothing changed. A save that fails
    /// logs one warning (not again until a save has worked), leaves the file on disk as it was, and
    /// keeps the values for the next flush.
    /// </summary>
    public void Flush()
    {
        FlushCount++;
        if (Path == null || !_dirty) return;
        string problem;
        try
        {
            problem = Save(Path);
        }
        catch (Exception e)
        {
            // Saving must never take a frame or the shutdown down with it.
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        if (problem.Length == 0)
        {
            _dirty = false;
            if (_failing) _log?.Info($"settings saved to {Path} again");
            _failing = false;
            return;
        }
        if (!_failing) Warn($"settings could not be saved to {Path} ({problem}); they are kept and saved at the next chance");
        else _log?.Debug($"settings still cannot be saved to {Path} ({problem})");
        _failing = true;
    }

    /// <summary>Writes the file; returns the problem, or "" when it was saved.</summary>
    private string Save(string path)
    {
        if (_unreadableInPlace)
        {
            // The file that could not be read is never overwritten: it must be set aside first.
            if (SafeFile.MoveAside(path, "unreadable", out var why) is { } aside)
            {
                _unreadableInPlace = false;
                MovedAsidePath = aside;
                Warn($"settings file {path}, which could not be read, was moved to {aside}");
            }
            else return $"the unreadable file in its place could not be moved aside ({why}), and it is not overwritten";
        }
        var bytes = Serialize();
        if (bytes.Length > MaxFileBytes) return $"they would take {bytes.Length} bytes, more than the {MaxFileBytes} a settings file may hold";
        if (SafeFile.Write(path, bytes, out var problem)) return "";
        if (ClearedTheWay(path) && SafeFile.Write(path, bytes, out problem)) return "";
        return problem;
    }

    /// <summary>A folder or a pipe that appeared where the file goes is moved aside, so the save can go on.</summary>
    private bool ClearedTheWay(string path)
    {
        var kind = SafeFile.KindOf(path);
        if (kind is not (EntryKind.Folder or EntryKind.Special)) return false;
        var aside = SafeFile.MoveAside(path, "not-a-file", out _);
        if (aside != null) Warn($"settings file {path} was not a file; it was moved to {aside}");
        return aside != null;
    }

    /// <summary>The file's bytes: ints, floats and texts in key order. Cannot fail: only savable values are ever held.</summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // ---- loading -------------------------------------------------------------------------------

    private void Load(string path)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.IsMissing) return;
        var file = read.IsRead ? SettingsFile.Parse(read.Bytes) : SettingsFile.Unusable(read.Problem);
        if (file.Problem != null)
        {
            SetAside(path, file.Problem);
            return;
        }
        foreach (var (k, v) in file.Ints) _ints[k] = v;
        foreach (var (k, v) in file.Floats) _floats[k] = v;
        foreach (var (k, v) in file.Strings) _strings[k] = v;
        if (file.Dropped.Count == 0) return;

        // What was sound is kept; the file as it was is kept beside it before the next save rewrites it.
        DroppedAtLoad = file.Dropped;
        _dirty = true;
        var copy = SafeFile.KeepCopy(path, "dropped", read.Bytes, out var copyProblem);
        MovedAsidePath = copy;
        string names = string.Join(", ", file.Dropped.Take(12)) + (file.Dropped.Count > 12 ? $" and {file.Dropped.Count - 12} more" : "");
        string kept = copy != null ? $"the file as it was is kept in {copy}" : $"the file as it was could not be copied aside ({copyProblem})";
        Warn($"settings file {path}: {Count(file.Dropped.Count, "value")} could not be read and {(file.Dropped.Count == 1 ? "was" : "were")} dropped: {names}; every other value was kept, and {kept}");
    }

    private void SetAside(string path, string problem)
    {
        var aside = SafeFile.MoveAside(path, "unreadable", out var moveProblem);
        MovedAsidePath = aside;
        _unreadableInPlace = aside == null;
        Warn(aside != null
            ? $"settings file {path} could not be read ({problem}); it was moved to {aside} and the game starts from the defaults"
            : $"settings file {path} could not be read ({problem}) nor moved aside ({moveProblem}); the game starts from the defaults and will not overwrite it");
    }

    private static string Count(int n, string noun) => n == 1 ? "1 " + noun : $"{n} {noun}s";

    private void Warn(string line)
    {
        if (_log != null) _log.Warn(line);
        else _pendingLogLines.Add(line);
    }
}

/// <summary>
/// The values a store file holds, read from its bytes without touching the file: what is sound, what
/// was dropped and why, or the problem that makes the whole file unusable.
/// </summary>
public sealed class SettingsFile
{
    private static readonly JsonDocumentOptions Strict = new();

    private SettingsFile() { }

    /// <summary>The sound whole numbers, by key.</summary>
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    /// <summary>The sound finite numbers, by key.</summary>
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    /// <summary>The sound texts, by key.</summary>
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>Values (or sections) that were not kept, each with its reason.</summary>
    public List<string> Dropped { get; } = new();

    /// <summary>Why nothing of the file can be used (not JSON, not an object), or null.</summary>
    public string? Problem { get; private init; }

    internal static SettingsFile Unusable(string problem) => new() { Problem = problem };

    /// <summary>Reads the store file at <paramref name="path"/> as it is on disk (never moving or changing it).</summary>
    public static SettingsFile ReadFrom(string path)
    {
        var read = SafeFile.Read(path, SettingsStore.MaxFileBytes);
        if (read.IsMissing) return new SettingsFile();
        return read.IsRead ? Parse(read.Bytes) : Unusable(read.Problem);
    }

    /// <summary>Reads a store file's bytes (a byte-order mark is allowed); never throws.</summary>
    public static SettingsFile Parse(ReadOnlySpan<byte> bytes)
    {
        // A byte-order mark, as some editors write, is not a fault of the content.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), Strict);
        }
        catch (JsonException e)
        {
            return Unusable(IsBlank(bytes) ? "it is empty" : "it is not valid JSON: " + FirstLine(e.Message));
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Unusable($"it holds a JSON {Kind(doc.RootElement)}, not a settings object");
            var file = new SettingsFile();
            file.Fill(doc.RootElement);
            return file;
        }
    }

    private void Fill(JsonElement root)
    {
        // Every value under its key, from whichever section: a key given twice (in one section or two) is ambiguous.
        var found = new Dictionary<string, List<(string Section, JsonElement Value)>>(StringComparer.Ordinal);
        var order = new List<string>();
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (!TryName(member, out var name))
            {
                Dropped.Add("a section with a broken name");
                continue;
            }
            switch (name)
            {
                case "version":
                    if (!sections.Add(name)) Dropped.Add("version (given twice)");
                    else if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int version) || version < 0)
                        Dropped.Add("version (not a version number)");
                    else if (version > SettingsStore.FormatVersion)
                        Dropped.Add($"version {version} (newer than this game's {SettingsStore.FormatVersion}: what it understands was read)");
                    break;
                case "ints":
                case "floats":
                case "strings":
                    if (member.Value.ValueKind != JsonValueKind.Object)
                    {
                        Dropped.Add($"{name} (a JSON {Kind(member.Value)}, not an object of values)");
                        break;
                    }
                    foreach (var entry in member.Value.EnumerateObject())
                    {
                        if (!TryName(entry, out var key))
                        {
                            Dropped.Add($"a value of {name} whose key holds a broken character");
                            continue;
                        }
                        if (!found.TryGetValue(key, out var list))
                        {
                            found[key] = list = new();
                            order.Add(key);
                        }
                        list.Add((name, entry.Value));
                    }
                    break;
                default:
                    Dropped.Add($"{Printable(name)} (not a section of settings)");
                    break;
            }
        }
        foreach (var key in order)
        {
            var values = found[key];
            if (values.Count > 1)
            {
                Dropped.Add($"{Printable(key)} (given {values.Count} times)");
                continue;
            }
            var (section, value) = values[0];
            string? why = section switch
            {
                "ints" => TryInt(value, out int i) ? Keep(Ints, key, i) : "not a whole number from -2147483648 to 2147483647",
                "floats" => TryFloat(value, out float f) ? Keep(Floats, key, f) : "not a finite number a float can hold",
                _ => TryText(value, out var s) ? Keep(Strings, key, s) : "not a text",
            };
            if (why != null) Dropped.Add($"{Printable(key)} ({why})");
        }
    }

    private static string? Keep<T>(Dictionary<string, T> map, string key, T value)
    {
        map[key] = value;
        return null;
    }

    private static bool TryInt(JsonElement v, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number) return false;
        if (v.TryGetInt32(out value)) return true;
        // 1e3 or 1000.0 is the whole number 1000 written another way.
        if (v.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        return false;
    }

    private static bool TryFloat(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    private static bool TryText(JsonElement v, out string value)
    {
        value = "";
        if (v.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = v.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate: not a text that can be written back.
            return false;
        }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "switch",
        JsonValueKind.Null => "null",
        _ => "object",
    };

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static string FirstLine(string message)
    {
        int cut = message.AsSpan().IndexOfAny('\r', '\n');
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>A key as it goes into a log line: control characters shown as '?', long ones cut.</summary>
    private static string Printable(string key)
    {
        var clean = new StringBuilder(Math.Min(key.Length, 61));
        foreach (char c in key.Length > 60 ? key[..60] : key) clean.Append(char.IsControl(c) ? '?' : c);
        if (key.Length > 60) clean.Append('…');
        return clean.Length == 0 ? "\"\"" : clean.ToString();
    }
}
