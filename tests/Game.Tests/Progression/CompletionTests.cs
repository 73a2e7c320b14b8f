/*
 * Rides the real level to its finish and checks the stored stars and progress, the scorecard, the
 * look of the sky world and the next level button. StartRide stores the area, loads the level and
 * returns its controller, on which a test may set target times before CrossFinish ends the ride.
 * PlayerPrefs carries the state between these steps: the area stored before the load decides
 * whether the same scene is recorded as level 1 or as level 27 of the sky world.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;

namespace TorqueTrails.Game.Tests.Progression;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Level;

/// <summary>What a completed level records and what its scorecard shows, on the real level; and the sky world's look.</summary>
[Collection("RunState")]
public sealed class CompletionTests : GameHostTest
{
    private const string Card = "/GameUI/LevelCompleteMenu/Panel";

    private GameController StartRide(int area = 0)
    {
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        // Must be stored before the load, since the level takes its look and its number from the
        // area.
        PlayerPrefs.SetInt(PrefKeys.Area, area);
        Load(Level);
        ReadyAds();
        return Objects.FindObjectOfType<GameController>()!;
    }

    /// <summary>Brings the finish to the rider and runs until the scorecard has filled in.</summary>
    private void CrossFinish()
    {
        var bike = Objects.FindObjectOfType<bikeController>()!;
        // The finish is looked up by its tag first, and by its path when nothing carries the tag.
        var finish = World.FindAllWithTag("LevelComplete").FirstOrDefault()
            ?? Find("/LevelComplete");
        // The collider may sit on a child of the finish, so the trigger's own object is the one to
        // move.
        var trigger = finish.GetComponentsInChildren<Collider>().First(c => c.isTrigger).gameObject;
        trigger.transform.position = bike.transform.position;
        // The colliders have to take up the new position after the move, or the bike would not
        // touch the finish.
        foreach (var c in trigger.GetComponentsInChildren<Collider>()) c.Refresh();
        Assert.True(Host.RunUntil(() => Shown("/GameUI/LevelCompleteMenu"), 50), "the finish was not taken");
        // The menu is already shown at this point; the extra steps let its stars and texts fill
        // in.
        Host.Step(6);
    }

    private IEnumerable<MeshRenderer> Scenery() => World.FindObjectsOfType<MeshRenderer>().Where(r => r.isStatic && r.sharedMaterial != null);

    /// <summary>What the bike rides on: drawn surfaces with a solid collider of their own.</summary>
    private IEnumerable<MeshRenderer> Surfaces() => Scenery().Where(r => r.GetComponent<MeshCollider>() is { isTrigger: false });

    /// <summary>
    /// Counts the stars that are showing, so a star object that exists but is hidden does not
    /// count.
    /// </summary>
    private int StarsOnCard() => Enumerable.Range(1, 3).Count(i => Shown(Card + "/StarsRow/Slot" + i + "/Star"));

    /// <summary>
    /// For a ride of about four seconds, a gold time of 10 is beaten for three stars, gold 2 with
    /// silver 20 gives two, and silver 2 is missed and gives one. The note names the nearest target
    /// still missed.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 3, "Gold time!")]
    [InlineData(2f, 20f, 2, "Beat 2 s for the third star")]
    [InlineData(1f, 2f, 1, "Beat 2 s for the next star")]
    [InlineData(0f, 0f, 1, "")]   // a level without target times: a star for finishing
    public void A_completion_stores_the_stars_the_ride_earned_and_the_scorecard_shows_them(float gold, float silver, int stars, string note)
    {
        var level = StartRide();
        level.goldTime = gold;
        level.silverTime = silver;
        Host.RunSeconds(4);   // the ride is about four seconds long
        CrossFinish();

        // Guards the rows above, whose star counts hold only for a ride of about this length.
        Assert.InRange(INGameUI.currentRaceTime, 3.5f, 4.5f);
        Assert.Equal(stars, level.starsEarned);
        Assert.Equal(stars, PlayerPrefs.GetInt(PrefKeys.Level_(1)));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.IndexLevel));
        Assert.Equal(stars, StarsOnCard());
        Assert.Equal(note, TextOf(Find(Card + "/StarsRow/StarsText")));
    }

    [Fact]
    public void A_slower_replay_shows_its_own_stars_but_keeps_the_better_ones_stored()
    {
        // A better result and further progress are stored first, so writing this ride's one star,
        // or level 1, over them would show.
        PlayerPrefs.SetInt(PrefKeys.Level_(1), 3);
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, 7);
        var level = StartRide();
        level.goldTime = 1;
        level.silverTime = 2;
        Host.RunSeconds(4);
        CrossFinish();
        Assert.Equal(1, StarsOnCard());
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.Level_(1)));
        Assert.Equal(7, PlayerPrefs.GetInt(PrefKeys.IndexLevel));
    }

    /// <summary>Shown scenery the level tool names as the airport's own (hangars, planes, cones, the airfield).</summary>
    private IEnumerable<SceneObject> AirportThings() =>
        SceneLoader.GetActiveScene().RootObjects.Where(o => o.activeInHierarchy && SkyDressing.Kind(o.name).Length > 0);

    [Fact]
    public void From_the_sky_world_the_airport_track_is_a_sky_level_in_the_skys_look()
    {
        // The plain airport is loaded first as a baseline. It proves that grass, hangars and cones
        // are there to be found, so finding none of them later means something.
        StartRide();
        var plainTop = Camera.main!.skyTop;
        // ToList reads the colours now, before the second load replaces the scene.
        var plainTrack = Surfaces().Select(r => r.sharedMaterial!.color).ToList();
        Assert.NotEmpty(plainTrack);
        Assert.Contains(Scenery(), r => SkyWorld.IsGrass(r.sharedMaterial!.color));
        Assert.Contains(AirportThings(), o => o.name.StartsWith("Hangar", StringComparison.Ordinal));
        Assert.Contains(AirportThings(), o => o.name.StartsWith("Cone", StringComparison.Ordinal));
        Assert.Null(Any("/" + SkyWorld.CloudsName));

        var level = StartRide(area: SkyWorld.Area);
        var look = SkyWorld.Look;
        Assert.Equal(look.skyTop, Camera.main!.skyTop);
        // Without this, the check above could pass with a sky that never changed.
        Assert.NotEqual(plainTop, look.skyTop);
        Assert.Equal(look.fogColor, World.Render.fogColor);
        Assert.True(Find("/" + SkyWorld.CloudsName).Children.Count > 10, "the sky should have its cloud banks");
        // no airfield, no grass, nothing of the airport's: the sky's own things stand in their places
        Assert.Empty(AirportThings());
        Assert.DoesNotContain(Scenery(), r => SkyWorld.IsGrass(r.sharedMaterial!.color));
        var sky = Find("/" + SkyWorld.SceneryName).Children.Select(c => c.name).ToList();
        foreach (var thing in new[] { "SkyRock", "SkyIsland", "SkyLantern", "SkyBalloon", "SkyAirship" })
            Assert.Contains(sky, n => n.StartsWith(thing, StringComparison.Ordinal));
        // the same surfaces to ride, in stone
        Assert.Equal(plainTrack.Count, Surfaces().Count());

        Host.RunSeconds(4);
        CrossFinish();
        // The ride counts as the level after the last scene level, stored under 27. Level 1 stays
        // unset although the scene is the same, and 28 is opened.
        Assert.Equal(LevelMap.LastSceneLevel + 1, PlayerPrefs.GetInt(PrefKeys.IndexLevel));
        Assert.Equal(level.starsEarned, PlayerPrefs.GetInt(PrefKeys.Level_(27)));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Level_(1)));
        Assert.True(LevelProgress.IsOpen(28));
    }

    [Theory]
    [InlineData("AirportLevel2", "AirportLevel3", 0, true)]
    [InlineData("AirportLevel8", "ForestLevel1", 0, true)]    // on into the jungle
    [InlineData("AirportLevel2", "AirportLevel3", 3, true)]   // the sky's next level
    [InlineData("AirportLevel8", "ForestLevel1", 3, false)]   // the sky's last level
    [InlineData("WaterLevel9", "AirportLevel1", 2, false)]    // the last level of the three worlds
    [InlineData("WaterLevel9", "Shop", 2, false)]
    public void The_next_level_button_goes_only_to_the_next_level_of_the_same_run(string scene, string next, int area, bool shown)
    {
        // Empty scenes under the real names are enough, because only the names, their order and
        // the area matter here.
        World.Scenes.Register(scene, _ => { });
        World.Scenes.Register(next, _ => { });
        PlayerPrefs.SetInt(PrefKeys.Area, area);
        // The next scene stands directly after the current one, so each refusal comes from the
        // level run and not from a missing scene.
        World.Scenes.SetBuildList(["Splash", "MainMenu", scene, next]);
        Assert.True(World.Scenes.LoadNow(scene));
        Assert.Equal(shown, GameEnd.HasNextLevel());
    }
}
