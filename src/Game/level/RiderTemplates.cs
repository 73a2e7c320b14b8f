using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>Picks the rider template for the stored rider index, shared by the two level relays.</summary>
internal static class RiderTemplates
{
    /// <summary>
    /// The template at the stored index. An index the list does not have falls back to rider 0 with a
    /// warning; null (with the reason) when the list has no usable rider at all.
    /// </summary>
    public static SceneObject? Pick(IReadOnlyList<SceneObject?>? templates, out string? problem)
    {
        problem = null;
        int index = PlayerPrefs.GetInt(PrefKeys.PlayerIndex, 0);
        int count = templates?.Count ?? 0;
        if (index < 0 || index >= count)
        {
            if (count == 0)
            {
                problem = "the level has no rider templates (stored rider index " + Digits(index) + ")";
                return null;
            }
            Log.Warning("Stored rider index " + Digits(index) + " is not one of the " + Digits(count) + " riders of this level; riding rider 0");
            index = 0;
        }
        var template = templates![index];
        if (template == null)
        {
            problem = "rider template " + Digits(index) + " of this level is empty";
            return null;
        }
        return template;
    }

    /// <summary>Leaves a level that cannot be played: says why and goes back to the menu.</summary>
    public static void Abandon(string levelName, string problem)
    {
        Log.Error("Level " + levelName + " cannot start: " + problem + "; back to " + GameEnd.MainMenuScene);
        SceneLoader.LoadScene(GameEnd.MainMenuScene);
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
