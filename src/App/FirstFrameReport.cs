using System.Diagnostics;
using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.App;

/// <summary>
/// Logs, for every scene, when its first frame was on the screen, counted from the start of the
/// process: "first frame of MainMenu drawn 412 ms after the process started".
/// </summary>
public sealed class FirstFrameReport : IFrameRenderer
{
    private readonly IFrameRenderer _inner;
    private readonly DateTime _processStart;
    private Scene? _reported;

    private FirstFrameReport(IFrameRenderer inner)
    {
        _inner = inner;
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
    }

    /// <summary>Puts the report between the world and its renderer.</summary>
    public static void Attach(World world)
    {
        if (world.Renderer != null && world.Renderer is not FirstFrameReport) world.Renderer = new FirstFrameReport(world.Renderer);
    }

    /// <summary>Milliseconds from the start of the process to the first frame of the last scene drawn.</summary>
    public static double LastMilliseconds { get; private set; }

    public void Render(World world)
    {
        _inner.Render(world);
        var scene = world.Scenes.ActiveScene;
        if (ReferenceEquals(scene, _reported)) return;
        _reported = scene;
        LastMilliseconds = (DateTime.Now - _processStart).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame of {scene.name} drawn {LastMilliseconds:0} ms after the process started"));
    }
}
