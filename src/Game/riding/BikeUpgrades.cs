using System.Globalization;
using System.Runtime.CompilerServices;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>The upgrade levels a ride is ridden with, one per store item; all 0 is the stock bike.</summary>
public readonly record struct UpgradeLevels(int Engine, int Grip, int TopSpeed, int Boost)
{
    public static readonly UpgradeLevels Stock = default;

    public bool IsStock => this == Stock;

    public int this[string item] => item switch
    {
        BikeUpgrades.Engine => Engine,
        BikeUpgrades.Grip => Grip,
        BikeUpgrades.TopSpeed => TopSpeed,
        BikeUpgrades.Boost => Boost,
        _ => throw new ArgumentException("no upgrade item " + item),
    };

    /// <summary>"EngineUpgrade=2,GripUpgrade=0,...": the form a recording keeps them in.</summary>
    public string ToText()
    {
        var self = this;
        return string.Join(",", BikeUpgrades.Items.Select(i => i + "=" + self[i].ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Reads <see cref="ToText"/>'s form: every item once, each level 0 to the last; null (with why) otherwise.</summary>
    public static UpgradeLevels? Parse(string text, out string? why)
    {
        why = null;
        var levels = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var part in text.Split(','))
        {
            int eq = part.IndexOf('=');
            string item = eq < 0 ? part : part[..eq];
            if (Array.IndexOf(BikeUpgrades.Items, item) < 0) { why = "unknown upgrade '" + item + "'"; return null; }
            if (levels.ContainsKey(item)) { why = "upgrade '" + item + "' given twice"; return null; }
            if (!int.TryParse(part[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int l) || l > BikeUpgrades.MaxLevel)
            {
                why = "upgrade '" + part + "' is not a level from 0 to " + BikeUpgrades.MaxLevel;
                return null;
            }
            levels[item] = l;
        }
        if (levels.Count != BikeUpgrades.Items.Length) { why = "expected the levels of " + string.Join(", ", BikeUpgrades.Items); return null; }
        return new UpgradeLevels(levels[BikeUpgrades.Engine], levels[BikeUpgrades.Grip], levels[BikeUpgrades.TopSpeed], levels[BikeUpgrades.Boost]);
    }
}

/// <summary>
/// What the store's upgrades do to the bike, all in one place: each level of an item raises one
/// property of the bike by <see cref="StepPerLevel"/>, so a fully upgraded item gives 14 %.
/// Engine: the drive torque. Grip: the tyres' friction. Top speed: the forward speed cap. Boost:
/// how long a boost pad lasts. Level 0 leaves the property exactly as the rider template has it.
/// </summary>
public static class BikeUpgrades
{
    // the store items' scene-object names, under which their levels are stored
    public const string Engine = "EngineUpgrade";
    public const string Grip = "GripUpgrade";
    public const string TopSpeed = "TopSpeedUpgrade";
    public const string Boost = "BoostUpgrade";

    public static readonly string[] Items = [Engine, Grip, TopSpeed, Boost];

    public const int MaxLevel = 4;
    public const float StepPerLevel = 0.035f;

    /// <summary>How much a property is multiplied by at a level: exactly 1 at level 0.</summary>
    public static float Factor(int level) => 1f + StepPerLevel * Math.Clamp(level, 0, MaxLevel);

    private sealed class Box { public UpgradeLevels Levels; }

    private static readonly ConditionalWeakTable<World, Box> Replays = new();

    /// <summary>A replay rides with the levels it was recorded with, not the player's: set for the world it plays in.</summary>
    public static void SetReplayLevels(World world, UpgradeLevels? levels)
    {
        Replays.Remove(world);
        if (levels is { } l) Replays.Add(world, new Box { Levels = l });
    }

    /// <summary>The levels stored by the store, each read as the nearest valid level when damaged.</summary>
    public static UpgradeLevels Stored() => new(Read(Engine), Read(Grip), Read(TopSpeed), Read(Boost));

    private static int Read(string item) => StoredNumbers.Read(item, 0, 0, MaxLevel, "an upgrade level");

    /// <summary>The levels a ride in this world starts with: a replay's own, else the stored ones.</summary>
    public static UpgradeLevels ForRide(World world) => Replays.TryGetValue(world, out var b) ? b.Levels : Stored();

    /// <summary>Upgrades the bike from its template values; called once, before the ride starts.</summary>
    public static void Apply(bikeController bike, UpgradeLevels levels)
    {
        bike.ForwardSpeed *= Factor(levels.Engine);
        foreach (var w in bike.wheelColliders)
            if (w != null) w.friction *= Factor(levels.Grip);
        bike.MaxMoveVel *= Factor(levels.TopSpeed);
        bike.timeStopChayNhanh *= Factor(levels.Boost);
        bike.Upgrades = levels;
    }
}
