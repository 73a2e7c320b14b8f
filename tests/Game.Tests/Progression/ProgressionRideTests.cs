using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Progression;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Riding;

/// <summary>
/// A new player rides the committed solutions of the levels in order; after each level exactly one
/// more button of the level lists is open. It rides as many levels as have solutions, in order.
/// </summary>
[Collection("RunState")]
public sealed class ProgressionRideTests : MenuTest
{
    private static string SolutionOf(string scene) => Path.Combine(ContentLocator.Find()!, "solutions", scene + ".input");

    /// <summary>The levels that have a solution, from level 1 up to the first without one.</summary>
    private static List<int> LevelsWithSolutions()
    {
        var levels = new List<int>();
        for (int n = 1; n <= LevelMap.LastSceneLevel && File.Exists(SolutionOf(LevelMap.SceneOf(n))); n++) levels.Add(n);
        return levels;
    }

    [Fact]
    public void Riding_the_solutions_in_order_opens_exactly_the_next_level_after_each()
    {
        var levels = LevelsWithSolutions();
        Assert.NotEmpty(levels);
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Assert.Equal([1], OpenLevels());

        foreach (int n in levels)
        {
            string scene = LevelMap.SceneOf(n);
            var rec = RideRecording.Load(SolutionOf(scene));
            Assert.True(World.Scenes.LoadNow(scene), scene + " should load");
            using (var watch = new RideWatcher(World))
            using (RideInputPlayer.Attach(World, rec))
            {
                // as long as the recording, and ten seconds more for the ride to end
                Assert.True(Host.RunUntil(() => watch.Ended, rec.Count + 10 * 50), scene + "'s solution should end: " + watch.Snapshot().Line + " at " + watch.Snapshot().Position);
                Assert.True(watch.Outcome!.Complete, scene + "'s solution should reach the finish");
            }
            Host.Step(6);
            Assert.Equal(n, PlayerPrefs.GetInt(PrefKeys.IndexLevel));
            Assert.InRange(PlayerPrefs.GetInt(PrefKeys.Level_(n)), 1, 3);

            Assert.Equal(Enumerable.Range(1, n + 1).ToList(), OpenLevels());
        }
    }

    /// <summary>The numbers of the open buttons over all four lists of a freshly loaded menu.</summary>
    private List<int> OpenLevels()
    {
        OpenMenu();
        foreach (var (_, panel, _, _) in WorldLists) Any("/Canvas/" + panel)!.SetActive(true);
        Host.RunSeconds(0.5f);
        var open = new List<int>();
        foreach (var (_, panel, first, last) in WorldLists)
        {
            var buttons = List(panel).Buttons;
            Assert.Equal(last - first + 1, buttons.Count);
            foreach (var b in buttons)
                if (!Locked(b)) open.Add(b.GetComponent<LoadLevelByMap>()!.IndexLevel);
        }
        open.Sort();
        return open;
    }
}
