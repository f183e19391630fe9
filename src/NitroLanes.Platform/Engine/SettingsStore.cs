using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace NitroLanes.Platform.Engine;

/// <summary>
/// The player's device preferences: integers and floats by key, kept in settings.json in the
/// data folder. Writes go to a temp file first and are renamed over the old one, so a crash
/// mid-write never leaves half a file. An unreadable file means defaults, and is kept aside.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, double> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _isInt = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>In-memory store (tests, tools).</summary>
    public SettingsStore() { }

    private SettingsStore(string path) => _path = path;

    /// <summary>What went wrong reading the file at start, if anything (for the log).</summary>
    public string? LoadProblem { get; private set; }

    public static SettingsStore Open(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var store = new SettingsStore(Path.Combine(dataDir, "settings.json"));
        store.Load();
        return store;
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("not an object");
            foreach (var (key, node) in obj)
            {
                if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d))
                {
                    _values[key] = d;
                    _isInt[key] = v.ToJsonString().IndexOfAny(['.', 'e', 'E']) < 0;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            _isInt.Clear();
            LoadProblem = $"settings.json could not be read ({e.Message}); defaults are used and the file was kept as settings.json.bad";
            try { File.Copy(_path, _path + ".bad", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var d)) return defaultValue;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var d) ? (float)d : defaultValue;

    public void SetInt(string key, int value) { _values[key] = value; _isInt[key] = true; Save(); }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        _values[key] = value; _isInt[key] = false; Save();
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) { _isInt.Remove(key); Save(); } }

    /// <summary>Writes the file now (every set does this already).</summary>
    public void Save()
    {
        if (_path == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            obj[k] = _isInt.TryGetValue(k, out var isInt) && isInt ? JsonValue.Create((long)v) : JsonValue.Create(v);
        var tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Preferences are not worth stopping the game for; keep them in memory.
            LoadProblem = $"settings.json could not be written: {e.Message}";
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
}
