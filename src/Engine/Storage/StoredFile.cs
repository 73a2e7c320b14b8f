using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace TorqueTrails.Engine;

/// <summary>
/// A file the game keeps in its data folder (preferences, settings, notifications, best runs): read so
/// that no damage can crash the game or cost more than the last save, written whole or not at all.
/// </summary>
/// <remarks>
/// <para>Reading runs the caller's parser inside a guard: whatever it or the disk throws, of any type,
/// is damage. A damaged file is copied aside as FILE.damaged-N and the previous generation,
/// FILE.previous, is taken (and put back in its place) when that one reads; otherwise the game starts
/// without it. The parser may instead drop single entries it cannot read, naming each: the rest is
/// kept and the file as it was is copied aside too. The same bytes are never copied aside twice, so a
/// file that stays damaged does not fill the folder.</para>
/// <para>Writing goes to FILE.tmp, flushed to disk; the current file then becomes FILE.previous (when it
/// was read whole or written by the game, so the previous generation is always a good one), the
/// temporary file takes its name and the folder is flushed, so the rename outlives a power cut. A write
/// that fails removes its temporary file.</para>
/// <para>A read-only file (another instance of the game owns the folder) is read, damaged or not, and
/// nothing is ever written, copied, moved or deleted for it.</para>
/// </remarks>
public sealed partial class StoredFile
{
    public const string PreviousSuffix = ".previous";
    public const string TemporarySuffix = ".tmp";
    public const string DamagedSuffix = ".damaged-";

    /// <summary>Dropped entries of one file named in the log one by one; the rest are counted in one line.</summary>
    public const int MaxListedEntries = 10;

    /// <summary>Copies aside of one file at most; past that the damage is only logged.</summary>
    private const int MaxCopies = 1000;

    // the file on disk is one the game read whole or wrote itself, fit to become the previous generation
    private bool _mainIsGood;

    /// <param name="path">The file.</param>
    /// <param name="what">What it is, for the log ("preferences file").</param>
    /// <param name="maxBytes">A longer file is damage: it cannot be one the game wrote.</param>
    /// <param name="readOnly">Read only, never touch anything in the folder.</param>
    public StoredFile(string path, string what, long maxBytes, bool readOnly = false)
    {
        Path = System.IO.Path.GetFullPath(path);
        What = what;
        MaxBytes = maxBytes;
        ReadOnly = readOnly;
    }

    public string Path { get; }
    public string What { get; }
    public long MaxBytes { get; }
    public bool ReadOnly { get; }
    public string PreviousPath => Path + PreviousSuffix;
    public string TemporaryPath => Path + TemporarySuffix;

    /// <summary>Test hook: runs after the temporary file is written and flushed, before it takes the file's name.</summary>
    internal Action? BeforeRename;

    /// <summary>Test hook: runs once the folder has been flushed after a rename.</summary>
    internal Action? FolderFlushed;

    /// <summary>
    /// Reads the file with <paramref name="parse"/>, which turns its bytes into a value and adds to its
    /// list a line for each entry it had to drop ("key Level_3 = 1.5 is not a whole number; dropped
    /// it"). Gives the value read, the previous generation's when the file is damaged, or null when
    /// there is no file or nothing of it could be read. Never throws.
    /// </summary>
    public T? Read<T>(Func<byte[], List<string>, T> parse) where T : class
    {
        ReportWrongKinds();
        if (!ReadOnly) TryDelete(TemporaryPath);   // left by a write that never finished: the file is the whole old state
        _mainIsGood = false;
        if (!File.Exists(Path)) return null;
        byte[]? bytes = null;
        var dropped = new List<string>();
        T value;
        try
        {
            bytes = ReadBytes(Path);
            value = parse(bytes, dropped);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Damaged(bytes, e, parse);
        }
        if (dropped.Count == 0)
        {
            _mainIsGood = true;
            return value;
        }
        // the next write leaves the dropped entries out: the file as it was is kept aside, and it does not
        // become the previous generation
        string? copy = ReadOnly ? null : KeepCopy(bytes);
        LogDropped(Path, dropped, " and kept the rest" + (copy != null ? " (the file as it was is in " + copy + ")" : ""));
        return value;
    }

    /// <summary>The previous generation read with <paramref name="parse"/>, or null; touches nothing and logs nothing.</summary>
    public T? ReadPrevious<T>(Func<byte[], List<string>, T> parse) where T : class
    {
        try { return File.Exists(PreviousPath) ? parse(ReadBytes(PreviousPath), new List<string>()) : null; }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>
    /// Reads a JSON object of a stored file entry by entry for a parser: <paramref name="take"/> gets each
    /// entry's name and value, and an entry it cannot take (it throws: a <see cref="FormatException"/>
    /// says what is wrong, "should be a whole number"), or whose name is not valid UTF-8, is dropped with
    /// a line naming it while the others are kept.
    /// </summary>
    public static void EachEntry(JsonElement obj, List<string> dropped, Action<string, JsonElement> take)
    {
        int index = 0;
        foreach (var p in obj.EnumerateObject())
        {
            index++;
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException)
            {
                dropped.Add("entry " + index.ToString(CultureInfo.InvariantCulture) + " has a name that is not valid UTF-8 text; dropped it");
                continue;
            }
            try { take(name, p.Value); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                dropped.Add("\"" + Log.Outside(name, 60) + "\" " + (e is FormatException ? Log.Outside(e.Message, 160) : "cannot be read (" + Problem(e) + ")") + "; dropped it");
            }
        }
    }

    /// <summary>A value as the file has it, for a line about it (escaped, cut).</summary>
    public static string RawText(JsonElement value)
    {
        try { return Log.Outside(value.GetRawText(), 40); }
        catch (InvalidOperationException) { return "(not valid UTF-8 text)"; }
    }

    private T? Damaged<T>(byte[]? bytes, Exception damage, Func<byte[], List<string>, T> parse) where T : class
    {
        string? copy = ReadOnly ? null : KeepCopy(bytes);
        string head = What + " " + Path + " is damaged (" + Problem(damage) + ")" + (copy != null ? "; the file as it was is in " + copy : "");
        T? previous = null;
        byte[]? previousBytes = null;
        var dropped = new List<string>();
        if (File.Exists(PreviousPath))
        {
            try
            {
                previousBytes = ReadBytes(PreviousPath);
                previous = parse(previousBytes, dropped);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                head += "; the last good save " + PreviousPath + " is damaged too (" + Problem(e) + ")";
                previous = null;
            }
        }
        if (previous == null)
        {
            // a file that reads but fails its own check still holds the best there is
            if (damage is DamagedContentsException { Contents: T kept })
            {
                Log.Warning(head + "; no previous save to take instead, so kept what it holds");
                return kept;
            }
            Log.Warning(head + "; started without it");
            return null;
        }
        if (ReadOnly) Log.Warning(head + "; took the last good save (" + PreviousPath + ") without touching either");
        else
        {
            // put back in its place, so the next start finds it even if nothing is saved before then
            bool restored = Write(previousBytes!, out var why, rotate: false);
            Log.Warning(head + "; took the last good save (" + PreviousPath + ")" + (restored ? " and put it back in its place" : ", but cannot put it back in its place (" + why + ")"));
        }
        if (dropped.Count > 0) LogDropped(PreviousPath, dropped, " and kept the rest");
        return previous;
    }

    /// <summary>
    /// Writes the file atomically, keeping the one it replaces as the previous generation when that
    /// one is good. False, with the reason, when the folder or the disk refuses; nothing is left behind.
    /// </summary>
    public bool Write(ReadOnlySpan<byte> bytes, out string why) => Write(bytes, out why, rotate: true);

    private bool Write(ReadOnlySpan<byte> bytes, out string why, bool rotate)
    {
        why = "";
        if (ReadOnly)
        {
            why = "another game owns the data folder";
            return false;
        }
        string tmp = TemporaryPath;
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            if (rotate && _mainIsGood && File.Exists(Path)) File.Replace(tmp, Path, PreviousPath, ignoreMetadataErrors: true);
            else File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            why = e.Message;
            TryDelete(tmp);
            return false;
        }
        _mainIsGood = true;
        if (FlushFolder(folder)) FolderFlushed?.Invoke();
        return true;
    }

    private byte[] ReadBytes(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long size = fs.Length;
        if (size > MaxBytes)
            throw new FormatException("it is " + size.ToString(CultureInfo.InvariantCulture) + " bytes, far more than such a file holds");
        var bytes = new byte[size];
        fs.ReadExactly(bytes);
        return bytes;
    }

    private static string Problem(Exception e) =>
        e is FormatException or JsonException or DamagedContentsException ? Log.Outside(e.Message, 200) : e.GetType().Name + ": " + Log.Outside(e.Message, 200);

    private void LogDropped(string path, List<string> dropped, string tail)
    {
        for (int i = 0; i < dropped.Count && i < MaxListedEntries; i++) Log.Warning(What + " " + path + ": " + dropped[i] + tail);
        if (dropped.Count > MaxListedEntries)
            Log.Warning(What + " " + path + ": " + (dropped.Count - MaxListedEntries).ToString(CultureInfo.InvariantCulture) + " more entries dropped the same way");
    }

    /// <summary>
    /// Keeps the bytes as the first free FILE.damaged-N, unless the last copy holds the same bytes; a
    /// file that could not be read in (far too long, say) is moved there instead. Gives the copy's
    /// path, or null (and says why in the log) when none can be made.
    /// </summary>
    private string? KeepCopy(byte[]? bytes)
    {
        string? last = null;
        for (int n = 1; n <= MaxCopies; n++)
        {
            string aside = Path + DamagedSuffix + n.ToString(CultureInfo.InvariantCulture);
            if (Exists(aside)) { last = aside; continue; }
            try
            {
                if (bytes == null)
                {
                    File.Move(Path, aside, overwrite: false);
                    return aside;
                }
                if (last != null && File.Exists(last) && new FileInfo(last).Length == bytes.Length && File.ReadAllBytes(last).AsSpan().SequenceEqual(bytes)) return last;
                using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                return aside;
            }
            catch (IOException) when (Exists(aside)) { last = aside; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("cannot keep a copy of the damaged " + What + " " + Path + ": " + Log.Outside(e.Message, 200));
                if (bytes != null) TryDelete(aside);
                return null;
            }
        }
        Log.Warning("cannot keep a copy of the damaged " + What + " " + Path + ": " + MaxCopies + " copies are there already");
        return null;
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);

    /// <summary>A folder where the file or one of its companions belongs is said at once, not at the first save.</summary>
    private void ReportWrongKinds()
    {
        foreach (var p in new[] { Path, TemporaryPath, PreviousPath })
        {
            if (!Directory.Exists(p)) continue;
            Log.Warning(What + " " + p + " is a folder where a file belongs: " +
                (ReadOnly ? "it is left as it is" : "nothing can be saved there until it is moved away"));
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Flushes a folder's entries to disk (a rename is an entry); false where that cannot be done.</summary>
    private static bool FlushFolder(string folder)
    {
        // NTFS keeps its entries in its journal; elsewhere the folder is opened and flushed like a file
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

/// <summary>
/// Thrown by a parser that read a stored file but found its values do not match the file's own
/// check: the file is damaged and the previous save is taken instead, yet when there is none the
/// values read are the best there is.
/// </summary>
public sealed class DamagedContentsException(string message, object contents) : Exception(message)
{
    public object Contents { get; } = contents;
}
