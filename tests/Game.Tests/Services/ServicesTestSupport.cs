using System.Diagnostics;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Services;

/// <summary>
/// A headless game on the real content with a data folder of its own and a hand-set wall clock;
/// the platform services are the test's to set. Every host starts from a fresh run state.
/// </summary>
[Collection("RunState")]
public abstract class ServicesTest : IDisposable
{
    private readonly List<HeadlessHost> _hosts = new();

    protected ServicesTest()
    {
        Log.ToConsole = false;
        Logs = new LogCapture();
        DataDir = Path.Combine(Path.GetTempPath(), "tt-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = StartHost();
    }

    protected string DataDir { get; }
    protected ManualLocalClock Wall { get; } = new();
    protected LogCapture Logs { get; }
    protected HeadlessHost Host { get; private set; }
    protected World World => Host.World;

    /// <summary>A new run of the program on the same data folder and wall clock.</summary>
    protected HeadlessHost StartHost()
    {
        var options = GameWorld.Options(ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found"));
        options.DataDir = DataDir;
        options.Services = new PlatformServices { Ads = new FakeAdService(), LocalClock = Wall };
        var host = new HeadlessHost(options);
        host.World.Screen.width = 1280;
        host.World.Screen.height = 720;
        host.World.Application.dataPath = DataDir;
        _hosts.Add(host);
        Host = host;
        return host;
    }

    protected void Load(string scene)
    {
        Assert.True(World.Scenes.LoadNow(scene), "scene " + scene + " did not load: " + string.Join(" | ", Logs.Of(LogLevel.Error)));
        Host.Step();
    }

    /// <summary>
    /// Runs frames until the condition holds, giving worker threads real time between frames (the
    /// platform's reports come from them); false when it did not within the time.
    /// </summary>
    protected bool Pump(Func<bool> until, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (until()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>Info lines logged since the test began.</summary>
    protected List<string> Infos => Logs.Of(LogLevel.Info);

    public virtual void Dispose()
    {
        Logs.Dispose();
        foreach (var h in _hosts) h.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
