using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

// Contacts with the level, checkpoints, respawn and the two ride ends.
public partial class bikeController
{
    /// <summary>
    /// A crash or fall is under way: the ragdoll shows until the respawn. The riderless bike still
    /// rolls on under the keys, but it picks nothing up, takes no checkpoint and cannot finish the level.
    /// </summary>
    public bool IsCrashed => !canDetectFall;

    protected override void OnTriggerStay(Collider other)
    {
        // a finished or lost ride takes nothing more
        if (!isActiveAndEnabled) return;
        var o = other.gameObject;
        if (o.tag == LevelTags.Coin && !IsCrashed)
        {
            // the spin may sit on the coin's model rather than on its volume
            var coin = o.GetComponentInChildren<RotationItemGold>(true);
            if (coin != null && !coin.isShow)
            {
                coin.isShow = true;
                o.GetComponent<AudioSource>()?.Play();
                numberCoinInLevel++;
                // the HUD's coin streak counts it
                AceEvents.AceTweenCall.Raise(CoinsUiPunch.PunchCall);
                Objects.Destroy(o, 0.2f);
            }
        }
        if (o.tag == LevelTags.BoostPad && tempMaxMoveVel >= MaxMoveVel) TakeBoost(o);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isActiveAndEnabled) return;
        var o = other.gameObject;
        if (o.tag.Contains(LevelTagParts.Fall, StringComparison.Ordinal) && canDetectFall) Fall();
        // a riderless bike that rolls on past a checkpoint must not move the respawn forward
        if (o.name.Contains(LevelObjectNames.CheckPoint, StringComparison.Ordinal) && o.transform.childCount > 0 && !IsCrashed)
            CurrentCheckPoint = o.transform.GetChild(0);
        if (o.name.Contains(LevelObjectNames.LevelComplete, StringComparison.Ordinal) && !IsCrashed) Finish(other);
    }

    private void Fall()
    {
        canDetectFall = false;
        Invoke(nameof(RespawnAtCheckPoint), 3f);
        if (camScript != null) camScript.followPlayer = followplayerState.Stop;
        var rb = bikeRigidBody;
        if (rb != null) rb.velocity = Vector3.Zero;
        ShowRagdoll();
        if (rb != null)
        {
            rb.constraints = RigidbodyConstraints.None;
            rb.AddExplosionForce(1000f, transform.position, 20f, 0.2f, ForceMode.Force);
        }
        playerState = PlayerStates.none;
        // left where it fell: the bike no longer carries it
        RagdollObject?.transform.SetParent(null);
    }

    private void Finish(Collider finishLine)
    {
        RideEndAdStep();
        // the ride's coins go into the wallet, whatever it holds by now; a practice ride or a watched
        // best run banks none of them
        if (Terms?.BanksCoins ?? true) CoinBalance.Deposit(numberCoinInLevel);
        if (CointTxt != null) CointTxt.text = Digits(numberCoinInLevel);
        PlayerSingleShotSound(SingleShotSounds.GameComplete);
        finishLine.enabled = false;
        AceEvents.OnGameComplete.Raise(null);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!isActiveAndEnabled) return;
        if (collision.gameObject.tag.Contains(LevelTagParts.Obstacle, StringComparison.Ordinal) && canDetectFall)
        {
            collision.collider.enabled = false;
            PlayerSingleShotSound(SingleShotSounds.ObstacleHit);
            PlayerSingleShotSound(SingleShotSounds.PlayerDeath);
            Crash();
        }
        else WatchForHeadFirst();
        isVechileOnground = true;
    }

    // The wheels touch nothing through these calls: a contact here is the frame. Coming down on it
    // turned past upright, the rider has landed on his back or his head, which ends the ride there,
    // whether the bike then tumbles on or rolls back onto its wheels.
    private void WatchForHeadFirst()
    {
        if (!canDetectFall || playerState != PlayerStates.Alive || transform.up.Y >= 0) return;
        PlayerSingleShotSound(SingleShotSounds.PlayerDeath);
        Crash();
    }

    /// <summary>The rider comes off: the body goes free, the ragdoll shows, and the respawn follows 2 s later.</summary>
    private void Crash()
    {
        if (bikeRigidBody != null) bikeRigidBody.constraints = RigidbodyConstraints.None;
        ShowRagdoll();
        canDetectFall = false;
        Invoke(nameof(RespawnAtCheckPoint), 2f);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        isVechileOnground = true;
        if (isActiveAndEnabled) WatchForHeadFirst();
    }

    protected override void OnCollisionExit(Collision collision) => isVechileOnground = false;

    private void ShowRagdoll()
    {
        PlayerObject?.SetActive(false);
        RagdollObject?.SetActive(true);
    }

    public void RespawnAtCheckPoint()
    {
        if (IsGameOver) return;
        canDetectFall = true;
        AceEvents.OnPlayerRespawn.Raise(null);
        RagdollObject?.transform.SetParent(transform);
        playerState = PlayerStates.Alive;
        if (bikeRigidBody != null) bikeRigidBody.constraints = RidingLocks;
        if (camScript != null) camScript.followPlayer = followplayerState.Follow;
        PlayerObject?.SetActive(true);
        RagdollObject?.SetActive(false);
        if (CurrentCheckPoint != null) transform.SetPositionAndRotation(CurrentCheckPoint.position, Upright);
        else transform.rotation = Upright;
        ChildRigidBody = GetComponentsInChildren<RigidBody>();
        foreach (var body in ChildRigidBody) body.velocity = Vector3.Zero;
        if (bikeRigidBody != null) bikeRigidBody.velocity = Vector3.Zero;
        float brake = (bikeRigidBody?.mass ?? 0f) * 2200f;
        horizontal = 0;
        Vertical = 0;
        SetTorques(0, brake, brake);
    }

    public void OnPlayerRespawn(object? obj, EventArgs args)
    {
        if (bikeRigidBody != null) bikeRigidBody.constraints = RidingLocks;
        playerState = PlayerStates.Alive;
        RetryCountLeft += 1;
    }

    public void OnGameComplete(object? obj, EventArgs args) => enabled = false;

    public void OnGameEnd(object? obj, EventArgs args)
    {
        enabled = false;
        if (bikeRigidBody != null) bikeRigidBody.velocity = Vector3.Zero;
    }

    private void GameOverStep()
    {
        RideEndAdStep();
        IsGameOver = true;
        AceEvents.OnGameEnd.Raise(null);
        PlayerSingleShotSound(SingleShotSounds.GameOver);
    }

    /// <summary>
    /// Where both ride ends hand over to the advertising (banner and paced interstitial). Whatever the
    /// ads do must neither stop nor delay the ride end; the step swallows its own failures.
    /// </summary>
    // a test ride from the track editor goes straight back to it: no ad in between
    private void RideEndAdStep()
    {
        if (Terms?.ShowsRideEndAds ?? true) InterstitialPacing.RideEndAdStep();
    }

    private bool PhysicsStateIsFinite()
    {
        var rb = bikeRigidBody!;
        var q = rb.rotation;
        return Mathx.IsFinite(rb.position) && Mathx.IsFinite(rb.velocity) && Mathx.IsFinite(rb.angularVelocity)
            && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    }

    /// <summary>
    /// A body that blew up (non-finite position, rotation or speed) cannot be ridden or drawn: put the
    /// bike back at the last checkpoint at rest. This is not an accident, so it uses no life.
    /// </summary>
    private void RecoverFromBadState()
    {
        var at = CurrentCheckPoint != null ? CurrentCheckPoint.position : Vector3.Zero;
        Log.Warning("Bike physics state became non-finite at " + gameObject.Path + "; put back at the last checkpoint " + at);
        transform.SetPositionAndRotation(at, Upright);
        foreach (var body in GetComponentsInChildren<RigidBody>())
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        float brake = (bikeRigidBody?.mass ?? 0f) * 2200f;
        SetTorques(0, brake, brake);
    }
}
