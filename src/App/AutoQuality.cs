using System.Diagnostics;
using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;

namespace TorqueTrails.App;

/// <summary>
/// What the quality "auto" means on this machine, in one place: the screen rule of the display
/// set-up, held down by what the machine can draw. A software rasteriser (told by the driver's name)
/// gets the low level from the start; then the first seconds of drawing are timed, and when they
/// come out slower than the display shows frames, the effects go off and, if that is not enough, the
/// scene is drawn at a smaller size and scaled up. An explicit quality (option or setting) is obeyed
/// as it is: nothing here runs then.
/// </summary>
public static class AutoQuality
{
    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe" };

    /// <summary>True when the driver's name says it draws on the processor.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var n in SoftwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Before the window opens, when it would be made with multisampling: true when the screen is
    /// drawn in software. Multisampling is then left out at any quality (the only sample count
    /// llvmpipe offers is four, which costs about as much as the rest of the frame again), so high
    /// gives its fog and far view without it; "auto" gets the low level. Each says so in the log.
    /// </summary>
    public static bool WithoutMultisampling(World world)
    {
        if (DisplaySetup.RendererBeforeWindow() is not var (name, accelerated) || (accelerated && !IsSoftware(name))) return false;
        if (world.Render.PlayerQuality == null)
        {
            world.Render.MachineQuality = QualitySettings.Low;
            Log.Info("quality: auto: the driver draws in software (" + name + "): low quality");
        }
        else Log.Info("quality: the driver draws in software (" + name + "): no multisampling");
        return true;
    }

    /// <summary>Once the window is open: for "auto", a software rasteriser holds the game to the low level (one log line).</summary>
    public static void Apply(World world, DesktopPlatform platform)
    {
        if (world.Render.PlayerQuality != null || world.Render.MachineQuality != null) return;
        string renderer = platform.Renderer.GlRenderer;
        if (!IsSoftware(renderer)) return;
        world.Render.MachineQuality = QualitySettings.Low;
        Log.Info("quality: auto: the driver draws in software (" + renderer + "): low quality");
    }
}

/// <summary>
/// Times the first seconds of drawing and steps the drawing down while frames come slower than the
/// display's rate (or the game's own target, when frames are paced to it): first the effects, then
/// the scene's drawing scale, three quarters then a half. The frames just after a scene starts are
/// left out (they load and warm up). Each step is said once in the log.
/// </summary>
public sealed class DrawingWatch
{
    /// <summary>Frames left out after a scene starts.</summary>
    public const int SettleFrames = 30;
    /// <summary>Seconds of frames a verdict is made on.</summary>
    public const double WindowSeconds = 2.0;
    /// <summary>How much slower than the wanted rate frames may be before a step down.</summary>
    public const double Slack = 1.1;
    public static readonly float[] Scales = { 0.75f, 0.5f };

    public enum Step { None, EffectsOff, Scale }

    private readonly double[] _frames = new double[4096];
    private int _count, _settle = SettleFrames, _scaleIndex = -1;
    private double _sum;

    /// <summary>False once the drawing keeps up or nothing is left to step down.</summary>
    public bool Watching { get; private set; } = true;

    public float Scale => _scaleIndex < 0 ? 1f : Scales[_scaleIndex];

    /// <summary>The median frame of the last verdict, in seconds.</summary>
    public double LastMedian { get; private set; }

    /// <summary>A scene started: its first frames do not count.</summary>
    public void SceneStarted()
    {
        _settle = SettleFrames;
        _count = 0;
        _sum = 0;
    }

    /// <summary>Takes one frame's length; returns the step to take now, if any (the effects go first while they are on).</summary>
    public Step Frame(double seconds, double wantedRate, bool effectsOn)
    {
        if (!Watching) return Step.None;
        if (_settle > 0) { _settle--; return Step.None; }
        if (_count < _frames.Length) _frames[_count++] = seconds;
        _sum += seconds;
        if (_sum < WindowSeconds && _count < _frames.Length) return Step.None;
        double median = LastMedian = Median();
        _count = 0;
        _sum = 0;
        _settle = SettleFrames;
        if (wantedRate <= 0 || median * wantedRate <= Slack)
        {
            Watching = false;
            return Step.None;
        }
        if (effectsOn) return Step.EffectsOff;
        if (_scaleIndex + 1 < Scales.Length)
        {
            _scaleIndex++;
            if (_scaleIndex + 1 == Scales.Length) Watching = false;
            return Step.Scale;
        }
        Watching = false;
        return Step.None;
    }

    private double Median()
    {
        Array.Sort(_frames, 0, _count);
        return _frames[_count / 2];
    }
}

/// <summary>Runs a <see cref="DrawingWatch"/> over the window's frames and carries out its steps.</summary>
public sealed class AutoQualityWatcher(World world, DesktopPlatform platform)
{
    private readonly DrawingWatch _watch = new();
    private long _last;
    private Scene? _scene;

    /// <summary>Called once a frame, before it runs.</summary>
    public void Frame()
    {
        // a quality chosen on the settings screen is obeyed as it is
        if (!_watch.Watching || world.Render.PlayerQuality != null) return;
        long now = Stopwatch.GetTimestamp();
        double seconds = _last == 0 ? 0 : Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        if (!ReferenceEquals(world.Scenes.ActiveScene, _scene))
        {
            _scene = world.Scenes.ActiveScene;
            _watch.SceneStarted();
            return;
        }
        bool effects = world.Render.qualityLevel >= QualitySettings.High;
        switch (_watch.Frame(seconds, WantedRate(), effects))
        {
            case DrawingWatch.Step.EffectsOff:
                world.Render.MachineQuality = QualitySettings.Low;
                world.Render.qualityLevel = QualitySettings.Low;
                AceEvents.isEffectsEnabled = false;
                Say("effects off");
                break;
            case DrawingWatch.Step.Scale:
                platform.Renderer.SceneScale = _watch.Scale;
                Say("the scene is drawn at " + (_watch.Scale * 100).ToString("0", CultureInfo.InvariantCulture) + " % of the window's size and scaled up");
                break;
        }
    }

    /// <summary>The display's rate, or the game's own target when frames are paced to it, or the player's frame cap.</summary>
    private double WantedRate()
    {
        int hz = world.Screen.currentResolution.refreshRate > 0 ? world.Screen.currentResolution.refreshRate : 60;
        int target = world.Application.targetFrameRate;
        int cap = world.Application.frameRateCap;
        if (cap > 0) return Math.Min(hz, cap);
        return platform.Pacing == FramePacing.Game && target > 0 ? Math.Min(hz, target) : hz;
    }

    private void Say(string what) => Log.Info(string.Format(CultureInfo.InvariantCulture,
        "quality: auto: frames came at {0:0} a second, under the {1:0} wanted: {2}", 1 / _watch.LastMedian, WantedRate(), what));
}
