using System.Collections;
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>
/// The rider actor: drives the bike from the two input axes every physics step, moves the wheel and
/// suspension models, the pet and the camera every frame, and handles pickups, checkpoints, falls,
/// crashes, respawns and the two ride ends (see the contact and pet parts of this class).
/// </summary>
public partial class bikeController : Ace
{
    public Text? CointTxt;
    public float speedAddMaxChayNhanh = 3f;
    public float timeStopChayNhanh = 1f;
    /// <summary>The coins picked up in this ride (none at its start); the finish puts them in the wallet.</summary>
    public int numberCoinInLevel;
    public SceneObject[] listObstacle = Array.Empty<SceneObject>();
    public bool isChayNhanh;
    public SceneObject? effectLuotChayNhanh;
    public SceneObject? effectSheild;
    public SceneObject?[] listPets = Array.Empty<SceneObject?>();
    public List<Transform> listPointMovePets = new();
    public List<Transform> tempPointMovePets = new();
    /// <summary>
    /// Static, so a new rider that finds a living pet keeps it and InitPet makes no second one.
    /// </summary>
    public static SceneObject? currentPet;
    public Transform? endPointPet;
    public float speedPet = 3f;
    public float tempMaxMoveVel;
    public float tempMaxRearMoveVel;
    public SceneObject? currentObjectChayNhanh;
    public PlayerStates playerState = PlayerStates.Idle;
    /// <summary>
    /// Index 0 is the front wheel and 1 the rear, as in WheelMesh; Grounded, SetTorques and
    /// WheelVisuals rely on that order.
    /// </summary>
    public WheelCollider?[] wheelColliders = new WheelCollider?[2];
    public Transform?[] WheelMesh = new Transform?[2];
    public Vector3[] teleScopeSuspensionRange = new Vector3[2];
    public Transform? WorldToLocalDumyTrans;
    public Transform? centerOfMass;
    public Transform? FrontSuspensionTrans;
    public Transform? RearSuspensionTrans;
    public Transform? camTarget;
    public Animator? CharAnimator;
    public float horizontal;
    public float Vertical;
    public float MaxMoveVel = 12f;
    public float MaxRearMoveVel = 4f;
    public float MaxHeightVelocity = 8f;
    public RigidBody? bikeRigidBody;
    public float ForwardSpeed = 20f;
    public float SpeedMultipler = 3f;
    public Vector3 pos;
    public Quaternion rot;
    public Vector3 bikeVelocity;
    public bool isFootDown;
    public float lastFootTime;
    public CameraController? camScript;
    public Transform? CurrentCheckPoint;
    public SceneObject? PlayerObject;
    public SceneObject? RagdollObject;
    public InputController? inputScript;
    public float stuckTime;
    public bool IsGameOver;
    public float DotProduct;
    public bool BikeFilpped;
    public float localY;
    public float backWheelLocalPos;
    public Vector3 finalSusPos;
    /// <summary>The immediate-mode GUI skin; the desktop build draws no immediate-mode GUI, so it is only kept.</summary>
    public string? skin;
    public bool isVechileOnground;
    /// <summary>
    /// Cleared by Fall and Crash, set again by RespawnAtCheckPoint. While it is false, falls,
    /// obstacle hits and the flip timer start no new accident, so one accident schedules one
    /// respawn.
    /// </summary>
    public bool canDetectFall = true;
    public RigidBody[] ChildRigidBody = Array.Empty<RigidBody>();
    /// <summary>The store's upgrade levels this ride is ridden with.</summary>
    [NonSerialized] public UpgradeLevels Upgrades;

    /// <summary>The riding locks: the actor moves only in the riding plane and only pitches.</summary>
    public const RigidbodyConstraints RidingLocks =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;

    /// <summary>
    /// A yaw of 90 degrees turns the forward axis onto world X, the riding direction, so forward.X
    /// is 1 on level ground.
    /// </summary>
    private static readonly Quaternion Upright = Mathx.Euler(0, 90, 0);

    [NonSerialized] private EventHandler? _onGameStart, _onRespawn, _onComplete, _onEnd;

    static bikeController() => GameRunState.Register(() => currentPet = null);

    protected override void OnCreate()
    {
        if (PlayerObject != null) PlayerObject.SetActive(true);
        if (RagdollObject != null) RagdollObject.SetActive(false);
        playerState = PlayerStates.Idle;
        var spawn = SceneObject.FindWithTag(LevelTags.StartSpawnPoint);
        if (spawn != null) CurrentCheckPoint = spawn.transform;
        RetryCountLeft = 0;
        // the riding locks belong on the template, but content cannot yet name a combination of
        // constraint flags; a rider starts locked either way
        var body = GetComponent<RigidBody>();
        if (body != null && body.constraints == RigidbodyConstraints.None) body.constraints = RidingLocks;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The rider also raises three of these events itself, in RespawnAtCheckPoint, Finish and
        // GameOverStep, and hears them back through these handlers. The delegates are kept so
        // OnDisable removes what was added here.
        AceEvents.OnGameStart.Subscribe(_onGameStart ??= OnGameStart);
        AceEvents.OnPlayerRespawn.Subscribe(_onRespawn ??= OnPlayerRespawn);
        AceEvents.OnGameComplete.Subscribe(_onComplete ??= OnGameComplete);
        AceEvents.OnGameEnd.Subscribe(_onEnd ??= OnGameEnd);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AceEvents.OnGameStart.Unsubscribe(_onGameStart);
        AceEvents.OnPlayerRespawn.Unsubscribe(_onRespawn);
        AceEvents.OnGameComplete.Unsubscribe(_onComplete);
        AceEvents.OnGameEnd.Unsubscribe(_onEnd);
    }

    protected override void OnStart()
    {
        camScript = Objects.FindObjectOfType<CameraController>();
        if (camScript != null) camScript.target = camTarget;
        bikeRigidBody = GetComponent<RigidBody>();
        if (bikeRigidBody != null) bikeRigidBody.OnNonFinite = _ => RecoverFromBadState();
        IsGameOver = false;
        inputScript = Objects.FindObjectOfType<InputController>();
        PlayLoopSpound(LoopSounds.EngineSound);
        if (gameObject.World is { } world) BikeUpgrades.Apply(this, BikeUpgrades.ForRide(world));
        tempMaxMoveVel = MaxMoveVel;
        tempMaxRearMoveVel = MaxRearMoveVel;
        listObstacle = SceneObject.FindGameObjectsWithTag(LevelTags.Obstacle);
        // the level's own coins: the wallet takes them at the finish
        numberCoinInLevel = 0;
        SetUpPet();
    }

    /// <summary>A rider template must carry both wheels, the rider's animator and the ragdoll; it is refused at load otherwise.</summary>
    protected override string? Validate()
    {
        // Gathers the gaps instead of stopping at the first, so one message names them together;
        // null means the template is accepted.
        var missing = new List<string>();
        if (wheelColliders.Length < 2 || wheelColliders[0] == null) missing.Add("the front wheel collider (wheelColliders[0])");
        if (wheelColliders.Length < 2 || wheelColliders[1] == null) missing.Add("the rear wheel collider (wheelColliders[1])");
        if (CharAnimator == null) missing.Add("the rider's animator (CharAnimator)");
        if (RagdollObject == null) missing.Add("the ragdoll (RagdollObject)");
        if (missing.Count == 0) return null;
        return "rider '" + gameObject.Root.name + "' lacks " + string.Join(", ", missing);
    }

    public void OnGameStart(object? obj, EventArgs args) => playerState = PlayerStates.Alive;

    /// <summary>
    /// Switches the solid colliders of every obstacle on or off (the shield): carts and logs have
    /// mesh outlines, the thrown balls spheres, and a shielded rider must pass through them all.
    /// </summary>
    public void SetColliderObstacle(bool status)
    {
        foreach (var o in listObstacle)
        {
            if (Objects.IsGone(o)) continue;
            foreach (var c in o.GetComponentsInChildren<Collider>(true))
                if (!c.isTrigger) c.enabled = status;
        }
    }

    /// <summary>
    /// Only marks the state: the next physics step runs GameOverStep, which raises OnGameEnd, and
    /// that handler disables this component.
    /// </summary>
    public void SetGameOver() => playerState = PlayerStates.GameOver;

    /// <summary>What the level makes of this ride (its controller), looked up when asked.</summary>
    private static IRideTerms? Terms => Objects.FindObjectOfType<IRideTerms>();

    [NonSerialized] private bool _restartPending;

    /// <summary>A restart at the last checkpoint is asked for and comes at the start of the next physics step.</summary>
    public bool CheckpointRestartPending => _restartPending;

    /// <summary>Riding, not crashed and not over: a restart at the checkpoint is possible.</summary>
    public bool CanRestartAtCheckpoint => playerState == PlayerStates.Alive && canDetectFall && !IsGameOver && isActiveAndEnabled;

    /// <summary>
    /// Puts the bike back at the last checkpoint at the start of the next physics step, as a respawn
    /// after a crash does (it uses a life), without the crash. Done in the step, not at once, so a
    /// recording keeps the very step it came before.
    /// </summary>
    public void RequestCheckpointRestart()
    {
        if (CanRestartAtCheckpoint) _restartPending = true;
    }

    protected override void OnPhysicsStep()
    {
        if (bikeRigidBody == null) return;
        if (!PhysicsStateIsFinite())
        {
            RecoverFromBadState();
            return;
        }
        if (_restartPending)
        {
            _restartPending = false;
            if (CanRestartAtCheckpoint) RespawnAtCheckPoint();
        }
        switch (playerState)
        {
            case PlayerStates.GameOver:
                GameOverStep();
                break;
            case PlayerStates.Alive:
                var fwd = transform.forward;
                DotProduct = fwd.X;
                BikeFilpped = (double)DotProduct < 0.2;
                OnAlive();
                if (BikeFilpped && (Grounded(0) || Grounded(1))) BikeFilpped = false;
                WatchForFlip();
                break;
        }
    }

    /// <summary>Seconds a bike may lie on its back with no wheel on the ground before it counts as a crash.</summary>
    public const float FlippedCrashSeconds = 2f;

    [NonSerialized] private float _flippedTime;

    // A bike that lands on its back with both wheels in the air touches no obstacle and falls through
    // no volume, so nothing else would ever end it: after a while on its back it counts as a crash.
    private void WatchForFlip()
    {
        if (!BikeFilpped || !canDetectFall)
        {
            _flippedTime = 0;
            return;
        }
        _flippedTime += Time.fixedDeltaTime;
        // The tolerance absorbs rounding in the summed steps, which could otherwise end just under
        // 2 s and cost one more step.
        if (_flippedTime < FlippedCrashSeconds - 1e-4f) return;
        _flippedTime = 0;
        PlayerSingleShotSound(SingleShotSounds.PlayerDeath);
        Crash();
    }

    /// <summary>
    /// A missing wheel counts as off the ground.
    /// </summary>
    private bool Grounded(int i) => wheelColliders[i] is { } w && w.isGrounded;

    private void SetTorques(float motor, float frontBrake, float rearBrake)
    {
        for (int i = 0; i < 2; i++)
        {
            var w = wheelColliders[i];
            if (w == null) continue;
            w.motorTorque = motor;
            w.brakeTorque = i == 0 ? frontBrake : rearBrake;
        }
    }

    /// <summary>
    /// Runs one step of riding. bikeVelocity is read once at the top, and the foot, stuck and speed
    /// cap checks below use that reading, not the result of the forces added here.
    /// </summary>
    private void OnAlive()
    {
        var rb = bikeRigidBody!;
        float dt = Time.fixedDeltaTime;
        if (centerOfMass != null) rb.centerOfMass = centerOfMass.localPosition;
        bikeVelocity = rb.velocity;
        if (inputScript != null)
        {
            horizontal = inputScript.horizontalAxis;
            Vertical = inputScript.VerticalAxis;
        }
        if (CharAnimator != null)
        {
            CharAnimator.SetFloat("posex", horizontal);
            CharAnimator.SetFloat("posey", Vertical);
        }
        if (!Objects.IsGone(SoundController.engineSound)) SoundController.engineSound!.pitch = Vertical > 0 ? 1.2f : 1.0f;

        bool frontGrounded = Grounded(0);
        if (Vertical != 0)
        {
            SetTorques(ForwardSpeed * Vertical * SpeedMultipler, 0, 0);
            rb.drag = 0;
            rb.angularDrag = 3;
        }
        else if (frontGrounded)
        {
            // Without throttle the brakes scale with mass: a mass of 100 gives 220000 in front and
            // 120000 behind. When the front wheel is also in the air neither branch runs, so no
            // new torques are set.
            SetTorques(0, rb.mass * 2200f, rb.mass * 1200f);
        }
        // Throttle has already zeroed the drag, so this acts when coasting with the front wheel
        // up, and not again until the body is given drag.
        if (rb.drag != 0 && !frontGrounded)
        {
            rb.drag = 0;
            rb.angularDrag = 0.1f;
        }

        float speed = bikeVelocity.Length();
        // The foot goes down below speed 1 and is released only above 2, so a speed hovering
        // around one limit does not retrigger the animation; triggers are also more than 1 s
        // apart.
        if (frontGrounded && !isFootDown && speed < 1 && Time.timeSinceLevelLoad - lastFootTime > 1f)
        {
            CharAnimator?.SetTrigger("FootDown");
            lastFootTime = Time.timeSinceLevelLoad;
            isFootDown = true;
        }
        if (isFootDown && speed > 2) isFootDown = false;

        bool rearGrounded = Grounded(1);
        if (!rearGrounded)
        {
            // leaning back turns twice as fast as leaning forward
            if (horizontal < 0) horizontal *= 2;
            // The lean is added in degrees per physics step, not per second: 0.5 adds half a
            // degree, while -0.5 was doubled above and takes off a whole one.
            var e = transform.eulerAngles;
            rb.rotation = Mathx.Euler(e.X + horizontal, e.Y, e.Z);
        }
        // While leaning with a wheel up, the bike is also drawn back to level by a share dt of the
        // remaining angle: a 0.02 s step removes 1 degree of 50.
        if (horizontal != 0 && (!frontGrounded || !rearGrounded))
            rb.rotation = Quaternion.Slerp(rb.rotation, Upright, dt);

        // Presses down at the front wheel, by 660 with the default multiplier of 3, to hold the
        // front end down while the rear wheel has grip.
        if (rearGrounded && wheelColliders[0] != null)
            rb.AddForceAtPosition(new Vector3(0, -220f * SpeedMultipler, 0), wheelColliders[0]!.transform.position, ForceMode.Force);

        if (Vertical > 0 && bikeVelocity.X < 1)
        {
            // Stalls add up here until more than 0.3 s has gathered; one forward push, 45000 at
            // the default multiplier, then restarts the count.
            stuckTime += dt;
            if (stuckTime > 0.3f)
            {
                rb.AddForce(transform.forward * SpeedMultipler * 15000f, ForceMode.Force);
                stuckTime = 0;
            }
        }

        // In a boost this chain sets X outright, to 15 with the defaults of 12 plus 3, so the bike
        // is carried along even without throttle. Otherwise it acts only when X is outside -4 to
        // 12.
        var v = bikeVelocity;
        if (isChayNhanh) rb.velocity = new Vector3(MaxMoveVel, v.Y, 0);
        else if (v.X < -MaxRearMoveVel) rb.velocity = new Vector3(-MaxRearMoveVel, v.Y, 0);
        else if (v.X > MaxMoveVel) rb.velocity = new Vector3(MaxMoveVel, v.Y, 0);
        if (v.Y > MaxHeightVelocity) rb.velocity = new Vector3(v.X, MaxHeightVelocity, 0);

        definiteSpeedChanges();
        WheelVisuals();

        // Holds the bike in the plane Z = 0. Crash lifts the riding locks but leaves the state
        // Alive, so this line still applies after a crash.
        var p = rb.position;
        rb.position = new Vector3(p.X, p.Y, 0);
    }

    private void definiteSpeedChanges()
    {
        var rb = bikeRigidBody!;
        float vx = rb.velocity.X;
        if ((Vertical > 0 && vx < 0) || (Vertical < 0 && vx > 0) || (Vertical == 0 && Grounded(1)))
            rb.AddForce(transform.right * SpeedMultipler * Vertical * 100f, ForceMode.Force);
    }

    private void WheelVisuals()
    {
        // Below speed 1 the models keep their last pose.
        if (bikeVelocity.Length() < 1) return;
        if (WorldToLocalDumyTrans == null) return;
        var rear = wheelColliders[1];
        if (rear != null)
        {
            rear.GetWorldPose(out pos, out rot);
            if (WheelMesh.Length > 1 && WheelMesh[1] != null) WheelMesh[1]!.rotation = rot;
            // The helper transform converts coordinates: it is given the wheel's world position,
            // and its local position is then read back relative to its parent.
            WorldToLocalDumyTrans.position = pos;
            backWheelLocalPos = WorldToLocalDumyTrans.localPosition.Y;
            // Wheel height sets the swing angle: 0.557 gives -2 degrees, 0.357 gives -8.39, and
            // halfway, at 0.457, about -5.2.
            float angle = backWheelLocalPos.Remap(0.5570266f, 0.3569999f, -2f, -8.39f, true);
            if (RearSuspensionTrans != null) RearSuspensionTrans.localEulerAngles = new Vector3(angle, 0, 0);
        }
        var front = wheelColliders[0];
        if (front != null)
        {
            front.GetWorldPose(out pos, out rot);
            WorldToLocalDumyTrans.position = pos;
            localY = WorldToLocalDumyTrans.localPosition.Y;
            // Runs from 0 at height 0.557 to 1 at 0.288, so 0.4225 gives about 0.5, midway between
            // the two suspension positions.
            float t = localY.Remap(0.288f, 0.5570255f, 1f, 0f, true);
            if (teleScopeSuspensionRange.Length > 1)
                finalSusPos = Vector3.Lerp(teleScopeSuspensionRange[0], teleScopeSuspensionRange[1], t);
            if (FrontSuspensionTrans != null) FrontSuspensionTrans.localPosition = finalSusPos;
            if (WheelMesh.Length > 0 && WheelMesh[0] != null) WheelMesh[0]!.rotation = rot;
        }
    }

    /// <summary>Takes a boost pad: both speed caps rise for a while; a boost never stacks on another.</summary>
    private void TakeBoost(SceneObject pad)
    {
        // OnTriggerStay passes a pad on only while tempMaxMoveVel >= MaxMoveVel. With the default
        // caps 12 >= 12 passes, then 12 >= 15 fails until waitDefaultSpeed restores them.
        isChayNhanh = true;
        currentObjectChayNhanh = pad;
        var box = pad.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        effectLuotChayNhanh?.SetActive(true);
        pad.GetComponent<AudioSource>()?.Play();
        MaxMoveVel += speedAddMaxChayNhanh;
        MaxRearMoveVel += speedAddMaxChayNhanh;
        StartRoutine(waitDefaultSpeed());
    }

    private IEnumerator waitDefaultSpeed()
    {
        yield return new WaitForSeconds(timeStopChayNhanh);
        isChayNhanh = false;
        effectLuotChayNhanh?.SetActive(false);
        // Goes back to the recorded caps rather than subtracting the boost, so no rounding error
        // builds up over many pads.
        MaxMoveVel = tempMaxMoveVel;
        MaxRearMoveVel = tempMaxRearMoveVel;
        // The pad may have been destroyed during the wait; if not, its box is switched on again
        // and it can be taken once more.
        if (!Objects.IsGone(currentObjectChayNhanh))
        {
            var box = currentObjectChayNhanh!.GetComponent<BoxCollider>();
            if (box != null) box.enabled = true;
        }
    }

    protected override void OnUpdate()
    {
        MovePet();
        if (CointTxt == null)
        {
            var o = SceneObject.Find(HudObjectNames.CointTxt);
            if (o != null) CointTxt = o.GetComponent<Text>();
        }
        if (CointTxt != null) CointTxt.text = Digits(numberCoinInLevel);
        Vertical = Math.Clamp(Vertical, -1f, 1f);
        camScript?.UpdateCam();
    }

    /// <summary>
    /// Starts at a value no ordinary count has, so the first call formats its text even for zero
    /// coins.
    /// </summary>
    [NonSerialized] private int _shownCoins = int.MinValue;
    [NonSerialized] private string _shownCoinText = "";

    // the counter changes rarely: keep its text instead of formatting a new one every frame
    private string Digits(int n)
    {
        if (n != _shownCoins)
        {
            _shownCoins = n;
            _shownCoinText = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _shownCoinText;
    }
}
