using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Progression;

using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Framework;

/// <summary>Where levels are and which scene each one plays; pure lookups, no world needed.</summary>
public sealed class LevelMapTests
{
    /// <summary>
    /// The map number counts from one and decides both the prefix and how many levels are taken
    /// off: 8 for map 2, 17 for map 3, 26 for map 4. Map 3 with level 20 gives 20 - 17 = 3, so
    /// WaterLevel3. Maps 0 and -3 fall back to the airport.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "AirportLevel1")]
    [InlineData(1, 8, "AirportLevel8")]
    [InlineData(2, 8, "ForestLevel8")]   // no subtraction at exactly the threshold
    [InlineData(2, 9, "ForestLevel1")]
    [InlineData(2, 12, "ForestLevel4")]
    [InlineData(3, 18, "WaterLevel1")]
    [InlineData(3, 20, "WaterLevel3")]
    [InlineData(3, 26, "WaterLevel9")]
    [InlineData(4, 27, "AirportLevel1")]
    [InlineData(4, 29, "AirportLevel3")]
    [InlineData(4, 34, "AirportLevel8")]
    [InlineData(0, 5, "AirportLevel5")]
    [InlineData(-3, 5, "AirportLevel5")]
    public void A_map_button_loads_its_worlds_prefix_and_the_number_within_the_world(int map, int level, string scene) =>
        Assert.Equal(scene, LevelMap.SceneFor(map, level));

    [Theory]
    [InlineData(8, "AirportLevel8")]    // each world's last level is its own, not the next world's
    [InlineData(9, "ForestLevel1")]
    [InlineData(17, "ForestLevel9")]
    [InlineData(18, "WaterLevel1")]
    [InlineData(26, "WaterLevel9")]
    [InlineData(27, "AirportLevel1")]   // the sky's first level rides the first airport track
    public void A_level_of_the_lists_loads_the_scene_of_its_own_world(int level, string scene) =>
        Assert.Equal(scene, LevelMap.SceneOf(level));

    /// <summary>
    /// The area counts from zero, so 3 is the sky that is map 4 above. AirportLevel3 is level 3 in
    /// area 0 but 26 + 3 = 29 in area 3, while ForestLevel4 is 8 + 4 = 12 even there. A result of
    /// -1 means that no level is being played.
    /// </summary>
    [Theory]
    [InlineData("AirportLevel3", 4, 0, 3)]
    [InlineData("AirportLevel3", 4, 3, 29)]    // the same track from the sky world is the sky's level
    [InlineData("AirportLevel8", 9, 3, 34)]
    [InlineData("ForestLevel4", 13, 3, 12)]    // only airport tracks belong to the sky
    [InlineData("WaterLevel9", 27, 2, 26)]
    [InlineData("MainMenu", 1, 0, -1)]
    [InlineData("Shop", 28, 0, -1)]
    [InlineData("AirportLevel1", -1, 0, -1)]   // a level scene outside the build
    public void The_level_a_running_scene_plays(string scene, int buildIndex, int area, int level) =>
        Assert.Equal(level, LevelMap.GlobalLevel(scene, buildIndex, area));

    /// <summary>
    /// The number has to lie in the prefix's own range, have no leading zero and follow an exactly
    /// cased prefix. The sky has no prefix of its own because its levels play airport scenes.
    /// </summary>
    [Theory]
    [InlineData("AirportLevel0")]
    [InlineData("AirportLevel9")]
    [InlineData("ForestLevel10")]
    [InlineData("AirportLevel01")]
    [InlineData("Airportlevel1")]
    [InlineData("WaterLevel")]
    [InlineData("WaterLevel-1")]
    [InlineData("SkyLevel1")]
    public void Names_that_are_no_level_scene(string name) => Assert.False(LevelMap.IsLevelScene(name));

    [Theory]
    [InlineData("Level_12", true, 12)]
    [InlineData("Level_3_copy", true, 3)]
    [InlineData("Level_", false, 0)]
    [InlineData("Level12", false, 0)]
    [InlineData("Level_x", false, 0)]
    public void The_number_after_the_first_underscore(string name, bool found, int number)
    {
        Assert.Equal(found, LevelMap.TryNumberAfterUnderscore(name, out int n));
        // The out value is compared on success alone, so the 0 in the failing rows is just a
        // filler.
        if (found) Assert.Equal(number, n);
    }
}

/// <summary>Stored progress: stars and the furthest level, read within their range and never lowered.</summary>
[Collection("RunState")]
public sealed class ProgressTests : FrameworkTest
{
    /// <summary>
    /// Gold includes its limit and silver excludes it: with 36.5 and 44.79, a time of 36.5 earns
    /// three stars, 40 earns two and 44.79 earns one. One star is the floor for finishing, which is
    /// why zero and NaN give 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 36.5f, 44.79f, 3)]
    [InlineData(36.5f, 36.5f, 44.79f, 3)]   // at the gold time is gold
    [InlineData(40f, 36.5f, 44.79f, 2)]
    [InlineData(44.79f, 36.5f, 44.79f, 1)]  // silver must be beaten
    [InlineData(90f, 36.5f, 44.79f, 1)]
    [InlineData(20f, 0f, 0f, 1)]            // a level without target times gives a star for finishing
    [InlineData(0f, 36.5f, 44.79f, 1)]      // no race time: finished, nothing more
    [InlineData(float.NaN, 36.5f, 44.79f, 1)]
    public void Stars_for_a_finished_ride(float time, float gold, float silver, int stars) =>
        Assert.Equal(stars, LevelProgress.StarsFor(time, gold, silver));

    [Fact]
    public void Completions_raise_the_furthest_level_and_the_stars_and_never_lower_them()
    {
        // level, stars earned, then what is stored: furthest level, that level's stars
        var rides = new (int Level, int Stars, int Furthest, int Kept)[]
        {
            (1, 1, 1, 1),
            (2, 3, 2, 3),
            (5, 2, 5, 2),
            (2, 1, 5, 3),   // an earlier level again, slower: nothing lost
            (5, 3, 5, 3),
            (3, 2, 5, 2),
        };
        // The rides share one store, so each row's expectation builds on the rows before it and
        // their order matters.
        foreach (var r in rides)
        {
            // The return value is what this ride earned, not what is kept: the fourth ride returns
            // 1 while level 2 keeps its 3.
            Assert.Equal(r.Stars, LevelProgress.RecordCompletion(r.Level, r.Stars));
            Assert.Equal(r.Furthest, PlayerPrefs.GetInt(PrefKeys.IndexLevel));
            Assert.Equal(r.Kept, PlayerPrefs.GetInt(PrefKeys.Level_(r.Level)));
        }
        // every level up to the one after the furthest is open, none after
        Assert.All(Enumerable.Range(1, 6), n => Assert.True(LevelProgress.IsOpen(n), "level " + n));
        // The range starts at 7 and holds LastLevel - 6 numbers, so it ends on LastLevel itself.
        Assert.All(Enumerable.Range(7, LevelMap.LastLevel - 6), n => Assert.False(LevelProgress.IsOpen(n), "level " + n));
    }

    [Fact]
    public void A_fresh_store_opens_level_1_only_and_stars_of_a_level_open_the_next()
    {
        Assert.True(LevelProgress.IsOpen(1));
        Assert.False(LevelProgress.IsOpen(2));
        Assert.Equal(2, LevelProgress.LowestLocked());
        // A star on level 10 opens 11 but not 10, as level 9 has no stars and no furthest level is
        // stored. LowestLocked therefore still stops at the gap at 2.
        PlayerPrefs.SetInt(PrefKeys.Level_(10), 1);
        Assert.True(LevelProgress.IsOpen(11));
        Assert.False(LevelProgress.IsOpen(10));
        Assert.Equal(2, LevelProgress.LowestLocked());
        Assert.False(LevelProgress.IsOpen(0));
        Assert.False(LevelProgress.IsOpen(LevelMap.LastLevel + 1));
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(-2, 0)]
    [InlineData(int.MaxValue, 3)]
    public void A_star_key_outside_0_to_3_is_read_clamped_with_one_warning(int stored, int read)
    {
        PlayerPrefs.SetInt(PrefKeys.Level_(4), stored);
        Assert.Equal(read, LevelProgress.ReadStars(4));
        // Reading again must return the same value without logging again, or Assert.Single below
        // fails.
        Assert.Equal(read, LevelProgress.ReadStars(4));
        var warning = Assert.Single(Logs.Of(LogLevel.Warning));
        Assert.Contains("Level_4", warning);
        Assert.Equal(read > 0, LevelProgress.IsOpen(5));
        // a real completion does not overwrite the bad value with a lower one
        LevelProgress.RecordCompletion(4, 2);
        // The raw value takes part in the comparison: 7 stays 7 although it reads as 3, while -2
        // gives way to 2.
        Assert.Equal(Math.Max(stored, 2), PlayerPrefs.GetInt(PrefKeys.Level_(4)));
    }

    [Theory]
    [InlineData(999, LevelMap.LastLevel)]
    [InlineData(-5, 0)]
    public void An_IndexLevel_outside_the_levels_is_read_clamped_and_never_written_lower(int stored, int read)
    {
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, stored);
        Assert.Equal(read, LevelProgress.ReadIndexLevel());
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("IndexLevel holds " + stored, StringComparison.Ordinal));
        Assert.Equal(read == LevelMap.LastLevel, LevelProgress.IsOpen(LevelMap.LastLevel));

        LevelProgress.RecordCompletion(3, 1);
        // With 999 stored the key stays 999; with -5 the completion of level 3 raises it to 3.
        Assert.Equal(Math.Max(stored, 3), PlayerPrefs.GetInt(PrefKeys.IndexLevel));
    }

    [Fact]
    public void A_completion_of_no_level_records_nothing_and_says_so()
    {
        // Both sides of the valid range are tried, and each refused call adds one warning, hence
        // the two counted below.
        Assert.Equal(0, LevelProgress.RecordCompletion(LevelMap.LastLevel + 1, 3));
        Assert.Equal(0, LevelProgress.RecordCompletion(0, 3));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.IndexLevel));
        Assert.Equal(2, Logs.Of(LogLevel.Warning).Count);
    }

    [Theory]
    [InlineData("BonusOpen", 1, true)]
    [InlineData("BonusOpen", 3, false)]   // only exactly 1 opens it
    [InlineData("BonusOpen", 0, false)]
    [InlineData("", 1, false)]
    public void A_button_locked_by_its_own_key_opens_only_on_1(string key, int stored, bool open)
    {
        if (key.Length > 0) PlayerPrefs.SetInt(key, stored);
        var button = MakeButton("Bonus", configure: b =>
        {
            var shade = World.CreateObject("Shade", b.gameObject);
            var unlock = b.gameObject.AddComponent<UnlockLevel>();
            unlock.BlackImage = shade;
            unlock.PreLevelName = key;
        });
        var shadeObject = button.gameObject.FindChild("Shade")!;
        // The button has to be locked before its first step, so a player can't press it before the
        // key has been checked.
        Assert.True(shadeObject.activeSelf);
        Assert.False(button.enabled);
        Host.Step();
        Assert.Equal(!open, shadeObject.activeSelf);
        Assert.Equal(open, button.enabled);
        Assert.Equal(key.Length == 0, Logs.Of(LogLevel.Warning).Any(w => w.Contains("no PreLevelName", StringComparison.Ordinal)));
    }
}
