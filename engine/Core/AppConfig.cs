using System.Text.Json;

namespace Keepfall.Engine;

/// <summary>
/// Read-only settings of the build: text values under keys, from a JSON file that ships with the game,
/// optionally overridden by a file of the same name in the player's data folder. Missing or broken
/// files leave the built-in defaults in place, with a log line.
/// </summary>
public sealed class AppConfig
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public AppConfig(IReadOnlyDictionary<string, string>? defaults = null)
    {
        if (defaults != null)
            foreach (var (k, v) in defaults) _values[k] = v;
    }

    /// <summary>Where each value came from, for the log.</summary>
    public List<string> Sources { get; } = new();

    public IReadOnlyDictionary<string, string> Values => _values;

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool TryGet(string key, out string value) => _values.TryGetValue(key, out value!);

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>Reads a flat JSON object of texts (numbers and booleans are read as their text).</summary>
    public bool LoadFile(string path, Log? log)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warn($"settings file {path} is not a JSON object; it is ignored");
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: _values[p.Name] = p.Value.GetRawText(); break;
                    default: log?.Warn($"setting '{p.Name}' in {path} is not a text, number or switch; it is ignored"); break;
                }
            }
            Sources.Add(path);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warn($"settings file {path} could not be read ({e.Message}); the built-in values are used");
            return false;
        }
    }
}
