namespace TorqueTrails.Engine;

/// <summary>Files written whole or not at all: a temporary file, flushed to disk, renamed over the old one.</summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes; false (and a warning) when the folder or the disk refuses.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, string what)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot save " + what + " to " + path + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Moves a damaged file aside (next to it, stamped) so a fresh one can be written; says so in the log.</summary>
    public static void MoveAside(string path, string what, string problem)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning(what + " " + path + " is damaged (" + problem + "); moved it to " + aside + " and started fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(what + " " + path + " is damaged (" + problem + ") and cannot be moved aside (" + e.Message + "); starting fresh");
        }
    }
}
