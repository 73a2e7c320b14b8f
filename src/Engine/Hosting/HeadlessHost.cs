using System.Reflection;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Engine;

/// <summary>Finds the content folder: next to the program, else in a parent folder (running from the source tree).</summary>
public static class ContentLocator
{
    public static string? Find(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return null;
    }
}

/// <summary>Where the game keeps its data: preferences, logs, screenshots (XDG data folder by default).</summary>
public static class DataFolder
{
    public static string Default(string product = "TorqueTrails")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        if (OperatingSystem.IsWindows()) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(baseDir, product);
    }
}

/// <summary>
/// Composes a world with null backends and runs the real loop on a hand-driven clock: every test
/// and the --headless game. Each <see cref="Step"/> advances the clock by one frame time and runs one
/// frame. A windowed game gives it a real time source and attaches the desktop backends instead.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Options.BeforeWorld?.Invoke();
        Clock = new HandTimeSource();
        Input = new InjectedInput();
        var prefs = Options.DataDir != null ? new Prefs(Path.Combine(Options.DataDir, "prefs.json"), Options.PrefsReadOnly) : new Prefs();
        World = new World(Options.Time ?? Clock, prefs, Input, Options.Services) { RethrowErrors = Options.RethrowErrors };
        World.Application.dataPath = Options.DataDir ?? "";
        World.Application.dataPathReadOnly = Options.PrefsReadOnly;
        if (Options.DataDir != null) World.Settings = SettingsFile.Load(Path.Combine(Options.DataDir, SettingsFile.FileName), Options.PrefsReadOnly);
        if (Options.ContentRoot != null)
        {
            Library = new ContentLibrary(Options.ContentRoot, Options.ComponentAssemblies.ToArray()) { ClipProvider = Options.ClipProvider };
            foreach (var source in Options.SceneSources) Library.AddSceneSource(source(Library));
            World.Scenes.Library = Library;
            World.Scenes.ThreadedLoading = Options.ThreadedLoading;
            if (File.Exists(Path.Combine(Options.ContentRoot, "build.json")))
                World.Scenes.SetBuildList(Library.ReadBuildList());
        }
        Options.Configure?.Invoke(World);
    }

    public HostOptions Options { get; }
    public World World { get; }
    public HandTimeSource Clock { get; }
    public InjectedInput Input { get; }
    public ContentLibrary? Library { get; }

    /// <summary>Runs frames, each one frame time later than the last.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Options.FrameSeconds);
            World.Frame();
        }
    }

    /// <summary>Runs frames until the game time advanced by the given seconds (or real time, when paused).</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / Options.FrameSeconds - 1e-6)));

    /// <summary>Runs frames until the condition holds; false when it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    public string? ContentRoot { get; set; }
    /// <summary>The data folder for preferences; null keeps them in memory.</summary>
    public string? DataDir { get; set; }
    /// <summary>Read the preferences but never write there, nor anything else in the data folder (another instance owns it).</summary>
    public bool PrefsReadOnly { get; set; }
    public float FrameSeconds { get; set; } = 0.02f;
    /// <summary>Real time for a windowed run; null: the host's hand clock, which <see cref="HeadlessHost.Step"/> moves.</summary>
    public ITimeSource? Time { get; set; }
    public bool RethrowErrors { get; set; } = true;
    /// <summary>Asynchronous scene loads read their file on a worker thread; off by default so runs do not depend on wall time.</summary>
    public bool ThreadedLoading { get; set; }
    public List<Assembly> ComponentAssemblies { get; } = new();
    /// <summary>Scenes built by code from the content (made for the host's content library once it exists).</summary>
    public List<Func<ContentLibrary, ISceneSource>> SceneSources { get; } = new();
    public Func<string, AudioClip?>? ClipProvider { get; set; }
    public PlatformServices? Services { get; set; }
    /// <summary>Runs before the world exists (resetting run-wide state).</summary>
    public Action? BeforeWorld { get; set; }
    /// <summary>Runs once the world exists.</summary>
    public Action<World>? Configure { get; set; }
}
