using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop;

/// <summary>How the desktop window is opened.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Torque Trails";
    public bool Resizable { get; set; } = true;
    /// <summary>4x multisampling: smoother edges for about a fifth more frame time under software rendering.</summary>
    public bool Multisample { get; set; }
    /// <summary>Open the sound device (off: the engine's silent backend).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>A TrueType font file for the UI; null asks fontconfig, and without one the built-in font is used.</summary>
    public string? FontFile { get; set; }
    /// <summary>How frames are paced: uncapped by default, in step with the display, or at the game's target frame rate.</summary>
    public FramePacing Pacing { get; set; } = FramePacing.Uncapped;
    /// <summary>
    /// Rasterise the UI font's atlases of this pixel size and up, and render every sprite, while the
    /// window opens (0: none), for a start whose first scenes use them; <see cref="RaylibRenderer.DropPrefetched"/>
    /// frees what they left unused.
    /// </summary>
    public int PrefetchFontsFrom { get; set; }
}

/// <summary>Raised when no window can be opened (no display).</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}

/// <summary>
/// The desktop window on raylib: opens it, hands the world its renderer, input and audio, keeps the
/// world's screen size in step with the window, toggles full screen on F11 and paces frames to the
/// application's target frame rate.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private int _targetFps = int.MinValue;
    private bool _fullScreen;
    private bool _disposed;
    private IAudioBackend? _audio;
    private readonly bool _audioWanted;

    private bool _vsync;

    private DesktopPlatform(DesktopOptions options, string? fontFile, Ui.FontRasters? prefetchedFonts, Ui.SpritePixels? prefetchedSprites)
    {
        _audioWanted = options.Audio;
        Pacing = options.Pacing;
        _vsync = options.Pacing == FramePacing.VSync;
        Renderer = new RaylibRenderer(fontFile, prefetchedFonts, prefetchedSprites);
        Input = new RaylibInput();
        var name = glGetString(GlRenderer);
        Renderer.GlRenderer = name == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(name) ?? "";
    }

    private const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr glGetString(uint name);

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public IAudioBackend? Audio => _audio;

    private bool _pace = true;

    /// <summary>How frames are paced (vsync is set when the window opens).</summary>
    public FramePacing Pacing { get; }

    /// <summary>False leaves the frame rate free (benchmarks); true paces to the application's target frame rate.</summary>
    public bool PaceFrames
    {
        get => _pace;
        set
        {
            _pace = value;
            if (!value) { _targetFps = 0; Raylib.SetTargetFPS(0); }
            else _targetFps = int.MinValue;
        }
    }

    /// <summary>
    /// Whether a window can be opened here. On Linux and the BSDs the window goes through X11 (on
    /// Wayland desktops, XWayland): the display must be named and answer. raylib crashes instead of
    /// failing when it cannot reach the display, so this is asked before it is started.
    /// </summary>
    public static bool HasDisplay() => HasDisplay(out _);

    /// <summary>Whether a window can be opened here; when not, why, in a few words.</summary>
    public static bool HasDisplay(out string? problem)
    {
        // the connection stays held until a window opens (see DisplaySetup.Connect)
        problem = DisplaySetup.Connect();
        return problem == null;
    }

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public static DesktopPlatform Open(DesktopOptions options)
    {
        // asking fontconfig starts a process: it runs while the window opens
        var font = options.FontFile != null ? Task.FromResult<string?>(options.FontFile) : Task.Run(() => Ui.FontSet.FindSystemFont());
        // and the first scenes' atlases are rasterised from it as soon as it is known, while the window
        // opens, which takes the main thread most of a tenth of a second under software rendering
        int from = options.PrefetchFontsFrom;
        var rasters = from > 0 ? font.ContinueWith(f => Ui.FontSet.Prefetch(f.Result, from), TaskScheduler.Default) : null;
        var sprites = from > 0 ? new Ui.SpritePixels() : null;
        var problem = DisplaySetup.Connect();
        if (problem != null)
        {
            rasters?.ContinueWith(r => r.Result?.Dispose(), TaskScheduler.Default);
            throw new DisplayUnavailableException(problem);
        }
        try { return OpenWindow(options, font, rasters, sprites); }
        finally { DisplaySetup.ReleaseDisplay(); }
    }

    private static DesktopPlatform OpenWindow(DesktopOptions options, Task<string?> font, Task<Ui.FontRasters?>? rasters, Ui.SpritePixels? sprites)
    {
        RaylibLog.Install();
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        if (options.Pacing == FramePacing.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            rasters?.ContinueWith(r => r.Result?.Dispose(), TaskScheduler.Default);
            throw new DisplayUnavailableException("cannot open a window on display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        return new DesktopPlatform(options, font.Result, rasters?.Result, sprites);
    }

    /// <summary>Gives the world this window's renderer, input and (when wanted) sound.</summary>
    public void Attach(World world)
    {
        world.Renderer = Renderer;
        world.Input.Source = Input;
        if (_audioWanted)
        {
            _audio ??= RaylibAudio.Open(world);
            world.Audio.Backend = _audio;
        }
        SyncScreen(world);
        Raylib.SetWindowTitle(world.Application.productName);
    }

    /// <summary>
    /// The window's keyboard focus reaches the game (a player's run). Off, the game always counts as
    /// focused: a scripted run, a replay or a test must not stop because another window took the focus.
    /// </summary>
    public bool FollowFocus { get; set; }

    /// <summary>F11 switched full screen on (true) or off; the game stores the choice.</summary>
    public event Action<bool>? FullScreenToggled;

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>One frame of the world in this window.</summary>
    public void RunFrame(World world)
    {
        BeforeFrame(world);
        world.Frame();
        _audio?.Update();
    }

    /// <summary>Runs frames until the window is closed, the game quits, or the stop condition holds.</summary>
    public void Run(World world, Func<bool>? stop = null)
    {
        while (!CloseRequested && !world.QuitRequested && (stop == null || !stop())) RunFrame(world);
    }

    /// <summary>A frame that only clears the window: the floor a frame's cost is measured against.</summary>
    public static void DrawBareFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 40, 48, 255));
        Raylib.EndDrawing();
    }

    private void BeforeFrame(World world)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            world.Screen.fullScreen = !world.Screen.fullScreen;
            FullScreenToggled?.Invoke(world.Screen.fullScreen);
        }
        if (world.Screen.fullScreen != _fullScreen)
        {
            _fullScreen = world.Screen.fullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (world.Screen.vSync != _vsync)
        {
            _vsync = world.Screen.vSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        world.Application.isFocused = !FollowFocus || Raylib.IsWindowFocused();
        int cap = world.Application.frameRateCap;
        int fps = !_pace ? 0 : cap > 0 ? cap : Pacing == FramePacing.Game ? Math.Max(0, world.Application.targetFrameRate) : 0;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            Raylib.SetTargetFPS(fps);
        }
        SyncScreen(world);
    }

    private static void SyncScreen(World world)
    {
        world.Screen.width = Raylib.GetScreenWidth();
        world.Screen.height = Raylib.GetScreenHeight();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
