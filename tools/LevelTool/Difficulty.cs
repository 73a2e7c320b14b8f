using System.Globalization;
using TorqueTrails.Game.Riding;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools;

/// <summary>
/// How hard a level is to ride: of a field of riders sent down it, how many come to grief (crash,
/// fall, get stuck or run out of time) before the finish. The field is the bot's riding habits at
/// full pace (the styles the solver tries for gold: nose angles in the air, how far the nose may
/// wander before a lean), which meet what a level asks of a rider's balance and landings, and the
/// human-timed copies of the gold ride, which meet what its fastest line asks of a player's fingers
/// (the timing of jumps, moving pieces and thrown balls). A level that more of them get wrong is one
/// a player gets wrong more often: the measure rises with the level's hazards, its precision and the
/// share of it where a lean must be right, without a weight for any of them.
/// </summary>
internal readonly record struct Difficulty(int StylesClean, int Styles, int HumanClean, int Humans)
{
    public int Riders => Styles + Humans;

    public int Failed => Riders - StylesClean - HumanClean;

    /// <summary>The share of the field that does not get through clean, in per cent.</summary>
    public double Percent => Riders == 0 ? 0 : Math.Round(100.0 * Failed / Riders, 1);

    public override string ToString() =>
        Percent.ToString("0", CultureInfo.InvariantCulture) + " % (" + (Styles - StylesClean) + " of " + Styles + " riding styles, "
        + (Humans - HumanClean) + " of " + Humans + " human-timed gold rides come to grief)";

    /// <summary>
    /// Rides the field; each rider stops at his first crash, since that is all the measure asks. Where
    /// each rider who came to grief ended goes to <paramref name="failures"/> when given.
    /// </summary>
    public static Difficulty Measure(string content, LevelDescription d, RideRecording solution, TextWriter? failures = null)
    {
        var styles = Solver.Styles(d, RidePolicy.QuickHold, 1).ToList();
        int stylesClean = styles.Count(st =>
        {
            var r = Rides.Ride(content, d.Scene, st.Policy(d), null, d.TimeLimit, stopAtCrash: true);
            if (!Clean(d, r)) failures?.WriteLine($"  style {st}: {r}");
            return Clean(d, r);
        });
        int humanClean = Jitter.CleanVariants(content, d, solution, failures);
        return new Difficulty(stylesClean, styles.Count, humanClean, Jitter.Variants);
    }

    public static bool Clean(LevelDescription d, RideResult r) => r.Finished && r.Respawns == 0 && r.FinishTime < d.TimeLimit;
}
