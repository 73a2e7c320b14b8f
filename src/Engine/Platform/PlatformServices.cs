namespace TorqueTrails.Engine;

/// <summary>Opens outside links. Only configured https addresses are opened.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the address; returns false when it was refused or failed.</summary>
    bool Open(string url);
}

/// <summary>The device's vibrator.</summary>
public interface IVibrator
{
    void Vibrate(int milliseconds);

    /// <summary>Stops a vibration in progress.</summary>
    void Cancel();
}

/// <summary>A vibrator that only counts calls (desktops have none; tests read the count).</summary>
public sealed class CountingVibrator : IVibrator
{
    public int Calls { get; private set; }
    public int LastMilliseconds { get; private set; }

    public int Cancels { get; private set; }

    public void Vibrate(int milliseconds)
    {
        Calls++;
        LastMilliseconds = milliseconds;
    }

    public void Cancel() => Cancels++;
}

/// <summary>Records links instead of opening them (tests, headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!LinkPolicy.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>Which addresses may be opened: absolute https addresses only.</summary>
public static class LinkPolicy
{
    public static bool IsAllowed(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host);
}

/// <summary>Opens links with the desktop's opener, as an argument list (never through a shell).</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly string _program;

    /// <summary>The desktop's opener, or another program given the link as its one argument (tests).</summary>
    public DesktopLinkOpener(string? program = null)
    {
        _program = program ?? (OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    public bool Open(string url)
    {
        if (!LinkPolicy.IsAllowed(url))
        {
            Log.Warning("refused to open link: " + url);
            return false;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(_program)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(url);
            var p = new System.Diagnostics.Process { StartInfo = psi, EnableRaisingEvents = true };
            // the opener's chatter is read to the end, so it never blocks on a full pipe, and kept out of
            // the game's output; the process is let go once it has exited
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log.Info("link opener: " + e.Data); };
            p.Exited += static (sender, _) => ((System.Diagnostics.Process)sender!).Dispose();
            if (!p.Start())
            {
                p.Dispose();
                return false;
            }
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("cannot open link " + url + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>The platform services a world uses; tests put fakes in.</summary>
public sealed class PlatformServices
{
    public ILinkOpener Links { get; set; } = new RecordingLinkOpener();
    public IVibrator Vibrator { get; set; } = new CountingVibrator();
    /// <summary>The ads platform; null until the host sets one.</summary>
    public IAdService? Ads { get; set; }
    public ILocalClock LocalClock { get; set; } = new SystemLocalClock();

    /// <summary>Other services by type (ads, remote configuration, notifications).</summary>
    private readonly Dictionary<Type, object> _extra = new();

    public void Set<T>(T service) where T : class => _extra[typeof(T)] = service;

    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
