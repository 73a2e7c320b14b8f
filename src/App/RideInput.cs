using TorqueTrails.Engine;
using TorqueTrails.Game;

namespace TorqueTrails.App;

/// <summary>
/// Where recorded rides plug into a run: --input replays a recording into the world (one record per
/// physics step from the ride start), --record writes the run's input to a file when the run ends.
/// </summary>
public static class RideInput
{
    /// <summary>Reads a recording given with --input; a bad file is a message naming it and the first bad record.</summary>
    public static RideRecording? Load(string path, out string? error)
    {
        error = null;
        try { return RideRecording.Load(path); }
        catch (RideRecordingException e)
        {
            error = e.Message;
            return null;
        }
    }

    internal static IDisposable? Attach(World world, RunOptions o, RideRecording? replay)
    {
        var parts = new List<IDisposable>();
        if (replay != null)
        {
            parts.Add(RideInputPlayer.Attach(world, replay));
            ReplayStart.AddTo(world);
        }
        if (o.RecordFile != null) parts.Add(new SaveOnDispose(new RideInputRecorder(world, world.Scenes.ActiveScene.name), o.RecordFile));
        return parts.Count == 0 ? null : new All(parts);
    }

    private sealed class SaveOnDispose(RideInputRecorder recorder, string path) : IDisposable
    {
        public void Dispose()
        {
            recorder.Dispose();
            try
            {
                recorder.Recording.Save(path);
                Log.Info("recorded " + recorder.Recording.Count + " physics steps of input to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("cannot write the recording to " + path + ": " + e.Message);
            }
        }
    }

    private sealed class All : IDisposable
    {
        private readonly List<IDisposable> _parts;
        public All(List<IDisposable> parts) { _parts = parts; }
        public void Dispose() { foreach (var p in _parts) p.Dispose(); }
    }
}
