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

    private DesktopPlatform(DesktopOptions options, string? fontFile)
    {
        _audioWanted = options.Audio;
        Renderer = new RaylibRenderer(fontFile);
        Input = new RaylibInput();
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public IAudioBackend? Audio => _audio;

    private bool _pace = true;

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

    /// <summary>How long the display check waits for a display that took the connection to answer.</summary>
    public static TimeSpan DisplayAnswerTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Whether a window can be opened here. On Linux and the BSDs the window goes through X11 (on
    /// Wayland desktops, XWayland): the display must be named and answer. raylib crashes instead of
    /// failing when it cannot reach the display, so this is asked before it is started.
    /// </summary>
    public static bool HasDisplay() => HasDisplay(out _);

    /// <summary>Whether a window can be opened here; when not, why, in a few words.</summary>
    public static bool HasDisplay(out string? problem)
    {
        using var probe = DisplayProbe.Connect(out problem);
        return problem == null;
    }

    /// <summary>
    /// A connection to the X display, held while the window opens. An X server with no clients left
    /// resets itself (Xvfb does, and xvfb-run starts it so), and a connection made while it resets is
    /// refused or breaks; holding this one means our own check never leaves the server empty just as
    /// the window connects. A refused connection is tried again a few times, to ride out a reset that
    /// another program's exit began.
    /// </summary>
    private sealed class DisplayProbe : IDisposable
    {
        private IntPtr _display;

        private DisplayProbe(IntPtr display) { _display = display; }

        public static DisplayProbe Connect(out string? problem)
        {
            problem = null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero);
            string? name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name))
            {
                problem = "DISPLAY is not set";
                return new DisplayProbe(IntPtr.Zero);
            }
            try
            {
                for (int attempt = 0; attempt < 4; attempt++)
                {
                    if (attempt > 0) Thread.Sleep(250);
                    // a display that takes the connection and never answers would block here for good
                    var open = Task.Run(() => XOpenDisplay(IntPtr.Zero));
                    if (!open.Wait(DisplayAnswerTimeout))
                    {
                        problem = "the display " + name + " does not answer within " + DisplayAnswerTimeout.TotalSeconds + " s";
                        return new DisplayProbe(IntPtr.Zero);
                    }
                    if (open.Result != IntPtr.Zero) return new DisplayProbe(open.Result);
                }
                problem = "the display " + name + " cannot be reached";
                return new DisplayProbe(IntPtr.Zero);
            }
            catch (AggregateException e) when (e.InnerException is DllNotFoundException or EntryPointNotFoundException)
            {
                // no X library to ask: let raylib try
                return new DisplayProbe(IntPtr.Zero);
            }
        }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public static DesktopPlatform Open(DesktopOptions options)
    {
        // asking fontconfig starts a process: it runs while the window opens
        var font = options.FontFile != null ? Task.FromResult<string?>(options.FontFile) : Task.Run(() => Ui.FontSet.FindSystemFont());
        using var probe = DisplayProbe.Connect(out var problem);
        if (problem != null) throw new DisplayUnavailableException(problem);
        RaylibLog.Install();
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("cannot open a window on display " + Environment.GetEnvironmentVariable("DISPLAY"));
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        return new DesktopPlatform(options, font.Result);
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
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) world.Screen.fullScreen = !world.Screen.fullScreen;
        if (world.Screen.fullScreen != _fullScreen)
        {
            _fullScreen = world.Screen.fullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
        int fps = _pace ? Math.Max(0, world.Application.targetFrameRate) : 0;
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
