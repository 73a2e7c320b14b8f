using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Engine;

/// <summary>
/// The player's settings file (settings.json in the data folder): one JSON object of named entries,
/// some written by hand (the remote configuration's address), some by the game's settings screen.
/// The store keeps every entry it read, known to the game or not, and writes them all back, so a
/// change made on the screen never loses a hand-written one. What an entry means and whether its
/// value is good is for its reader to judge; the store reads and writes the file as a
/// <see cref="StoredFile"/>: an entry that cannot be read at all is dropped with a warning, a damaged
/// file is kept aside and the previous save taken, and a write is whole or not at all.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Far above any real settings file (a few hundred bytes): a bigger one is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Real seconds a change waits for the next before it is written (a slider dragged is one write).</summary>
    public const double SettleSeconds = 0.5;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private JsonObject _entries = new();
    private readonly StoredFile? _file;
    private bool _failedLastWrite;
    private double _changedAt = double.NegativeInfinity;

    /// <summary>A store kept in memory only (tests, throwaway worlds).</summary>
    public SettingsFile() { }

    private SettingsFile(string path, bool readOnly)
    {
        _file = new StoredFile(path, "settings", MaxFileBytes, readOnly);
    }

    /// <summary>The file, or null for a store in memory.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>Changes stay in memory and the file is never touched (another game owns the data folder).</summary>
    public bool ReadOnly => _file?.ReadOnly ?? false;

    /// <summary>Something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    public int Writes { get; private set; }

    /// <summary>Reads the file now; a missing file is an empty store, a damaged one whatever of it (or of the previous save) can be read.</summary>
    public static SettingsFile Load(string path, bool readOnly = false)
    {
        var s = new SettingsFile(path, readOnly);
        s._entries = s._file!.Read(Parse) ?? new JsonObject();
        return s;
    }

    private static JsonObject Parse(byte[] bytes, List<string> dropped)
    {
        using var doc = JsonDocument.Parse(bytes, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var entries = new JsonObject();
        // an entry given twice keeps its last value, as the file reads
        StoredFile.EachEntry(doc.RootElement, dropped, (name, value) => entries[name] = JsonNode.Parse(value.GetRawText()));
        return entries;
    }

    /// <summary>The names of the entries, in file order.</summary>
    public IEnumerable<string> Names => _entries.Select(e => e.Key);

    public bool Has(string name) => _entries.ContainsKey(name);

    /// <summary>The entry's value as read or last set (a copy the caller may keep), or null when there is none.</summary>
    public JsonNode? Get(string name) => _entries.TryGetPropertyValue(name, out var v) ? v?.DeepClone() : null;

    /// <summary>Sets an entry (null removes it); it is written once the changes have settled, or at <see cref="Flush"/>.</summary>
    public void Set(string name, JsonNode? value, double now)
    {
        var old = _entries.TryGetPropertyValue(name, out var o) ? o : null;
        if (value == null ? !_entries.ContainsKey(name) : JsonNode.DeepEquals(old, value)) return;
        if (value == null) _entries.Remove(name);
        else _entries[name] = value.DeepClone();
        IsDirty = true;
        _changedAt = now;
    }

    /// <summary>Writes when something changed and nothing more has for <see cref="SettleSeconds"/>.</summary>
    public void FlushIfSettled(double now)
    {
        if (IsDirty && now - _changedAt >= SettleSeconds) Flush();
    }

    /// <summary>Writes the file now if anything changed. A failure is logged once and retried at the next change.</summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        if (_file == null || _file.ReadOnly)
        {
            IsDirty = false;
            return true;
        }
        var bytes = Encoding.UTF8.GetBytes(_entries.ToJsonString(WriteOptions) + "\n");
        bool ok = _file.Write(bytes, out var why);
        if (!ok && !_failedLastWrite) Log.Warning("cannot save settings to " + _file.Path + ": " + why);
        _failedLastWrite = !ok;
        if (ok)
        {
            IsDirty = false;
            Writes++;
        }
        else _changedAt = double.PositiveInfinity;
        return ok;
    }
}
