using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// The ride's particles, on the rider: dust from the rear wheel under throttle, sparks and debris at
/// a crash, a splash when the bike falls into water (a volume whose name says "Water"), a glowing
/// trail while boosted, a sparkle at each coin taken and confetti at the finish. It only watches the
/// bike; the emitters and their settings are the template's.
/// </summary>
public class RideEffects : Behaviour
{
    public bikeController? bike;
    public ParticleEmitter? dust;
    public ParticleEmitter? sparks;
    public ParticleEmitter? debris;
    public ParticleEmitter? splash;
    public ParticleEmitter? boostTrail;
    public ParticleEmitter? sparkle;
    public List<ParticleEmitter?> confetti = new();
    /// <summary>Slowest speed (m/s) at which the rear wheel throws dust.</summary>
    public float dustSpeed = 1.5f;

    [NonSerialized] private bool _ragdollShown;
    [NonSerialized] private int _coins = -1;
    [NonSerialized] private Vector3 _lastCoin;
    [NonSerialized] private bool _inWater;
    [NonSerialized] private EventHandler? _onComplete;

    protected override void OnEnable()
    {
        _onComplete ??= (_, _) => Confetti();
        AceEvents.OnGameComplete += _onComplete;
    }

    protected override void OnDisable() => AceEvents.OnGameComplete -= _onComplete;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o.tag == LevelTags.Coin) _lastCoin = o.transform.position;
        if (o.name.Contains(LevelObjectNames.Water, StringComparison.Ordinal))
        {
            _inWater = true;
            Burst(splash, 70, transform.position, Vector3.UnitY);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.name.Contains(LevelObjectNames.Water, StringComparison.Ordinal)) _inWater = false;
    }

    protected override void OnUpdate()
    {
        if (bike == null) return;
        var wheels = bike.wheelColliders;
        var rear = wheels.Length > 1 ? wheels[1] : null;
        var rb = bike.bikeRigidBody;
        float speed = rb != null ? rb.velocity.Length() : 0f;
        bool riding = bike.isActiveAndEnabled && bike.playerState == PlayerStates.Alive && !_ragdollShown;

        if (dust != null)
        {
            bool throwDust = riding && !_inWater && bike.Vertical > 0 && rear != null && rear.isGrounded && speed > dustSpeed;
            dust.emitting = throwDust;
            if (throwDust)
            {
                rear!.GetWorldPose(out var at, out _);
                // at the tyre's back, where it meets the ground, thrown back and up
                dust.transform.position = at - Vector3.UnitY * (rear.radius * 0.85f) - Vector3.UnitX * (rear.radius * 0.4f);
            }
        }
        if (boostTrail != null) boostTrail.emitting = bike.isChayNhanh && !_ragdollShown;

        // the ragdoll coming out is the crash; on a fall the bike's state is none
        bool shown = bike.RagdollObject != null && bike.RagdollObject.activeSelf;
        if (shown && !_ragdollShown)
        {
            var at = transform.position + Vector3.UnitY * 0.6f;
            if (bike.playerState == PlayerStates.none)
            {
                if (_inWater) Burst(splash, 70, at, Vector3.UnitY);
            }
            else
            {
                Burst(sparks, 45, at, new Vector3(-0.3f, 1f, 0f));
                Burst(debris, 18, at, Vector3.UnitY);
            }
        }
        _ragdollShown = shown;

        int coins = bike.numberCoinInLevel;
        if (_coins >= 0 && coins > _coins)
            Burst(sparkle, 26, _lastCoin != Vector3.Zero ? _lastCoin : transform.position + Vector3.UnitY, Vector3.UnitY);
        _coins = coins;
    }

    private void Confetti()
    {
        var at = transform.position + new Vector3(1.5f, 3.5f, 0f);
        for (int i = 0; i < confetti.Count; i++) Burst(confetti[i], 60, at, Vector3.UnitY);
    }

    private static void Burst(ParticleEmitter? e, int count, Vector3 at, Vector3 direction)
    {
        if (e != null && e.isActiveAndEnabled) e.Emit(count, at, direction);
    }
}
