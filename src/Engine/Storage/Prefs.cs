using System.Text.Json;

namespace TorqueTrails.Engine;

/// <summary>
/// The persistent preference store: integers and texts under case-sensitive keys. Kept in memory;
/// when changed it is written once at the end of the frame and at quit, atomically (temporary file,
/// flushed to disk, renamed over the old one). A damaged file is moved aside and the game starts fresh.
/// </summary>
public sealed class Prefs
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _failedLastWrite;

    /// <summary>A store kept in memory only (benchmarks, throwaway worlds).</summary>
    public Prefs() { FilePath = null; }

    /// <summary>A store backed by a file; reads it now.</summary>
    public Prefs(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string? FilePath { get; }

    public int Writes { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before it is renamed.</summary>
    internal Action? BeforeRename;

    public bool IsDirty => _dirty;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count == 0 && _texts.Count == 0) return;
        _ints.Clear();
        _texts.Clear();
        _dirty = true;
    }

    /// <summary>Writes now if anything changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (_dirty) Flush();
    }

    /// <summary>Writes the store atomically. A failure is logged once and retried at the next flush.</summary>
    public void Flush()
    {
        if (FilePath == null) { _dirty = false; return; }
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", 1);
                    w.WriteStartObject("ints");
                    foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                    w.WriteEndObject();
                    w.WriteStartObject("texts");
                    foreach (var kv in _texts.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
            Writes++;
            if (_failedLastWrite) Log.Info("preferences saved to " + FilePath);
            _failedLastWrite = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failedLastWrite) Log.Warning("cannot save preferences to " + FilePath + ": " + e.Message);
            _failedLastWrite = true;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        // a temporary file left by a write that never finished: the main file is the whole old state
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) throw new FormatException("\"ints\" is not an object");
                foreach (var p in ints.EnumerateObject())
                {
                    if (!p.Value.TryGetInt32(out var v)) throw new FormatException("key " + p.Name + " is not a 32-bit integer");
                    _ints[p.Name] = v;
                }
            }
            if (root.TryGetProperty("texts", out var texts))
            {
                if (texts.ValueKind != JsonValueKind.Object) throw new FormatException("\"texts\" is not an object");
                foreach (var p in texts.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException("key " + p.Name + " is not a text");
                    _texts[p.Name] = p.Value.GetString()!;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _ints.Clear();
            _texts.Clear();
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warning("preferences file " + path + " is damaged (" + e.Message + "); moved it to " + aside + " and started fresh");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Warning("preferences file " + path + " is damaged (" + e.Message + ") and cannot be moved aside (" + e2.Message + "); starting fresh");
            }
        }
    }
}

/// <summary>Preference facade for the game's components (the current world's store).</summary>
public static class PlayerPrefs
{
    private static Prefs S => World.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Flush();
}
