namespace TorqueTrails.Engine;

/// <summary>
/// Marks a data folder as in use by one running game, so a second instance on the same folder never
/// writes over the first's progress or removes its files. The lock is the operating system's on an
/// open file: it goes when the process ends, however it ends, and the file itself stays.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) { _file = file; }

    /// <summary>What trying to take the lock gave.</summary>
    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>Takes the lock of a folder; <paramref name="held"/> is the lock when taken.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string? why)
    {
        held = null;
        why = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            held = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            why = e.Message;
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder the game cannot write to: saving fails there anyway, and says so
            why = e.Message;
            return Outcome.Unavailable;
        }
    }

    // the lock is held elsewhere: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file.Dispose();
}
