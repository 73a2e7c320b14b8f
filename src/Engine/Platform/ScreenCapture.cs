namespace TorqueTrails.Engine;

/// <summary>Saves the next drawn frame as a PNG; the backend with a window serves it.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for a PNG of the next frame at the window's size times the scale; <paramref name="done"/>
    /// runs on the main thread with true once the file is written, false when it could not be.
    /// </summary>
    void Capture(string path, int scale, Action<bool> done);
}

/// <summary>Screen capture facade for the game's components.</summary>
public static class ScreenCapture
{
    /// <summary>Asks the platform for a screenshot; without a window it fails at once (done gets false).</summary>
    public static void CaptureScreenshot(string path, int superSize, Action<bool> done)
    {
        var capture = World.Current.Services.Get<IScreenCapture>();
        if (capture == null)
        {
            Log.Warning("no window to take a screenshot of: " + path + " not written");
            done(false);
            return;
        }
        capture.Capture(path, Math.Max(1, superSize), done);
    }
}
