using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// Keeps what a best run needs while a ride goes on, from its start (OnGameStart): the input of every
/// physics step, the bike's pose every few steps, the step at which each checkpoint was first reached
/// and each shield booster began. <see cref="Finish"/> makes the best run of the completed ride.
/// </summary>
public sealed class BestRunRecorder : IDisposable
{
    public const int DefaultPoseEvery = 2;

    private readonly World _world;
    private readonly string _level;
    private readonly int _every;
    private RideInputRecorder? _input;
    private readonly List<GhostPose> _poses = new();
    private readonly List<(string, int)> _splits = new();
    private readonly List<int> _shields = new();
    private readonly EventHandler _onStart, _onShield;
    private bool _started;
    private int _steps;
    private bikeController? _bike;
    private Transform? _lastCheckpoint;

    public BestRunRecorder(World world, string level, int poseEvery = DefaultPoseEvery)
    {
        _world = world;
        _level = level;
        _every = Math.Clamp(poseEvery, 1, BestRun.MaxPoseEvery);
        _onStart = (_, _) => Start();
        _onShield = (_, _) => { if (_started) _shields.Add(_steps); };
        AceEvents.OnGameStart.Subscribe(_onStart);
        INGameUI.shieldStarted.Subscribe(_onShield);
    }

    // taken from the ride's start, after whatever replay or bot set up before it sets the axes of each
    // step, so the input kept is the input the bike reads
    private void Start()
    {
        if (_started) return;
        _started = true;
        _input = new RideInputRecorder(_world, _level, started: true);
        // room for the whole time limit and a few time rewards, taken now rather than while riding
        double limit = INGameUI.instance?.TimeEnd ?? 180;
        int steps = (int)Math.Min(BestRun.MaxFileBytes / 8, (limit + 60) / _world.Clock.FixedDeltaTime);
        _input.Recording.Records.Capacity = steps;
        _poses.Capacity = steps / _every + 2;
        _world.BeforePhysicsStep += Step;
    }

    /// <summary>Raised when the ride first reaches a checkpoint: its name and the physics steps ridden so far.</summary>
    public event Action<string, int>? SplitReached;

    /// <summary>Physics steps ridden since the start.</summary>
    public int Steps => _steps;

    private void Step()
    {
        if (!_started) return;
        if (Objects.IsGone(_bike)) _bike = _world.FindObjectOfType<bikeController>();
        if (_bike == null) return;
        WatchCheckpoints(_bike);
        if (_steps % _every == 0) _poses.Add(PoseOf(_bike));
        _steps++;
    }

    // a checkpoint passed in the last step is the bike's new respawn point: the first child of the checkpoint
    private void WatchCheckpoints(bikeController bike)
    {
        var cp = bike.CurrentCheckPoint;
        if (cp == _lastCheckpoint) return;
        _lastCheckpoint = cp;
        var gate = cp?.parent?.gameObject;
        if (gate == null || !gate.name.Contains(LevelObjectNames.CheckPoint, StringComparison.Ordinal) || !BestRun.IsPlainName(gate.name)) return;
        foreach (var (name, _) in _splits)
            if (name == gate.name) return;
        if (_splits.Count >= BestRun.MaxSplits) return;
        _splits.Add((gate.name, _steps));
        SplitReached?.Invoke(gate.name, _steps);
    }

    /// <summary>The bike as it looks now, in a pose's whole numbers.</summary>
    public static GhostPose PoseOf(bikeController bike)
    {
        var t = bike.transform;
        var p = t.position;
        float fork = bike.FrontSuspensionTrans?.localPosition.Y ?? 0;
        float arm = bike.RearSuspensionTrans?.localEulerAngles.X ?? 0;
        return new GhostPose(
            GhostPose.Millimetres(p.X), GhostPose.Millimetres(p.Y), GhostPose.Hundredths(TwistDegrees(t.rotation)),
            WheelTwist(bike, 0), WheelTwist(bike, 1), GhostPose.Millimetres(fork), GhostPose.Hundredths(arm),
            bike.PlayerObject == null || bike.PlayerObject.activeSelf ? GhostPose.RiderShown : 0);
    }

    private static int WheelTwist(bikeController bike, int i) =>
        i < bike.WheelMesh.Length && bike.WheelMesh[i] is { } w ? GhostPose.Hundredths(TwistDegrees(w.rotation)) : 0;

    /// <summary>The turn of a rotation about world Z (the riding plane's only turn), in degrees.</summary>
    public static float TwistDegrees(Quaternion q) =>
        q.Z * q.Z + q.W * q.W < 1e-12f ? 0f : 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    /// <summary>
    /// The best run of the ride that just completed in <paramref name="raceSteps"/> steps, with its last
    /// pose taken now; null when the ride did not run under this recorder from its start.
    /// </summary>
    public BestRun? Finish(int raceSteps, int rider, int pet)
    {
        if (_input == null || raceSteps < 1 || Objects.IsGone(_bike) || _input.Recording.Count < raceSteps) return null;
        // the recorder goes on after the finish: the run keeps the race's steps
        var ride = _input.Recording.Head(raceSteps);
        var run = new BestRun(_level, ride)
        {
            GameVersion = Application.Info.version,
            Build = RideBuild.Of(_level),
            Rider = Math.Clamp(rider, 0, BestRun.MaxRiderOrPet),
            Pet = Math.Clamp(pet, 0, BestRun.MaxRiderOrPet),
            Steps = raceSteps,
            PoseEvery = _every,
        };
        int regular = BestRun.PoseCount(raceSteps, _every) - 1;
        for (int i = 0; i < regular && i < _poses.Count; i++) run.Poses.Add(_poses[i]);
        run.Poses.Add(PoseOf(_bike!));
        if (run.Poses.Count != BestRun.PoseCount(raceSteps, _every)) return null;
        foreach (var (name, step) in _splits)
            if (step <= raceSteps) run.Splits.Add((name, step));
        foreach (var s in _shields)
            if (s <= raceSteps) run.Shields.Add(s);
        return run;
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= Step;
        AceEvents.OnGameStart.Unsubscribe(_onStart);
        INGameUI.shieldStarted.Unsubscribe(_onShield);
        _input?.Dispose();
    }
}
