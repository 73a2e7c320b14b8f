using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Engine;

/// <summary>
/// The player's settings file (settings.json in the data folder): one JSON object of named entries,
/// some written by hand (the remote configuration's address), some by the game's settings screen.
/// The store keeps every entry it read, known to the game or not, and writes them all back, so a
/// change made on the screen never loses a hand-written one. What an entry means and whether its
/// value is good is for its reader to judge; the store only reads the file whole and writes it
/// atomically. A file that is not a JSON object is read as empty, with a warning; before the game
/// first writes over it, a copy is kept aside.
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

    private readonly JsonObject _entries = new();
    private bool _unreadable;
    private bool _failedLastWrite;
    private double _changedAt = double.NegativeInfinity;

    /// <summary>A store kept in memory only (tests, throwaway worlds).</summary>
    public SettingsFile() { }

    private SettingsFile(string path, bool readOnly)
    {
        FilePath = Path.GetFullPath(path);
        ReadOnly = readOnly;
    }

    /// <summary>The file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Changes stay in memory and the file is never touched (another game owns the data folder).</summary>
    public bool ReadOnly { get; }

    /// <summary>Something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    public int Writes { get; private set; }

    /// <summary>Reads the file now; a missing file is an empty store, a damaged one an empty store and a warning.</summary>
    public static SettingsFile Load(string path, bool readOnly = false)
    {
        var s = new SettingsFile(path, readOnly);
        s.Read();
        return s;
    }

    private void Read()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new FormatException("over " + MaxFileBytes / 1024 + " KB");
            var bytes = File.ReadAllBytes(path);
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            // a byte that is not UTF-8 would throw when its text is read later: it is refused here, whole
            _ = new UTF8Encoding(false, true).GetCharCount(bytes, skip, bytes.Length - skip);
            using var doc = JsonDocument.Parse(bytes.AsMemory(skip), ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            // an entry given twice keeps its last value, as the file reads
            foreach (var p in doc.RootElement.EnumerateObject()) _entries[p.Name] = JsonNode.Parse(p.Value.GetRawText());
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            Log.Warning("settings " + path + " cannot be read (" + e.Message + "); using the default settings");
        }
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

    /// <summary>Writes the file now if anything changed: whole or not at all. A failure is logged once and retried at the next change.</summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        if (FilePath == null || ReadOnly)
        {
            IsDirty = false;
            return true;
        }
        if (_unreadable && File.Exists(FilePath))
        {
            // the player's damaged file is kept before it is replaced
            var aside = AtomicFile.KeepAside(FilePath, move: false, out var why);
            Log.Warning("settings " + FilePath + " could not be read; " +
                (aside != null ? "its old content is kept in " + aside : "its old content could not be kept (" + why + ")"));
        }
        _unreadable = false;
        var bytes = Encoding.UTF8.GetBytes(_entries.ToJsonString(WriteOptions) + "\n");
        bool ok = AtomicFile.Write(FilePath, bytes, "settings", quiet: _failedLastWrite);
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
