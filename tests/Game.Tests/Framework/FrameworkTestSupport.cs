using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

/// <summary>Tests that touch the hub and the other run-wide statics run one at a time, in this collection.</summary>
[CollectionDefinition("RunState", DisableParallelization = true)]
public sealed class RunStateCollection { }

/// <summary>Log lines written while a test runs (other tests may clear the shared log).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => Log.LineWritten += OnLine;

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public List<string> Of(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public List<string> All
    {
        get { lock (_lines) return _lines.Select(l => l.Text).ToList(); }
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}

/// <summary>A screen that records the button names it hears.</summary>
public class ProbeScreen : Ace
{
    public readonly List<string> Heard = new();
    public Action<string>? OnHear;

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        var text = AceEvents.SenderText(obj);
        Heard.Add(text);
        OnHear?.Invoke(text);
    }
}

/// <summary>A fresh run state, a headless world with a 1280 x 720 screen and a canvas, and pointer helpers.</summary>
public abstract class FrameworkTest : IDisposable
{
    protected FrameworkTest(float frameSeconds = 0.02f)
    {
        Log.ToConsole = false;
        GameRunState.Reset();
        Vibrator = new CountingVibrator();
        Links = new RecordingLinkOpener();
        Host = new HeadlessHost(new HostOptions { FrameSeconds = frameSeconds, Services = new PlatformServices { Vibrator = Vibrator, Links = Links } });
        Host.World.Screen.width = 1280;
        Host.World.Screen.height = 720;
        Canvas = Scene.CreateObject("Canvas");
        Canvas.AddComponent<RectTransform>();
        Canvas.AddComponent<Canvas>();
        Logs = new LogCapture();
    }

    protected HeadlessHost Host { get; }
    protected World World => Host.World;
    protected Scene Scene => Host.World.Scenes.ActiveScene;
    protected SceneObject Canvas { get; }
    protected CountingVibrator Vibrator { get; }
    protected RecordingLinkOpener Links { get; }
    protected LogCapture Logs { get; }

    private int _buttons;

    /// <summary>
    /// A button on the canvas, each in its own spot. It is configured while inactive, so its
    /// creation step sees the set-up, then switched on.
    /// </summary>
    protected AceButton MakeButton(string name, ButtonType kind = ButtonType.EventGenerator, Action<AceButton>? configure = null)
    {
        var o = World.CreateObject(name, Canvas);
        o.SetActive(false);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100, 60);
        rt.anchoredPosition = new Vector2(-560 + 120 * (_buttons % 10), -300 + 80 * (_buttons / 10));
        _buttons++;
        o.AddComponent<Image>();
        var b = o.AddComponent<AceButton>();
        b.SelectedButtonType = kind;
        configure?.Invoke(b);
        o.SetActive(true);
        return b;
    }

    protected T MakeScreen<T>(string name) where T : Behaviour, new() => Scene.CreateObject(name).AddComponent<T>();

    protected SceneObject MakeObject(string name, bool active)
    {
        var o = Scene.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    protected Vector2 CentreOf(AceButton b)
    {
        var r = UiLayout.ScreenRect(b.GetComponent<RectTransform>()!, World.Screen.width, World.Screen.height);
        return r.center;
    }

    protected void PressOn(AceButton b)
    {
        Host.Input.PointerPosition = CentreOf(b);
        Host.Input.IsPointerHeld = true;
        Host.Step();
    }

    protected void ReleasePointer()
    {
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    /// <summary>Press and release with the pointer, one frame each.</summary>
    protected void Click(AceButton b)
    {
        PressOn(b);
        ReleasePointer();
    }

    /// <summary>Counts raises of a hub event and keeps their senders.</summary>
    protected static List<object?> Record(AceEvent e)
    {
        var senders = new List<object?>();
        e.Subscribe((s, _) => senders.Add(s));
        return senders;
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        GameRunState.Reset();
    }
}
