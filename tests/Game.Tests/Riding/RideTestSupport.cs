using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>A headless host on the real content (the copy next to the tests), with a fresh run state.</summary>
public abstract class RideTest : IDisposable
{
    protected RideTest(IAudioBackend? audio = null)
    {
        Log.ToConsole = false;
        Logs = new Framework.LogCapture();
        Host = MakeHost(audio: audio);
    }

    protected static string Content => ContentLocator.Find() ?? throw new InvalidOperationException("no content folder next to the tests");

    protected static HeadlessHost MakeHost(string? content = null, IAudioBackend? audio = null)
    {
        return GameWorld.Headless(content ?? Content, o =>
        {
            if (audio != null) o.Configure = w => w.Audio.Backend = audio;
        });
    }

    protected HeadlessHost Host { get; }
    protected World World => Host.World;
    protected Framework.LogCapture Logs { get; }

    protected bikeController Bike { get; private set; } = null!;
    protected InputController InputCtl { get; private set; } = null!;

    /// <summary>Loads the level; the ride starts in the first frame.</summary>
    protected void LoadLevel(string scene = "AirportLevel1")
    {
        // past the first-five-starts tap panel, so the ride starts in the first frame
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Assert.True(World.Scenes.LoadNow(scene), "the level should load: " + string.Join("\n", Logs.All));
        Bike = Objects.FindObjectOfType<bikeController>()!;
        InputCtl = Objects.FindObjectOfType<InputController>()!;
        Assert.NotNull(Bike);
        Assert.NotNull(InputCtl);
    }

    /// <summary>Holds the axes at these values from the next physics step on, whatever the keys do.</summary>
    protected void Hold(float throttle, float lean)
    {
        _throttle = throttle;
        _lean = lean;
        if (_holding) return;
        _holding = true;
        World.BeforePhysicsStep += () => InputCtl.SetAxes(_throttle, _lean);
    }

    private float _throttle, _lean;
    private bool _holding;

    /// <summary>Moves a level object (and its colliders) to a new place.</summary>
    protected static void MoveTo(SceneObject o, Vector3 p)
    {
        o.transform.position = p;
        foreach (var c in o.GetComponentsInChildren<Collider>()) c.Refresh();
    }

    protected double Now => World.Clock.GameTime;

    /// <summary>
    /// The wheels ride over things (they report no collisions), so a crash is the chassis coming down on
    /// the obstacle: a narrowed cart between the wheels, the bike dropped onto it.
    /// </summary>
    protected void DropOntoCart(float x)
    {
        var cart = SceneObject.Find("BaggageCart")!;
        cart.transform.localScale = new Vector3(0.5f, 0.9f, 1.6f);
        MoveTo(cart, new Vector3(x, 0.45f, 0));
        Bike.transform.SetPositionAndRotation(new Vector3(x, 1.3f, 0), Mathx.Euler(0, 90, 0));
        Bike.bikeRigidBody!.velocity = Vector3.Zero;
    }

    /// <summary>Puts the bike on its back a little above flat ground, wheels up; floating, it stays up there with no gravity.</summary>
    protected void TurnOver(float x, bool floating = false)
    {
        if (floating) Bike.bikeRigidBody!.useGravity = false;
        Bike.transform.SetPositionAndRotation(new Vector3(x, floating ? 6f : 1.2f, 0), Mathx.Euler(180, 90, 0));
        Bike.bikeRigidBody!.velocity = Vector3.Zero;
        Bike.bikeRigidBody.angularVelocity = Vector3.Zero;
    }

    /// <summary>Brings the finish line to the rider and runs until it is taken.</summary>
    protected void CrossFinish()
    {
        var finish = SceneObject.Find("LevelComplete")!;
        bool done = false;
        AceEvents.OnGameComplete.Subscribe((_, _) => done = true);
        MoveTo(finish, Bike.transform.position);
        Assert.True(Host.RunUntil(() => done, 50), "the finish was not taken");
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        GameRunState.Reset();
    }
}

/// <summary>An audio backend that remembers what was played, on which voice, how loud.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(int Voice, string Clip, float Volume, bool Loop)> Played = new();
    private readonly HashSet<int> _playing = new();
    private int _next = 1;

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int v = _next++;
        Played.Add((v, clip.name, volume, loop));
        _playing.Add(v);
        return v;
    }

    public void Stop(int voice) => _playing.Remove(voice);
    public bool IsPlaying(int voice) => _playing.Contains(voice);
    public void SetVoice(int voice, float volume, float pitch) { }
    public float MasterVolume { set { } }
    public void Update() { }
    public void Dispose() { }

    public IEnumerable<string> Clips => Played.Select(p => p.Clip);
}
