namespace TorqueTrails.Engine;

/// <summary>Files written whole or not at all: a temporary file, flushed to disk, renamed over the old one.</summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes; false (and a warning, unless quiet) when the folder or the disk refuses.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, string what, bool quiet = false)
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
            if (!quiet) Log.Warning("cannot save " + what + " to " + path + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Moves a damaged file aside (to the first free "FILE.damaged-N") so a fresh one can be written; says so in the log.</summary>
    public static void MoveAside(string path, string what, string problem)
    {
        string? aside = KeepAside(path, move: true, out var why);
        if (aside != null) Log.Warning(what + " " + path + " is damaged (" + problem + "); moved it to " + aside + " and started fresh");
        else Log.Warning(what + " " + path + " is damaged (" + problem + ") and cannot be moved aside (" + why + "); starting fresh");
    }

    /// <summary>Moves or copies the file to the first free name "FILE.damaged-N", so every damaged start keeps its own copy.</summary>
    public static string? KeepAside(string path, bool move, out string? why)
    {
        why = null;
        for (int n = 1; n <= 1000; n++)
        {
            string aside = path + ".damaged-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(aside)) continue;
            try
            {
                if (move) File.Move(path, aside, overwrite: false);
                else File.Copy(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return null;
            }
        }
        why = "a thousand copies are there already";
        return null;
    }
}
