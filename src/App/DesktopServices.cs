using System.Diagnostics;
using System.Text.Json;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;

namespace TorqueTrails.App;

/// <summary>The player's settings file (settings.json in the data folder), written by hand.</summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    /// <summary>The remote configuration's address; null for the local defaults.</summary>
    public string? RemoteConfig { get; private set; }
    public FramePacing FrameRate { get; private set; } = FramePacing.Uncapped;
    /// <summary>"auto", "high" or "low".</summary>
    public string Quality { get; private set; } = "auto";
    /// <summary>Whether a level with a best run shows its ghost.</summary>
    public bool Ghost { get; private set; } = true;

    /// <summary>Reads the file; a missing one gives the defaults, a bad entry a warning and its default.</summary>
    public static DesktopSettings Load(string path)
    {
        var s = new DesktopSettings();
        if (!File.Exists(path)) return s;
        try
        {
            if (new FileInfo(path).Length > 64 * 1024) throw new FormatException("over 64 KB");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                switch (p.Name)
                {
                    case "remoteConfig":
                        if (text == null) Bad(path, p.Name, "an address");
                        else s.RemoteConfig = text.Length == 0 ? null : text;
                        break;
                    case "frameRate":
                        if (text == "uncapped") s.FrameRate = FramePacing.Uncapped;
                        else if (text == "vsync") s.FrameRate = FramePacing.VSync;
                        else if (text == "game") s.FrameRate = FramePacing.Game;
                        else Bad(path, p.Name, "\"uncapped\", \"vsync\" or \"game\"");
                        break;
                    case "quality":
                        if (text is "auto" or "high" or "low") s.Quality = text;
                        else Bad(path, p.Name, "\"auto\", \"high\" or \"low\"");
                        break;
                    case "ghost":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) s.Ghost = p.Value.GetBoolean();
                        else Bad(path, p.Name, "true or false");
                        break;
                    default:
                        Log.Warning("settings " + path + ": unknown setting \"" + p.Name + "\" ignored");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("settings " + path + " cannot be read (" + e.Message + "); using the default settings");
            return new DesktopSettings();
        }
        return s;
    }

    private static void Bad(string path, string name, string want) =>
        Log.Warning("settings " + path + ": \"" + name + "\" should be " + want + "; using its default");
}

/// <summary>
/// The desktop's stand-ins for the platform services (remote configuration and messaging,
/// analytics, notifications, screen capture), the display and quality choices made before the
/// window opens, and the device tools. One per run; disposing it stops a fetch in flight.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public const string NotificationsFile = "notifications.json";

    private readonly World _world;
    private readonly HttpRemoteConfig _remote;
    private readonly FileNotificationService _notifications;
    private RendererCapture? _capture;
    private bool _screenKnown;

    private DesktopServices(World world, DesktopSettings settings, HttpRemoteConfig remote, FileNotificationService notifications)
    {
        _world = world;
        Settings = settings;
        _remote = remote;
        _notifications = notifications;
    }

    public DesktopSettings Settings { get; }

    /// <summary>Sets the services up on the world (before its first scene loads).</summary>
    public static DesktopServices Install(World world, RunOptions o, string dataDir)
    {
        var settings = DesktopSettings.Load(Path.Combine(dataDir, DesktopSettings.FileName));
        var services = world.Services;

        Uri? address = null;
        string? wanted = o.RemoteConfig ?? settings.RemoteConfig;
        if (wanted != null)
        {
            address = RemoteAddress.Check(wanted, out var why);
            if (address == null) Log.Warning("remote configuration address refused: " + why + "; using the local defaults");
        }
        var remote = new HttpRemoteConfig(address, services.LocalClock, world.Post);
        services.Set<IRemoteConfig>(remote);
        services.Set<IMessaging>(remote);
        services.Set<IAnalytics>(new RecordingAnalytics());
        var notifications = new FileNotificationService(Path.Combine(dataDir, NotificationsFile), services.LocalClock);
        services.Set<INotificationService>(notifications);

        // only on request: the play command is a Debug build, and a player must never meet the
        // developer keys (one of them wipes every saved preference)
        world.Application.isDevelopmentBuild = o.Dev;
        world.Application.systemMemorySize = MemoryMegabytes();
        world.Render.PlayerQuality = (o.Quality ?? settings.Quality) switch
        {
            "high" => QualitySettings.High,
            "low" => QualitySettings.Low,
            _ => null,
        };
        DeviceTools.Install(world);
        GameSettings.ghost = settings.Ghost;
        return new DesktopServices(world, settings, remote, notifications);
    }

    private static int MemoryMegabytes()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
    }

    /// <summary>
    /// The window's options. Multisampling must be chosen as the window is made, so the display
    /// rule is applied here to the screen the window opens on; the game applies the same rule to
    /// the same screen when its first scene starts.
    /// </summary>
    public DesktopOptions WindowOptions(string title)
    {
        if (DisplaySetup.ScreenSizeBeforeWindow() is var (w, h))
        {
            SetScreen(new Resolution(w, h));
            _screenKnown = true;
        }
        bool high = _world.Render.PlayerQuality is int q
            ? q >= QualitySettings.High
            : _screenKnown && AceResolutionManager.Choose(_world.Screen.currentResolution.width, _world.Screen.currentResolution.height,
                _world.Screen.orientation, _world.Application.systemMemorySize).Effects;
        return new DesktopOptions { Title = title, Multisample = high, Pacing = Settings.FrameRate };
    }

    /// <summary>Once the window is open: the screen when it was not known before, and screen capture.</summary>
    public void WindowOpened(DesktopPlatform platform)
    {
        DisplaySetup.ReleaseDisplay();
        if (!_screenKnown && DisplaySetup.MonitorOfWindow() is { } monitor) SetScreen(monitor);
        _capture = new RendererCapture(platform.Renderer, _world);
        _world.Services.Set<IScreenCapture>(_capture);
    }

    private void SetScreen(Resolution r)
    {
        _world.Screen.currentResolution = r;
        _world.Screen.orientation = DisplaySetup.OrientationOf(r.width, r.height);
    }

    public void Dispose()
    {
        DisplaySetup.ReleaseDisplay();
        _remote.Dispose();
        _notifications.Flush();
        _capture?.Dispose();
    }
}
