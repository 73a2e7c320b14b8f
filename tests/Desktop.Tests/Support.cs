using System.Diagnostics;
using Raylib_cs;

namespace TorqueTrails.Desktop.Tests;

/// <summary>Skips a test that needs a window when there is no display to open one on.</summary>
public static class Display
{
    public const string SkipMessage = "no display (DISPLAY is unset or does not answer): run the tests under `xvfb-run -a dotnet test` (.ci/run does)";

    public static bool Available
    {
        get
        {
            if (!TorqueTrails.Engine.Desktop.DesktopPlatform.HasDisplay()) return false;
            KeepServerUp();
            return true;
        }
    }

    private static readonly object Gate = new();
    private static IntPtr _connection;

    /// <summary>
    /// An X server whose last client leaves resets itself and refuses connections for a moment: the
    /// test run keeps one connection open for its whole life, so windows opened and closed one after
    /// another (here and in the game processes started) never meet a reset.
    /// </summary>
    private static void KeepServerUp()
    {
        lock (Gate)
        {
            if (_connection != IntPtr.Zero) return;
            try { _connection = XOpenDisplay(IntPtr.Zero); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);

    /// <summary>Skips the test without a display (the test project also says why as its tests start: the runner shows a skip's reason only at detailed verbosity).</summary>
    public static void Require() => Skip.IfNot(Available, SkipMessage);
}

/// <summary>A decoded PNG: 8-bit RGBA pixels, top row first.</summary>
public sealed unsafe class Picture
{
    private readonly byte[] _rgba;

    private Picture(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Data != null && image.Width > 0, "cannot read the PNG " + path);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (_rgba[o], _rgba[o + 1], _rgba[o + 2]);
    }

    /// <summary>How many pixels of a region (fractions of the picture) pass a test.</summary>
    public int Count(float x0, float y0, float x1, float y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>Share (0..1) of a region's pixels that pass a test, sampling every few pixels.</summary>
    public double Share(float x0, float y0, float x1, float y1, Func<(int R, int G, int B), bool> test, int step = 4)
    {
        int n = 0, hit = 0;
        int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
        for (int y = ay; y < by; y += step)
            for (int x = ax; x < bx; x += step)
            {
                n++;
                if (test(At(x, y))) hit++;
            }
        return n == 0 ? 0 : (double)hit / n;
    }

    /// <summary>True when no pixel lets the background through.</summary>
    public bool AllOpaque()
    {
        for (int i = 3; i < _rgba.Length; i += 4)
            if (_rgba[i] != 255) return false;
        return true;
    }

    public int DistinctColours(int step = 7)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = At(x, y);
                set.Add(r << 16 | g << 8 | b);
            }
        return set.Count;
    }
}

/// <summary>Colour classes the pictures are checked with.</summary>
public static class Looks
{
    public static bool Sky((int R, int G, int B) c) => c.B > 150 && c.B > c.R + 40;
    public static bool Grey((int R, int G, int B) c) => Math.Abs(c.R - c.G) < 18 && Math.Abs(c.G - c.B) < 18 && c.R > 40 && c.R < 215;
    public static bool Red((int R, int G, int B) c) => c.R > 140 && c.G < 80 && c.B < 80;
    public static bool Green((int R, int G, int B) c) => c.G > 150 && c.R < 90 && c.B < 90;
    public static bool White((int R, int G, int B) c) => c.R > 225 && c.G > 225 && c.B > 225;
    public static bool Outline((int R, int G, int B) c) => c.R < 60 && c.G < 60 && c.B < 80;
}

/// <summary>Runs the built game as its own process.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The game's program, from its own build output when it is there (it carries the native libraries), else the copy next to the tests.</summary>
    public static string AppDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var copy = Path.Combine(here, "TorqueTrails.dll");
            var dir = new DirectoryInfo(here);
            // .../tests/Desktop.Tests/bin/<Configuration>/<tfm>/
            var tfm = dir.Name;
            var config = dir.Parent?.Name;
            for (var d = dir; d != null; d = d.Parent)
            {
                if (!File.Exists(Path.Combine(d.FullName, "TorqueTrails.slnx"))) continue;
                var own = Path.Combine(d.FullName, "src", "App", "bin", config ?? "Debug", tfm, "TorqueTrails.dll");
                if (File.Exists(own)) return own;
                break;
            }
            return copy;
        }
    }

    /// <param name="app">Another copy of the program (an install with changed content); the build's own by default.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000, string? app = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(app ?? AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not finish within " + timeoutMs + " ms: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A folder under the system's temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tt-desktop-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>
/// An X display address that no X server can own while the test holds it: a TCP display on this
/// machine whose port the test has bound. Listening, it takes connections and never answers; not
/// listening, it refuses them.
/// </summary>
public sealed class FakeDisplay : IDisposable
{
    private readonly System.Net.Sockets.Socket _socket;

    private FakeDisplay(System.Net.Sockets.Socket socket, int number)
    {
        _socket = socket;
        Name = "127.0.0.1:" + number;
    }

    /// <summary>The DISPLAY value.</summary>
    public string Name { get; }

    public static FakeDisplay Refusing() => Make(listen: false);

    public static FakeDisplay Silent() => Make(listen: true);

    private static FakeDisplay Make(bool listen)
    {
        // X display N listens on TCP port 6000 + N
        for (int n = 200; n < 5000; n++)
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 6000 + n));
                if (listen) s.Listen(16);
                return new FakeDisplay(s, n);
            }
            catch (System.Net.Sockets.SocketException)
            {
                s.Dispose();
            }
        }
        throw new InvalidOperationException("no free port for a fake display");
    }

    public void Dispose() => _socket.Dispose();
}
