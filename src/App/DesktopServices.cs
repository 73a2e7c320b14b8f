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
    /// <summary>The online leaderboard's address; null: no leaderboard, the game as it always was.</summary>
    public string? Leaderboard { get; private set; }
    /// <summary>Whether a level with a best run shows its ghost.</summary>
    public bool Ghost { get; private set; } = true;

    /// <summary>Longest settings file read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads the file; a missing one gives the defaults. A bad entry is dropped with a warning naming it
    /// and keeps its default, the others are kept; a file that cannot be read at all gives the defaults.
    /// Either way the file is left as the player wrote it and a copy kept aside. A read-only run (another
    /// game owns the data folder) makes no copy.
    /// </summary>
    public static DesktopSettings Load(string path, bool readOnly = false) =>
        new StoredFile(path, "settings", MaxFileBytes, readOnly).Read<DesktopSettings>((bytes, dropped) => Parse(bytes, dropped, path)) ?? new DesktopSettings();

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static DesktopSettings Parse(byte[] bytes, List<string> dropped, string path)
    {
        var s = new DesktopSettings();
        using var doc = JsonDocument.Parse(bytes, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        StoredFile.EachEntry(doc.RootElement, dropped, (name, value) =>
        {
            string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            switch (name)
            {
                case "remoteConfig":
                    if (text == null) throw Bad("an address");
                    s.RemoteConfig = text.Length == 0 ? null : text;
                    break;
                case "frameRate":
                    s.FrameRate = text switch
                    {
                        "uncapped" => FramePacing.Uncapped,
                        "vsync" => FramePacing.VSync,
                        "game" => FramePacing.Game,
                        _ => throw Bad("\"uncapped\", \"vsync\" or \"game\""),
                    };
                    break;
                case "leaderboard":
                    if (text == null) throw Bad("an address");
                    s.Leaderboard = text.Length == 0 ? null : text;
                    break;
                case "quality":
                    s.Quality = text is "auto" or "high" or "low" ? text : throw Bad("\"auto\", \"high\" or \"low\"");
                    break;
                case "ghost":
                    s.Ghost = value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Bad("true or false");
                    break;
                default:
                    // a setting of another version of the game, say: not damage
                    Log.Warning("settings " + path + ": unknown setting \"" + Log.Outside(name, 60) + "\" ignored");
                    break;
            }
        });
        return s;
    }

    private static FormatException Bad(string want) => new("should be " + want + "; using its default");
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
    private LeaderboardRides? _leaderboardRides;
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
    /// <param name="readOnly">Another game owns the data folder: read it, write nothing there (no leaderboard either: it keeps its identity there).</param>
    /// <param name="replaying">A recording is replayed: the leaderboard shows its boards but sends nothing.</param>
    public static DesktopServices Install(World world, RunOptions o, string dataDir, bool readOnly, bool replaying = false)
    {
        var settings = DesktopSettings.Load(Path.Combine(dataDir, DesktopSettings.FileName), readOnly);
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
        var notifications = new FileNotificationService(Path.Combine(dataDir, NotificationsFile), services.LocalClock, readOnly);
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
        var made = new DesktopServices(world, settings, remote, notifications);
        made._leaderboardRides = InstallLeaderboard(world, readOnly ? null : o.Leaderboard ?? settings.Leaderboard, dataDir, !replaying);
        return made;
    }

    /// <summary>With an address (https, or http on this machine), the online leaderboard; with none, nothing at all.</summary>
    private static LeaderboardRides? InstallLeaderboard(World world, string? wanted, string dataDir, bool sendRides)
    {
        Leaderboard.Install(null);
        if (wanted == null) return null;
        var address = RemoteAddress.Check(wanted, out var why);
        if (address == null)
        {
            Log.Warning("leaderboard address refused: " + why + "; playing without the online leaderboard");
            return null;
        }
        // the API lives under the address given, which ends in a slash for relative paths to stay under it
        if (!address.AbsolutePath.EndsWith('/')) address = new Uri(address.ToString() + "/");
        var board = new Leaderboard(new HttpLeaderboardClient(address), dataDir, world.Post, world.Services.LocalClock);
        Leaderboard.Install(board);
        Log.Info("leaderboard: " + RemoteAddress.ForLog(address));
        return new LeaderboardRides(world, board, sendRides);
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
            : _world.Render.MachineQuality is not < QualitySettings.High && _screenKnown && AceResolutionManager.Choose(_world.Screen.currentResolution.width, _world.Screen.currentResolution.height,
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
        _leaderboardRides?.Dispose();
        Leaderboard.Install(null);
        _notifications.Flush();
        _capture?.Dispose();
    }
}
