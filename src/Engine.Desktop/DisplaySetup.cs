using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop;

/// <summary>How the window's frames are paced.</summary>
public enum FramePacing
{
    /// <summary>As fast as the machine draws (the default: benchmarks see the real cost).</summary>
    Uncapped,
    /// <summary>In step with the display's refresh.</summary>
    VSync,
    /// <summary>At the game's own target frame rate.</summary>
    Game,
}

/// <summary>What the desktop knows about the display before and after the window opens.</summary>
public static class DisplaySetup
{
    private static IntPtr _held;
    private static string? _problem;

    /// <summary>How long the display may take to answer a connection before the start gives up.</summary>
    public static TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Connects to the X display the window will open on and keeps the connection until
    /// <see cref="ReleaseDisplay"/>, once the window is open: an X server left with no client resets
    /// itself and refuses connections meanwhile, which the window's own connection must not run into.
    /// Returns why there is no usable display, or null. A display that takes the connection and never
    /// answers is given up after <see cref="AnswerTimeout"/>; a failure is remembered, so asking
    /// again does not wait again. Where there is no X library, null: raylib finds out by itself.
    /// </summary>
    public static string? Connect()
    {
        if (_held != IntPtr.Zero || _problem != null) return _problem;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return _problem = "DISPLAY is not set";
        try
        {
            // a server in the middle of its reset refuses for a moment
            for (int attempt = 0; attempt < 4; attempt++)
            {
                if (attempt > 0) Thread.Sleep(250);
                var open = Task.Run(() => XOpenDisplay(IntPtr.Zero));
                if (!open.Wait(AnswerTimeout))
                    return _problem = "the display " + name + " does not answer within " + AnswerTimeout.TotalSeconds + " s";
                if (open.Result != IntPtr.Zero)
                {
                    _held = open.Result;
                    return null;
                }
            }
            return _problem = "the display " + name + " cannot be reached";
        }
        catch (AggregateException e) when (e.InnerException is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The size of the screen the window will open on, read before the window exists (multisampling
    /// has to be chosen when the window is made). On X11 it is the X screen; elsewhere unknown.
    /// </summary>
    public static (int Width, int Height)? ScreenSizeBeforeWindow()
    {
        if (Connect() != null || _held == IntPtr.Zero) return null;
        try
        {
            int screen = XDefaultScreen(_held);
            int w = XDisplayWidth(_held, screen), h = XDisplayHeight(_held, screen);
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// What draws on the screen the window will open on, asked before the window exists (multisampling
    /// has to be chosen when the window is made, and a window opened again keeps what raylib was told
    /// the first time): the driver's name and whether it is accelerated, or null when the display or
    /// its GL library cannot say (GLX_MESA_query_renderer). Readying the driver for the question takes
    /// a few tens of milliseconds under software rendering, so it is asked only when it matters.
    /// </summary>
    public static (string Name, bool Accelerated)? RendererBeforeWindow()
    {
        if (Connect() != null || _held == IntPtr.Zero) return null;
        try
        {
            int screen = XDefaultScreen(_held);
            // the driver answers once it has set the screen up, which listing its configurations does
            var configs = glXChooseFBConfig(_held, screen, IntPtr.Zero, out int count);
            if (configs != IntPtr.Zero) XFree(configs);
            var queryInt = glXGetProcAddress("glXQueryRendererIntegerMESA");
            var queryString = glXGetProcAddress("glXQueryRendererStringMESA");
            if (queryInt == IntPtr.Zero || queryString == IntPtr.Zero) return null;
            unsafe
            {
                uint accelerated = 0;
                var intFn = (delegate* unmanaged<IntPtr, int, int, int, uint*, int>)queryInt;
                var stringFn = (delegate* unmanaged<IntPtr, int, int, int, IntPtr>)queryString;
                if (intFn(_held, screen, 0, GlxRendererAccelerated, &accelerated) == 0) return null;
                var name = stringFn(_held, screen, 0, GlxRendererDeviceId);
                return (name == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(name) ?? "", accelerated != 0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int GlxRendererAccelerated = 0x8186, GlxRendererDeviceId = 0x8184;

    /// <summary>Closes the connection <see cref="Connect"/> kept open.</summary>
    public static void ReleaseDisplay()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    /// <summary>The monitor the open window is on, or null when raylib cannot tell.</summary>
    public static Resolution? MonitorOfWindow()
    {
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        if (w <= 0 || h <= 0) return null;
        int hz = Raylib.GetMonitorRefreshRate(m);
        return new Resolution(w, h, hz > 0 ? hz : 60);
    }

    public static ScreenOrientation OrientationOf(int w, int h) => h > w ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libGL.so.1")] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, IntPtr attributes, out int count);
    [DllImport("libGL.so.1", CharSet = CharSet.Ansi)] private static extern IntPtr glXGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);
}

/// <summary>The engine's screen capture served by the window's renderer; reports reach the game on the main thread.</summary>
public sealed class RendererCapture : IScreenCapture, IDisposable
{
    private readonly RaylibRenderer _renderer;
    private readonly World _world;
    private readonly Dictionary<string, Queue<Action<bool>>> _waiting = new(StringComparer.Ordinal);

    public RendererCapture(RaylibRenderer renderer, World world)
    {
        _renderer = renderer;
        _world = world;
        _renderer.Captured += OnCaptured;
    }

    public void Capture(string path, int scale, Action<bool> done)
    {
        if (!_waiting.TryGetValue(path, out var q)) _waiting[path] = q = new Queue<Action<bool>>();
        q.Enqueue(done);
        _renderer.RequestCapture(path, scale);
    }

    private void OnCaptured(string path, bool ok)
    {
        if (!_waiting.TryGetValue(path, out var q) || q.Count == 0) return;
        var done = q.Dequeue();
        if (q.Count == 0) _waiting.Remove(path);
        _world.Post(() => done(ok));
    }

    public void Dispose() => _renderer.Captured -= OnCaptured;
}
