using System.Text.Json;

namespace TorqueTrails.Engine;

/// <summary>
/// The persistent preference store: integers and texts under case-sensitive keys. Kept in memory;
/// when changed it is written once at the end of the frame and at quit, atomically, keeping the
/// previous save (<see cref="StoredFile"/>). Each save carries a check of its values, so a damaged
/// byte anywhere (a key or a text changed into another that still reads) is found and the previous
/// save taken instead: it costs at most the last save. A file without a check (written by hand or by
/// an older version) is read value by value: one that cannot be read drops only its key (which the
/// previous save gives back when it has it), with a warning; a key given both as a number and as a
/// text keeps the number. Each time, the file as it was is kept aside.
/// </summary>
public sealed class Prefs
{
    /// <summary>Far above any real store (a few hundred keys take a few kilobytes): a bigger file is not read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly StoredFile? _file;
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
        _file = new StoredFile(FilePath, "preferences file", MaxFileBytes, readOnly);
        Load();
    }

    public string? FilePath { get; }

    /// <summary>True when changes are kept in memory only and the file is never touched.</summary>
    public bool ReadOnly { get; }

    public int Writes { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before it is renamed.</summary>
    internal Action? BeforeRename
    {
        get => _file?.BeforeRename;
        set { if (_file != null) _file.BeforeRename = value; }
    }

    /// <summary>Test hook: runs once a save's rename has been flushed to disk with its folder.</summary>
    internal Action? FolderFlushed
    {
        get => _file?.FolderFlushed;
        set { if (_file != null) _file.FolderFlushed = value; }
    }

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
        if (_file == null || ReadOnly) { _dirty = false; return; }
        if (_file.Write(Serialize(), out var why))
        {
            _dirty = false;
            Writes++;
            if (_failedLastWrite) Log.Info("preferences saved to " + FilePath);
            _failedLastWrite = false;
            return;
        }
        if (!_failedLastWrite) Log.Warning("cannot save preferences to " + FilePath + ": " + why);
        _failedLastWrite = true;
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            WriteValues(w, _ints, _texts);
            w.WriteString("check", Check(_ints, _texts));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteValues(Utf8JsonWriter w, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        w.WriteStartObject("ints");
        foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("texts");
        foreach (var kv in texts.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
    }

    /// <summary>The check of a set of values: the start of a SHA-256 of their compact form, whatever the layout of the file.</summary>
    private static string Check(Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        var compact = new MemoryStream();
        using (var w = new Utf8JsonWriter(compact))
        {
            w.WriteStartObject();
            WriteValues(w, ints, texts);
            w.WriteEndObject();
        }
        return Convert.ToHexStringLower(Sha256.Hash(compact.ToArray()), 0, 8);
    }

    /// <summary>What a file holds: its values, and the keys whose values had to be dropped.</summary>
    private sealed class Contents
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
        public readonly List<string> DroppedKeys = new();
    }

    private void Load()
    {
        var read = _file!.Read<Contents>(Parse);
        if (read == null) return;
        foreach (var kv in read.Ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in read.Texts) _texts[kv.Key] = kv.Value;
        if (read.DroppedKeys.Count == 0) return;
        // a dropped value comes back from the previous save when that one has it
        var previous = _file.ReadPrevious<Contents>(Parse);
        if (previous == null) return;
        foreach (var key in read.DroppedKeys)
        {
            if (HasKey(key)) continue;
            if (previous.Ints.TryGetValue(key, out var v)) _ints[key] = v;
            else if (previous.Texts.TryGetValue(key, out var t)) _texts[key] = t;
            else continue;
            Log.Warning("preferences file " + FilePath + ": took key " + Log.Outside(key, 60) + " from the last good save (" + _file.PreviousPath + ")");
        }
    }

    private static Contents Parse(byte[] bytes, List<string> dropped)
    {
        // a byte-order mark, as some editors write
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(skip), ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var c = new Contents();
        if (Map(root, "ints", dropped) is { } ints)
        {
            StoredFile.EachEntry(ints, dropped, (name, v) =>
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) c.Ints[name] = i;
                else if (v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var big) && decimal.Truncate(big) == big)
                {
                    // a whole number past the 32-bit range (a hand-edited or wrapped balance) keeps its nearest
                    // value rather than losing it all
                    c.Ints[name] = big > 0 ? int.MaxValue : int.MinValue;
                    dropped.Add("\"" + Log.Outside(name, 60) + "\" = " + StoredFile.RawText(v) + " is beyond the 32-bit range; read as " +
                        c.Ints[name].ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else throw Drop(c, name, "= " + StoredFile.RawText(v) + " is not a 32-bit whole number");
            });
        }
        if (Map(root, "texts", dropped) is { } texts)
        {
            StoredFile.EachEntry(texts, dropped, (name, v) =>
            {
                if (v.ValueKind != JsonValueKind.String) throw Drop(c, name, "= " + StoredFile.RawText(v) + " is not a text");
                string text;
                try { text = v.GetString()!; }
                catch (InvalidOperationException) { throw Drop(c, name, "holds a text that is not valid UTF-8"); }
                // a key is a number or a text, never both: the number is what the game keeps (a balance, a flag)
                if (c.Ints.ContainsKey(name))
                    dropped.Add("\"" + Log.Outside(name, 60) + "\" is given both as a number and as the text '" + Log.Outside(text, 40) + "'; kept the number, dropped the text");
                else c.Texts[name] = text;
            });
        }
        // a save of the game's own carries a check; a file written by hand has none and is taken as it reads
        if (root.TryGetProperty("check", out var check)
            && (check.ValueKind != JsonValueKind.String || !check.ValueEquals(Check(c.Ints, c.Texts))))
            throw new DamagedContentsException("its values do not match its check", c);
        return c;
    }

    /// <summary>Notes a key whose value is dropped (the previous save may give it back); the exception says why.</summary>
    private static FormatException Drop(Contents c, string key, string why)
    {
        c.DroppedKeys.Add(key);
        return new FormatException(why);
    }

    private static JsonElement? Map(JsonElement root, string name, List<string> dropped)
    {
        if (!root.TryGetProperty(name, out var o)) return null;
        if (o.ValueKind == JsonValueKind.Object) return o;
        dropped.Add("\"" + name + "\" is not an object; dropped it");
        return null;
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
