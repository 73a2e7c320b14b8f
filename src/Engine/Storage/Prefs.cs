using System.Text.Json;

namespace TorqueTrails.Engine;

/// <summary>
/// The persistent preference store: integers and texts under case-sensitive keys. Kept in memory;
/// when changed it is written once at the end of the frame and at quit, atomically (temporary file,
/// flushed to disk, renamed over the old one). A file that is not JSON at all is moved aside and the
/// game starts fresh; a value that cannot be read drops only its key, with a warning, and a copy of the
/// file is kept aside. Each copy kept aside gets a name of its own.
/// </summary>
public sealed class Prefs
{
    /// <summary>Far above any real store (a few hundred keys take a few kilobytes): a bigger file is not read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _failedLastWrite;

    /// <summary>A store kept in memory only (benchmarks, throwaway worlds).</summary>
    public Prefs() { FilePath = null; }

    /// <summary>A store backed by a file; reads it now.</summary>
    public Prefs(string filePath) : this(filePath, readOnly: false) { }

    /// <summary>
    /// A store backed by a file; reads it now. A read-only store (another instance of the game owns the
    /// data folder) keeps its changes in memory and never writes, moves or deletes anything there.
    /// </summary>
    public Prefs(string filePath, bool readOnly)
    {
        FilePath = Path.GetFullPath(filePath);
        ReadOnly = readOnly;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>True when changes are kept in memory only and the file is never touched.</summary>
    public bool ReadOnly { get; }

    public int Writes { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before it is renamed.</summary>
    internal Action? BeforeRename;

    public bool IsDirty => _dirty;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_texts.Remove(key)) _dirty = true;
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (_ints.Remove(key)) _dirty = true;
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
        if (FilePath == null || ReadOnly) { _dirty = false; return; }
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
        if (!ReadOnly)
        {
            try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (!File.Exists(path)) return;
        JsonDocument doc;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new FormatException("it is " + size + " bytes, far more than a store holds");
            var bytes = File.ReadAllBytes(path);
            // a byte-order mark, as some editors write
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            doc = JsonDocument.Parse(bytes.AsMemory(skip), ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new FormatException("not a JSON object");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            // the file is parsed whole before any value is taken from it: nothing of it is kept
            if (ReadOnly)
            {
                Log.Warning("preferences file " + path + " is damaged (" + e.Message + "); starting fresh without touching it");
                return;
            }
            var aside = AtomicFile.KeepAside(path, move: true, out var why);
            Log.Warning("preferences file " + path + " is damaged (" + e.Message + "); " +
                (aside != null ? "moved it to " + aside + " and started fresh" : "cannot move it aside (" + why + "); starting fresh"));
            return;
        }
        var dropped = new List<string>();
        using (doc)
        {
            var root = doc.RootElement;
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) dropped.Add("\"ints\" is not an object; dropped it");
                else
                {
                    foreach (var p in ints.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _ints[p.Name] = v;
                        else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDecimal(out var big) && decimal.Truncate(big) == big)
                        {
                            // a whole number past the 32-bit range (a hand-edited or wrapped balance) keeps its nearest
                            // value rather than losing it all
                            _ints[p.Name] = big > 0 ? int.MaxValue : int.MinValue;
                            dropped.Add("key " + p.Name + " = " + Shorten(p.Value.GetRawText()) + " is beyond the 32-bit range; read as " +
                                _ints[p.Name].ToString(System.Globalization.CultureInfo.InvariantCulture));
                        }
                        else dropped.Add("key " + p.Name + " = " + Shorten(p.Value.GetRawText()) + " is not a 32-bit whole number; dropped it");
                    }
                }
            }
            if (root.TryGetProperty("texts", out var texts))
            {
                if (texts.ValueKind != JsonValueKind.Object) dropped.Add("\"texts\" is not an object; dropped it");
                else
                {
                    foreach (var p in texts.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String) _texts[p.Name] = p.Value.GetString()!;
                        else dropped.Add("key " + p.Name + " = " + Shorten(p.Value.GetRawText()) + " is not a text; dropped it");
                    }
                }
            }
        }
        if (dropped.Count == 0) return;
        // the rest is kept; the file as it was is kept aside, since the next save leaves the dropped values out
        // (and writes the clamped ones as read)
        string? copy = ReadOnly ? null : AtomicFile.KeepAside(path, move: false, out _);
        foreach (var d in dropped)
            Log.Warning("preferences file " + path + ": " + d + " and kept the rest" + (copy != null ? " (the file as it was is in " + copy + ")" : ""));
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";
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
