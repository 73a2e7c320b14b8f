using System.Diagnostics;
using TorqueTrails.Engine;

namespace TorqueTrails.App;

/// <summary>
/// Writes to the log how long after the process started the first frame, and the first frame of the
/// menu, were drawn: the start-up time a player waits, runtime start included.
/// </summary>
internal sealed class FirstFrameMarker(World world)
{
    private const string Menu = "MainMenu";
    private bool _first, _menu;

    /// <summary>Raised once, when the first menu frame has been drawn.</summary>
    public event Action? MenuShown;
    private long _menuFrame = -1;

    /// <summary>Called before each frame: the frames counted so far have been drawn.</summary>
    public void Check()
    {
        long frames = world.Clock.FrameCount;
        if (!_first && frames >= 1)
        {
            _first = true;
            Log.Info("start: first frame drawn " + SinceStart() + " ms after the process started");
        }
        if (_menu) return;
        if (world.Scenes.ActiveScene.name != Menu) { _menuFrame = -1; return; }
        // the menu became the running scene at the end of a frame: its first frame is the next one
        if (_menuFrame < 0) _menuFrame = frames;
        else if (frames > _menuFrame)
        {
            _menu = true;
            Log.Info("start: first menu frame drawn " + SinceStart() + " ms after the process started");
            MenuShown?.Invoke();
        }
    }

    private static long SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
