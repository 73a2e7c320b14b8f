using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.App;

/// <summary>
/// Where recorded rides plug into a run: --input replays a recording into the world (one record per
/// physics step from the ride start), --record writes the run's input to a file when the run ends.
/// </summary>
public static class RideInput
{
    /// <summary>Reads a recording given with --input; a bad file is a message naming it, the line and what was expected.</summary>
    public static RideRecording? Load(string path, float stepSeconds, out string? error)
    {
        error = null;
        try { return RideRecording.Load(path, stepSeconds); }
        catch (RideRecordingException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Why a recording cannot be replayed in the level just loaded: its ride would start only after
    /// the level's time limit ran out (a damaged or forged wait), which no ride does. Null when it fits.
    /// </summary>
    public static string? Unfit(World world, RideRecording replay, string file)
    {
        if (world.FindObjectOfType<INGameUI>() is not { } hud || replay.WaitFits(hud.TimeEnd)) return null;
        return file + ": the ride starts " + replay.WaitSeconds.ToString("0.##", CultureInfo.InvariantCulture) + " s after the level loaded, past its time limit of " +
            hud.TimeEnd.ToString("0.##", CultureInfo.InvariantCulture) + " s";
    }

    internal static RideSession Attach(World world, RunOptions o, RideRecording? replay, string dataDir, TextWriter errors)
    {
        var session = new RideSession(errors, RideSession.FallbackFolder(dataDir, world.Application.dataPathReadOnly));
        if (replay != null)
        {
            session.Parts.Add(RideInputPlayer.Attach(world, replay));
            ReplayStart.AddTo(world);
        }
        if (o.RecordFile != null)
        {
            session.Recorder = new RideInputRecorder(world, world.Scenes.ActiveScene.name);
            session.RecordPath = o.RecordFile;
            var folder = Path.GetDirectoryName(Path.GetFullPath(o.RecordFile));
            if (Directory.Exists(o.RecordFile) || (folder != null && !Directory.Exists(folder)))
                errors.WriteLine("warning: --record " + o.RecordFile + " names a folder or a place in a missing one: the recording will go to " + session.Fallback + " instead");
        }
        return session;
    }
}

/// <summary>A run's replay and recording; the recording is written when the run ends.</summary>
internal sealed class RideSession(TextWriter errors, string fallback) : IDisposable
{
    public readonly List<IDisposable> Parts = new();
    public RideInputRecorder? Recorder;
    public string? RecordPath;
    private bool _finished;

    /// <summary>Where a recording goes when its file cannot be written: the data folder, unless another game owns it.</summary>
    public static string FallbackFolder(string dataDir, bool dataFolderShared) =>
        dataFolderShared ? ApplicationInfo.SpareFolder(FallbackName) : Path.Combine(dataDir, FallbackName);

    public const string FallbackName = "recordings";

    public string Fallback => fallback;

    /// <summary>
    /// Ends the replay and writes the recording. When its file cannot be written the ride is not lost:
    /// it goes to the data folder instead, the run says where, and the exit code becomes 1.
    /// </summary>
    public int Finish(int exitCode)
    {
        if (_finished) return exitCode;
        _finished = true;
        foreach (var p in Parts) p.Dispose();
        if (Recorder == null || RecordPath == null) return exitCode;
        Recorder.Dispose();
        var rec = Recorder.Recording;
        try
        {
            rec.Save(RecordPath);
            Log.Info("recorded " + rec.Count + " physics steps of input to " + RecordPath);
            return exitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e.Message;
            try
            {
                var folder = fallback;
                Directory.CreateDirectory(folder);
                string path = FreeName(folder, rec.Scene);
                rec.Save(path);
                errors.WriteLine("error: cannot write the recording to " + RecordPath + " (" + why + "); it was saved to " + path + " instead");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("error: cannot write the recording to " + RecordPath + " (" + why + ") nor into the data folder (" + e2.Message + ")");
            }
            return Program.ExitFailure;
        }
    }

    private static string FreeName(string folder, string scene)
    {
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, scene + "-" + n.ToString(CultureInfo.InvariantCulture) + ".input");
            if (!File.Exists(path)) return path;
        }
    }

    /// <summary>A run that ends by an exception still writes what it recorded.</summary>
    public void Dispose() => Finish(Program.ExitOk);
}
