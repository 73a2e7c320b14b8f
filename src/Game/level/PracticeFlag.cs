using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// The practice flag: its key plants a flag where the bike is, and from then on a fall or a crash puts
/// the bike back at the flag instead of at the last checkpoint (pressed again, the flag moves). A ride
/// that used it still completes, but counts for no best time, stars, best run or coins.
/// </summary>
public sealed class PracticeFlag : Behaviour
{
    /// <summary>How far behind the track's middle (away from the camera) the flag stands, so the bike rides past it.</summary>
    public const float FlagDepth = 1.6f;

    public const string DroppedMessage = "PRACTICE FLAG SET";
    public const string RefusedMessage = "Ride on to set the flag";

    [NonSerialized] private Transform? _point;
    [NonSerialized] private EventHandler? _onRespawn;

    /// <summary>Where the bike comes back, once a flag was planted.</summary>
    public Transform? Point => _point;

    public bool Used => _point != null;

    protected override void OnEnable() => AceEvents.OnPlayerRespawn.Subscribe(_onRespawn ??= OnPlayerRespawn);

    protected override void OnDisable() => AceEvents.OnPlayerRespawn.Unsubscribe(_onRespawn);

    protected override void OnUpdate()
    {
        if (GameSettings.Current.Keys.Down(RideAction.PracticeFlag)) Drop();
    }

    /// <summary>Plants (or moves) the flag where the bike is; false while the bike is not riding (crashed, fallen, finished, paused).</summary>
    public bool Drop()
    {
        var bike = Objects.FindObjectOfType<bikeController>();
        var keeper = BestRunKeeper.Current;
        if (bike == null || !bike.isActiveAndEnabled || bike.playerState != PlayerStates.Alive || !bike.canDetectFall
            || Time.timeScale <= 0 || keeper == null || !keeper.Riding)
        {
            keeper?.Flash(RefusedMessage, BestRunKeeper.Behind, 1.5f);
            AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Denied);
            return false;
        }
        var at = bike.transform.position;
        if (_point == null)
        {
            _point = World.Current.CreateObject("PracticeFlag").transform;
            BuildFlag(_point.gameObject);
        }
        _point.position = new Vector3(at.X, at.Y, 0);
        keeper.MarkPractice();
        keeper.Flash(DroppedMessage, BestRunKeeper.Notice, 2f);
        AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Click);
        return true;
    }

    // the respawn moves the bike to its current checkpoint after every handler of the respawn has run
    private void OnPlayerRespawn(object? sender, EventArgs args)
    {
        if (_point == null) return;
        var bike = Objects.FindObjectOfType<bikeController>();
        if (bike != null) bike.CurrentCheckPoint = _point;
    }

    private static void BuildFlag(SceneObject point)
    {
        var w = World.Current;
        Part(w, point, "Pole", Mesh.Cylinder, new Vector3(0, 1.1f, FlagDepth), new Vector3(0.07f, 1.1f, 0.07f), new Color(0.92f, 0.92f, 0.95f));
        Part(w, point, "Cloth", Mesh.Box, new Vector3(0.38f, 1.9f, FlagDepth), new Vector3(0.7f, 0.42f, 0.03f), new Color(1f, 0.55f, 0.1f));
        Part(w, point, "Stripe", Mesh.Box, new Vector3(0.38f, 1.9f, FlagDepth - 0.02f), new Vector3(0.7f, 0.1f, 0.03f), new Color(1f, 1f, 1f));
    }

    private static void Part(World w, SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 size, Color colour)
    {
        var o = w.CreateObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(colour) { name = "PracticeFlag" };
    }
}
