using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>
/// A headless game on the real content, with a test ad service and a hand-set wall clock. Every host
/// starts from a fresh run state.
/// </summary>
public abstract class GameHostTest : IDisposable
{
    public const string Level = "AirportLevel1";

    private readonly List<HeadlessHost> _hosts = new();

    protected GameHostTest()
    {
        Log.ToConsole = false;
        Logs = new LogCapture();
        Host = StartHost();
    }

    protected FakeAdService Ads { get; private set; } = new();
    protected ManualLocalClock Wall { get; } = new();
    protected LogCapture Logs { get; }
    protected HeadlessHost Host { get; private set; }
    protected World World => Host.World;

    /// <summary>A new host (a new run of the program); the ad service is new, the wall clock and data folder as given.</summary>
    protected HeadlessHost StartHost(string? dataDir = null)
    {
        Ads = new FakeAdService();
        var host = GameWorld.Headless(ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found"), o =>
        {
            o.DataDir = dataDir;
            o.Services = new PlatformServices { Ads = Ads, LocalClock = Wall };
        });
        host.World.Screen.width = 1280;
        host.World.Screen.height = 720;
        _hosts.Add(host);
        Host = host;
        return host;
    }

    /// <summary>Loads a scene now and runs its first frame.</summary>
    protected void Load(string scene)
    {
        Assert.True(World.Scenes.LoadNow(scene), "scene " + scene + " did not load: " + string.Join(" | ", Logs.Of(LogLevel.Error)));
        Host.Step();
    }

    /// <summary>The ad controller of the run, its service started and its ads loaded.</summary>
    protected GoogleAdsController ReadyAds()
    {
        var ads = GoogleAdsController.instance;
        if (Objects.IsGone(ads))
        {
            var o = World.CreateObject("GoogleAdsController");
            ads = o.AddComponent<GoogleAdsController>();
        }
        if (!Ads.Initialized)
        {
            Ads.CompleteInit();
            Host.Step();
        }
        return ads!;
    }

    protected SceneObject Find(string path) =>
        Active(path) ?? throw new Xunit.Sdk.XunitException("no active object at " + path);

    protected bool Shown(string path) => Active(path) != null;

    /// <summary>The active object at a full path "/Root/Child/Grandchild", or null.</summary>
    protected SceneObject? Active(string path)
    {
        var o = Any(path);
        return o != null && o.activeInHierarchy ? o : null;
    }

    /// <summary>The object at a full path whether shown or not, or null.</summary>
    protected SceneObject? Any(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var root = World.Find("/" + parts[0]);
        return parts.Length == 1 ? root : root?.FindChild(string.Join("/", parts.Skip(1)));
    }

    /// <summary>Presses and releases the pointer on a UI object, one frame each, as a player would.</summary>
    protected void Click(string path)
    {
        var o = Find(path);
        var rt = o.GetComponent<RectTransform>() ?? throw new Xunit.Sdk.XunitException(path + " has no rect");
        var centre = UiLayout.ScreenRect(rt, World.Screen.width, World.Screen.height).center;
        Assert.Same(o, HitOwner(World.UI.Raycast(centre), o));
        Host.Input.PointerPosition = centre;
        Host.Input.IsPointerHeld = true;
        Host.Step();
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    // the hit may be a label inside the button
    private static SceneObject? HitOwner(SceneObject? hit, SceneObject owner)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == owner) return owner;
        return hit;
    }

    /// <summary>A tap somewhere the UI does not cover.</summary>
    protected void TapEmptyScreen()
    {
        Host.Input.PointerPosition = new System.Numerics.Vector2(640, 420);
        Host.Input.IsPointerHeld = true;
        Host.Step();
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    protected static string TextOf(SceneObject o) => o.GetComponent<Text>()?.text ?? throw new Xunit.Sdk.XunitException(o.Path + " has no text");

    public virtual void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        Logs.Dispose();
        GameRunState.Reset();
    }
}
