using System.Runtime.CompilerServices;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>
/// A replay begins at the ride start, so it taps through the start panel for the player: when the ride
/// has not started when the level's first frame begins, it starts it the way the panel's last tap
/// would. Starting before any physics step, as a level that skips the panel does, gives the bike the
/// same state at the start whatever the frame rate, so the replay repeats the recorded ride.
/// A ride that began after the panel had waited is started by its replay instead, once the level has
/// run as many physics steps as it did then (<see cref="RideInputPlayer"/>): while such a replay holds
/// the start, neither this starter nor the panel's taps start the ride.
/// </summary>
public sealed class ReplayStart : Behaviour
{
    [NonSerialized] private bool _started;
    [NonSerialized] private EventHandler? _onStart;

    private static readonly ConditionalWeakTable<World, object> Holders = new();

    /// <summary>A replay in the world starts the ride itself, after its recorded wait.</summary>
    public static bool Holds(World? world) => world != null && Holders.TryGetValue(world, out _);

    internal static void Hold(World world, object holder) => Holders.AddOrUpdate(world, holder);

    internal static void Release(World world, object holder)
    {
        if (Holders.TryGetValue(world, out var h) && ReferenceEquals(h, holder)) Holders.Remove(world);
    }

    protected override void OnEnable()
    {
        _onStart ??= (_, _) => _started = true;
        AceEvents.OnGameStart.Subscribe(_onStart);
    }

    protected override void OnDisable() => AceEvents.OnGameStart.Unsubscribe(_onStart);

    protected override void OnStart()
    {
        if (!_started && !Holds(gameObject.World))
        {
            Log.Info("replay: starting the ride without waiting for taps");
            AceEvents.OnGameStart.Raise(null);
        }
        enabled = false;
    }

    /// <summary>Adds the starter to the running scene (it goes with the scene).</summary>
    public static void AddTo(World world) => world.CreateObject("ReplayStart").AddComponent<ReplayStart>();
}
