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

    private SettingsStore(string path, TimeProvider time)
    {
        _path = path;
        _time = time;
    }

    private readonly TimeProvider _time = TimeProvider.System;
    private bool _writeFailing;

    /// <summary>What went wrong reading the file at start, or the last failed write (for the log).</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Our own file is a few hundred bytes; anything past this is not ours and is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Told the moment a write fails (once, until a write works again). With nobody listening the
    /// line goes to standard error, so a failing write is never silent.
    /// </summary>
    public event Action<string>? WriteFailed;

    public static SettingsStore Open(string dataDir, TimeProvider? time = null)
    {
        Directory.CreateDirectory(dataDir);
        var store = new SettingsStore(Path.Combine(dataDir, "settings.json"), time ?? TimeProvider.System);
        store.Load();
        return store;
    }

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            long size = new FileInfo(_path).Length;
            if (size > MaxFileBytes) throw new InvalidDataException($"the file is too big ({size} bytes) to be our settings");
            // JsonDocument keeps every property, repeated ones too, so the last one can win.
            // An editor that saves UTF-8 with a byte-order mark is still writing our settings.
            byte[] bytes = File.ReadAllBytes(_path);
            int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var v = property.Value;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d))
                {
                    _values[property.Name] = d;
                    _isInt[property.Name] = v.GetRawText().IndexOfAny(['.', 'e', 'E']) < 0;
                }
            }
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file, the game starts on defaults.
            _values.Clear();
            _isInt.Clear();
            string kept;
            try { kept = Path.GetFileName(Services.KeptAside.Move(_path, _time.GetUtcNow())); }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException) { kept = "where it is (it could not be moved)"; }
            LoadProblem = $"settings.json could not be read ({e.Message}); defaults are used and the file was kept as {kept}";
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

    // What the store held when a scratch began; null while the store writes through.
    private Dictionary<string, double>? _scratchValues;
    private Dictionary<string, bool>? _scratchIsInt;

    /// <summary>Writes are kept in memory only, until <see cref="EndScratch"/> puts the values back.</summary>
    public bool InScratch => _scratchValues != null;

    /// <summary>
    /// From now on sets change what reads see but never reach the file; <see cref="EndScratch"/>
    /// throws them away. For play that must leave the player's preferences as they were (the idle
    /// menu's demo).
    /// </summary>
    public void BeginScratch()
    {
        if (InScratch) return;
        _scratchValues = new Dictionary<string, double>(_values, StringComparer.Ordinal);
        _scratchIsInt = new Dictionary<string, bool>(_isInt, StringComparer.Ordinal);
    }

    /// <summary>Drops every change made since <see cref="BeginScratch"/>; the file was never touched.</summary>
    public void EndScratch()
    {
        if (_scratchValues == null || _scratchIsInt == null) return;
        _values.Clear();
        foreach (var (k, v) in _scratchValues) _values[k] = v;
        _isInt.Clear();
        foreach (var (k, v) in _scratchIsInt) _isInt[k] = v;
        _scratchValues = null;
        _scratchIsInt = null;
    }

    /// <summary>Writes the file now (every set does this already).</summary>
    public void Save()
    {
        if (_path == null || InScratch) return;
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
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Preferences are not worth stopping the game for; keep them in memory, and say so once.
            LoadProblem = $"settings.json could not be written ({e.Message}); the settings are kept until the game quits";
            if (_writeFailing) return;
            _writeFailing = true;
            var report = WriteFailed;
            if (report != null) report(LoadProblem);
            else Console.Error.WriteLine("NitroLanes: " + LoadProblem);
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
}
