using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;

/// <summary>The riders as the economy keeps them: which are owned, which one a level rides, and its template.</summary>
public static class RiderTemplates
{
    /// <summary>
    /// The template at the stored index (<see cref="RiddenIndex"/>); null (with the reason) when the
    /// list has no usable rider at all.
    /// </summary>
    public static SceneObject? Pick(IReadOnlyList<SceneObject?>? templates, out string? problem)
    {
        problem = null;
        int count = templates?.Count ?? 0;
        int index = RiddenIndex(count);
        if (count == 0)
        {
            problem = "the level has no rider templates (stored rider index " + Digits(index) + ")";
            return null;
        }
        var template = templates![index];
        if (template == null)
        {
            problem = "rider template " + Digits(index) + " of this level is empty";
            return null;
        }
        return template;
    }

    /// <summary>
    /// The rider a level with <paramref name="count"/> riders rides: the stored one if it is there and
    /// owned. An index outside the list reads as the nearest rider, and a rider not owned (paged to in
    /// the selection, never bought, or a damaged file) as the last owned rider chosen, else rider 0;
    /// each with a warning, and the valid choice is stored back.
    /// </summary>
    public static int RiddenIndex(int count, bool warn = true)
    {
        int index = StoredNumbers.Read(PrefKeys.PlayerIndex, 0, int.MinValue, int.MaxValue, "a rider index");
        if (count == 0) return index;
        int stored = index;
        if (index < 0 || index >= count)
        {
            int nearest = Math.Clamp(index, 0, count - 1);
            if (warn) Log.Warning("Stored rider index " + Digits(index) + " is not one of the " + Digits(count) + " riders of this level; riding rider " + Digits(nearest));
            index = nearest;
        }
        if (!RiderTemplates.Owns(index))
        {
            int chosen = StoredNumbers.Read(PrefKeys.ChosenRider, 0, 0, count - 1, "the last rider chosen");
            int ridden = RiderTemplates.Owns(chosen) ? chosen : 0;
            if (warn) Log.Warning("Rider " + Digits(index) + " is chosen but not owned; riding rider " + Digits(ridden) + ", the last one chosen");
            index = ridden;
        }
        if (index != stored && warn) PlayerPrefs.SetInt(PrefKeys.PlayerIndex, index);
        return index;
    }

    /// <summary>Stores the rider chosen; an owned one is also kept as the last owned rider chosen.</summary>
    public static void Choose(int index)
    {
        PlayerPrefs.SetInt(PrefKeys.PlayerIndex, index);
        if (RiderTemplates.Owns(index)) PlayerPrefs.SetInt(PrefKeys.ChosenRider, index);
    }

    /// <summary>Whether rider <paramref name="index"/> is owned (rider 0 always is).</summary>
    public static bool Owns(int index) =>
        index == 0 || StoredNumbers.ReadFlag(PrefKeys.Player_Pucharse_status_of_(index), 0, "a rider's owned flag") == 1;

    /// <summary>Leaves a level that cannot be played: says why and goes back to the menu.</summary>
    public static void Abandon(string levelName, string problem)
    {
        Log.Error("Level " + levelName + " cannot start: " + problem + "; back to " + Menus.Scene);
        SceneLoader.LoadScene(Menus.Scene);
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
