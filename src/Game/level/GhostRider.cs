using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;

/// <summary>
/// A translucent copy of the bike and rider that rides a best run beside the player, a little further
/// from the camera. It is drawn from the poses kept with the run, step for step with the player's race
/// clock, and has no body, collider or behaviour of the ride: it never touches the player's physics.
/// The run's pet flies with it the way a rider's pet does.
/// </summary>
public sealed class GhostRider : Behaviour
{
    /// <summary>The tyres' knobs of a rider, which the ghost leaves out.</summary>
    [MatchesContent(ContentKinds.ObjectName, By = NameMatch.Contains)]
    public static class Parts
    {
        public const string Knob = "Knob";
    }

    /// <summary>How far behind the player's bike (away from the camera) the ghost rides.</summary>
    public const float DepthOffset = 1.1f;
    public const float Opacity = 0.42f;
    /// <summary>Steps the ghost stays at the finish before it goes.</summary>
    public const int StaysAtFinishSteps = 50;

    private static readonly Color Tint = new(0.72f, 0.88f, 1f);
    private static readonly Quaternion Upright = Mathx.Euler(0, 90, 0);

    [NonSerialized] private BestRun _run = null!;
    [NonSerialized] private INGameUI? _hud;
    [NonSerialized] private Transform? _fork, _arm, _frontWheel, _rearWheel;
    [NonSerialized] private Quaternion _frontBase = Upright, _rearBase = Upright;
    [NonSerialized] private Vector3 _forkRest;
    [NonSerialized] private SceneObject? _rider;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private Transform? _pet, _petTarget;
    [NonSerialized] private readonly List<Transform> _petPoints = new(), _petPool = new();
    [NonSerialized] private float _petSpeed = PetFlight.NearSpeed;
    [NonSerialized] private readonly Random _random = new(26);
    [NonSerialized] private int _shownStep = -1;
    [NonSerialized] private bool _riderShown = true, _visible = true;

    /// <summary>The run this ghost rides.</summary>
    public BestRun Run => _run;

    /// <summary>
    /// Builds the ghost of <paramref name="run"/> from the look of <paramref name="riderTemplate"/>: its
    /// bike and rider models only, in translucent copies of their materials, and the run's pet.
    /// </summary>
    public static GhostRider Create(World world, BestRun run, SceneObject riderTemplate)
    {
        var bike = riderTemplate.GetComponent<bikeController>();
        var skip = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        if (bike?.RagdollObject != null) skip.Add(bike.RagdollObject);
        if (bike?.effectLuotChayNhanh != null) skip.Add(bike.effectLuotChayNhanh);
        if (bike?.effectSheild != null) skip.Add(bike.effectSheild);
        var map = new Dictionary<Transform, Transform>(ReferenceEqualityComparer.Instance);
        var materials = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);

        var root = world.CreateObject("Ghost");
        CopyLook(riderTemplate, root, skip, map, materials, world);
        var ghost = root.AddComponent<GhostRider>();
        ghost._run = run;
        if (bike != null)
        {
            ghost._fork = Mapped(map, bike.FrontSuspensionTrans);
            ghost._arm = Mapped(map, bike.RearSuspensionTrans);
            ghost._frontWheel = bike.WheelMesh.Length > 0 ? Mapped(map, bike.WheelMesh[0]) : null;
            ghost._rearWheel = bike.WheelMesh.Length > 1 ? Mapped(map, bike.WheelMesh[1]) : null;
            ghost._rider = Mapped(map, bike.PlayerObject?.transform)?.gameObject;
            foreach (var p in bike.listPointMovePets)
                if (Mapped(map, p) is { } point) ghost._petPoints.Add(point);
            ghost.AddPet(world, bike, run.Pet, materials);
        }
        ghost.PoseRider(map, riderTemplate);
        if (ghost._fork != null) ghost._forkRest = ghost._fork.localPosition;
        ghost._frontBase = BaseOf(ghost._frontWheel);
        ghost._rearBase = BaseOf(ghost._rearWheel);
        ghost.Apply(0);
        return ghost;
    }

    private static Transform? Mapped(Dictionary<Transform, Transform> map, Transform? t) =>
        t != null && map.TryGetValue(t, out var m) ? m : null;

    // the part of a wheel's rest rotation that is not its spin about the riding plane's axis
    private static Quaternion BaseOf(Transform? wheel)
    {
        if (wheel == null) return Upright;
        var q = wheel.rotation;
        return Quaternion.Normalize(Quaternion.Inverse(RotZ(BestRunRecorder.TwistDegrees(q))) * q);
    }

    private static void CopyLook(SceneObject src, SceneObject dst, HashSet<SceneObject> skip, Dictionary<Transform, Transform> map,
        Dictionary<Material, Material> materials, World world)
    {
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src.Components)
        {
            if (c is not MeshRenderer { enabled: true, mesh: not null } mr) continue;
            var r = dst.AddComponent<MeshRenderer>();
            r.mesh = mr.mesh;
            r.sharedMaterial = GhostMaterial(mr.sharedMaterial, materials);
        }
        foreach (var child in src.Children)
        {
            // bodies of their own (the ragdoll), effects, particles and the tyres' little knobs are left out
            if (skip.Contains(child) || !child.activeSelf || child.GetComponent<RigidBody>() != null
                || child.GetComponentInChildren<ParticleEmitter>(true) != null || child.name.StartsWith(Parts.Knob, StringComparison.Ordinal)) continue;
            CopyLook(child, world.CreateObject(child.name, dst), skip, map, materials, world);
        }
    }

    private static Material GhostMaterial(Material? source, Dictionary<Material, Material> made)
    {
        var key = source ?? Fallback;
        if (made.TryGetValue(key, out var m)) return m;
        var c = Color.Lerp(source?.color ?? Color.white, Tint, 0.55f).WithAlpha(Opacity);
        m = new Material(c) { transparent = true, unlit = source?.unlit ?? false, name = "Ghost" };
        made[key] = m;
        return m;
    }

    private static readonly Material Fallback = new();

    /// <summary>The rider leans and crouches with the run's recorded input, as the rider's pose does with the live one.</summary>
    private void PoseRider(Dictionary<Transform, Transform> map, SceneObject template)
    {
        var model = template.GetComponentInChildren<RiderPose>(true);
        if (model == null || Mapped(map, model.transform) is not { } at) return;
        _animator = at.gameObject.AddComponent<Animator>();
        var pose = at.gameObject.AddComponent<RiderPose>();
        pose.animator = _animator;
        pose.body = Mapped(map, model.body);
        pose.head = Mapped(map, model.head);
        pose.arms = Mapped(map, model.arms);
        pose.leg = Mapped(map, model.leg);
        pose.leanAngle = model.leanAngle;
        pose.leanShift = model.leanShift;
        pose.crouchAngle = model.crouchAngle;
        pose.footAngle = model.footAngle;
        pose.footSeconds = model.footSeconds;
        pose.sharpness = model.sharpness;
    }

    private void AddPet(World world, bikeController template, int index, Dictionary<Material, Material> materials)
    {
        if (template.listPets.Length == 0 || _petPoints.Count == 0) return;
        var petTemplate = template.listPets[Math.Clamp(index, 0, template.listPets.Length - 1)];
        if (petTemplate == null) return;
        _petPool.AddRange(_petPoints);
        _petTarget = PetFlight.PickNext(_petPool, _random);
        var pet = world.Instantiate(petTemplate, _petTarget!.position, Upright, null);
        pet.name = "GhostPet";
        foreach (var r in pet.GetComponentsInChildren<MeshRenderer>(true)) r.sharedMaterial = GhostMaterial(r.sharedMaterial, materials);
        _pet = pet.transform;
    }

    protected override void OnStart() => _hud = INGameUI.instance;

    protected override void OnUpdate()
    {
        if (Objects.IsGone(_hud)) _hud = INGameUI.instance;
        Step(_hud?.RaceSteps ?? 0, Time.deltaTime);
    }

    /// <summary>A frame of the ghost: its pose at the player's race step, and its pet's flight.</summary>
    public void Step(int raceStep, float deltaTime)
    {
        if (raceStep != _shownStep) Apply(raceStep);
        if (_visible && _pet != null && _petTarget != null)
            PetFlight.Step(_pet, ref _petTarget, _petPool, _petPoints, ref _petSpeed, deltaTime, _random);
    }

    /// <summary>Takes the ghost and its pet away.</summary>
    public void Remove()
    {
        if (_pet != null && _pet.gameObject.IsAlive) Objects.Destroy(_pet.gameObject);
        Objects.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_pet != null && _pet.gameObject.IsAlive) Objects.Destroy(_pet.gameObject);
    }

    /// <summary>Puts the ghost where the run was after <paramref name="step"/> physics steps.</summary>
    public void Apply(int step)
    {
        _shownStep = step;
        bool visible = step <= _run.Steps + StaysAtFinishSteps;
        if (visible != _visible)
        {
            _visible = visible;
            foreach (var child in gameObject.Children) child.SetActive(visible);
            if (_pet != null) _pet.gameObject.SetActive(visible);
        }
        if (!visible) return;

        var (a, b, t) = Between(Math.Min(step, _run.Steps));
        var root = transform;
        root.position = new Vector3((a.X + (b.X - a.X) * t) * 0.001f, (a.Y + (b.Y - a.Y) * t) * 0.001f, DepthOffset);
        root.rotation = RotZ(GhostPose.LerpAngle(a.Angle, b.Angle, t)) * Upright;
        if (_frontWheel != null) _frontWheel.rotation = RotZ(GhostPose.LerpAngle(a.FrontWheel, b.FrontWheel, t)) * _frontBase;
        if (_rearWheel != null) _rearWheel.rotation = RotZ(GhostPose.LerpAngle(a.RearWheel, b.RearWheel, t)) * _rearBase;
        if (_fork != null) _fork.localPosition = new Vector3(_forkRest.X, (a.Fork + (b.Fork - a.Fork) * t) * 0.001f, _forkRest.Z);
        if (_arm != null) _arm.localRotation = Mathx.Euler(GhostPose.LerpAngle(a.Arm, b.Arm, t), 0, 0);

        bool rider = (t < 0.5f ? a : b).Rider;
        if (rider != _riderShown && _rider != null)
        {
            _riderShown = rider;
            _rider.SetActive(rider);
        }
        if (_animator != null && _run.Ride.Count > 0)
        {
            var r = _run.Ride.Records[Math.Min(step, _run.Ride.Count - 1)];
            _animator.SetFloat("posex", r.Lean);
            _animator.SetFloat("posey", r.Throttle);
        }
    }

    /// <summary>The two poses around a step and how far between them it lies.</summary>
    private (GhostPose A, GhostPose B, float T) Between(int step)
    {
        var poses = _run.Poses;
        int every = _run.PoseEvery, last = poses.Count - 1;
        int i = Math.Clamp(step / every, 0, Math.Max(0, last - 1));
        if (last <= 0) return (poses[0], poses[0], 0);
        int from = i * every, to = Math.Min((i + 1) * every, _run.Steps);
        float t = to > from ? Math.Clamp((step - from) / (float)(to - from), 0f, 1f) : 1f;
        return (poses[i], poses[i + 1], t);
    }

    private static Quaternion RotZ(float degrees)
    {
        float h = degrees * (MathF.PI / 360f);
        return new Quaternion(0, 0, MathF.Sin(h), MathF.Cos(h));
    }
}
