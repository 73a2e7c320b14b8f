using System.Diagnostics;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Online;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;

namespace TorqueTrails.App;

/// <summary>
/// The desktop's own entries of the player's settings file (settings.json in the data folder): the
/// remote configuration's address and the frame pacing, written by hand. The game's settings screen
/// keeps its entries in the same file (<see cref="GameSettings"/>).
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = SettingsFile.FileName;

    /// <summary>The remote configuration's address; null for the local defaults.</summary>
    public string? RemoteConfig { get; private set; }
    public FramePacing FrameRate { get; private set; } = FramePacing.Uncapped;
    /// <summary>The online leaderboard's address; null: no leaderboard, the game as it always was.</summary>
    public string? Leaderboard { get; private set; }

    /// <summary>
    /// Reads the file; a missing one gives the defaults, a bad entry a warning and its default. The
    /// file is left as the player wrote it (a damaged one is kept aside as well, unless another game
    /// owns the data folder).
    /// </summary>
    public static DesktopSettings Load(string path, bool readOnly = false) => From(SettingsFile.Load(path, readOnly));

    /// <summary>The desktop's entries of a settings file already read; a bad one gives a warning and its default, an unknown one a warning.</summary>
    public static DesktopSettings From(SettingsFile file)
    {
        var s = new DesktopSettings();
        string path = file.FilePath ?? FileName;
        foreach (var name in file.Names)
        {
            var value = file.Get(name);
            string? text = value is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
            switch (name)
            {
                case "remoteConfig":
                    if (text == null) Bad(path, name, "an address");
                    else s.RemoteConfig = text.Length == 0 ? null : text;
                    break;
                case GameSettings.FrameRateEntry:
                    if (text == "uncapped") s.FrameRate = FramePacing.Uncapped;
                    else if (text == "vsync") s.FrameRate = FramePacing.VSync;
                    else if (text == "game") s.FrameRate = FramePacing.Game;
                    else Bad(path, name, "\"uncapped\", \"vsync\" or \"game\"");
                    break;
                case "leaderboard":
                    if (text == null) Bad(path, name, "an address");
                    else s.Leaderboard = text.Length == 0 ? null : text;
                    break;
                default:
                    // the game's own entries are read (and judged) by its settings
                    if (Array.IndexOf(GameSettings.Entries, name) < 0)
                        Log.Warning("settings " + path + ": unknown setting \"" + Log.Outside(name, 60) + "\" ignored");
                    break;
            }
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
        var settings = DesktopSettings.From(world.Settings);
        // the player's settings are applied before the window opens (full screen, volumes, keys)
        var game = GameSettings.Of(world);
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
        // --quality wins over the setting for this run
        if (o.Quality != null)
            world.Render.PlayerQuality = o.Quality switch
            {
                "high" => QualitySettings.High,
                "low" => QualitySettings.Low,
                _ => null,
            };
        else world.Render.PlayerQuality = game.QualityLevel;
        DeviceTools.Install(world);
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
        // raylib keeps the multisampling it was told for every window it opens later, so a software
        // rasteriser is found out before the first one
        if (high && AutoQuality.WithoutMultisampling(_world)) high = false;
        // vsync is the player's setting now; the file's older "frameRate" keeps its "game" pacing
        var pacing = _world.Screen.vSync ? FramePacing.VSync : Settings.FrameRate == FramePacing.Game ? FramePacing.Game : FramePacing.Uncapped;
        return new DesktopOptions { Title = title, Multisample = high, Pacing = pacing };
    }

    /// <summary>Once the window is open: the screen when it was not known before, and screen capture.</summary>
    public void WindowOpened(DesktopPlatform platform)
    {
        DisplaySetup.ReleaseDisplay();
        if (!_screenKnown && DisplaySetup.MonitorOfWindow() is { } monitor) SetScreen(monitor);
        _capture = new RendererCapture(platform.Renderer, _world);
        _world.Services.Set<IScreenCapture>(_capture);
        platform.FullScreenToggled += on =>
        {
            var game = GameSettings.Of(_world);
            game.FullScreen = on;
            game.Commit(_world);
        };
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
