/*
 * Builds small level scenes in code to check how a rider is chosen and placed, when a level is
 * refused and what a respawn restores. Register stores a recipe only; the objects and _probe come
 * into being when the scene is loaded. Preferences and event handlers must therefore be in place
 * before the load. Tests of a refused level call LoadNow and step by hand, to look at the scene
 * before the frame that returns to the menu, while the others use Load, which includes that first
 * frame.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

/// <summary>Counts its starts: a level put on hold must never run one.</summary>
public sealed class StartProbe : Behaviour
{
    public int starts;
    protected override void OnStart() => starts++;
}

/// <summary>The level controller on small scenes built here, so each set-up fault can be made on purpose.</summary>
[Collection("RunState")]
public sealed class LevelSetupTests : GameHostTest
{
    /// <summary>
    /// Templates shared by the tests of this class, so no test may change them. They carry the
    /// Player tag so that a rider made from them is found by Rider().
    /// </summary>
    private static readonly SceneObject RiderA = new("RiderA") { tag = "Player" };
    private static readonly SceneObject RiderB = new("RiderB") { tag = "Player" };

    /// <summary>
    /// Null until a registered scene is loaded, then replaced with each load. It stays readable
    /// after the scene has been left.
    /// </summary>
    private StartProbe? _probe;

    /// <summary>Registers a level scene: a controller with the real HUD template and the given riders, plus a probe.</summary>
    private void Register(string name, bool spawnPoint = true, SceneObject[]? riders = null, Action<Scene>? more = null)
    {
        World.Scenes.Register(name, scene =>
        {
            // Without this object the controller has nowhere to put the rider and refuses the
            // level.
            if (spawnPoint)
            {
                var spawn = scene.CreateObject("Start");
                spawn.tag = "StartSpawnPoint";
                // Away from the origin, so a rider that was never moved to the spawn point fails
                // the position check.
                spawn.transform.position = new Vector3(4, 2, 0);
            }
            var c = scene.CreateObject("GameController").AddComponent<GameController>();
            c.UiTemplate = Host.Library!.GetTemplate("UiTemplate");
            // Null means the two default riders; an empty array is passed on as it is and gives a
            // level with no templates.
            c.PlayerTemplates = new List<SceneObject?>(riders ?? new[] { RiderA, RiderB });
            _probe = scene.CreateObject("Probe").AddComponent<StartProbe>();
            // Runs last but still while the scene is being built, so a rider or HUD added here is
            // present when the level starts.
            more?.Invoke(scene);
        });
    }

    private void LoadBuilt(string name)
    {
        Load(name);
    }

    private static SceneObject? Rider() => SceneObject.FindWithTag("Player");

    [Fact]
    public void A_level_without_a_start_spawn_point_is_not_built_says_why_and_returns_to_the_menu()
    {
        Register("NoSpawnLevel", spawnPoint: false);
        // Collects the senders of OnGameStart; the list must still be empty after the return to
        // the menu.
        var starts = new List<object?>();
        AceEvents.OnGameStart += (s, _) => starts.Add(s);
        // The load itself succeeds even though the level is refused: the scene opens, and the
        // controller then declines to build it.
        Assert.True(World.Scenes.LoadNow("NoSpawnLevel"));
        Assert.Null(Objects.FindObjectOfType<INGameUI>());
        Assert.Null(Rider());
        Assert.Contains(Logs.Of(LogLevel.Error), l => l.Contains("NoSpawnLevel", StringComparison.Ordinal) && l.Contains("StartSpawnPoint", StringComparison.Ordinal));

        // The return to the menu happens in this step and not during the load. The probe shows
        // that no object of the held level got its start in between.
        Host.Step();
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
        Assert.Equal(0, _probe!.starts);
        Assert.Empty(starts);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_stored_rider_index_outside_the_list_rides_rider_0_with_a_warning(int stored)
    {
        // The list has two entries, so 5 lies past its end and -1 before its start; both must fall
        // back to entry 0.
        PlayerPrefs.SetInt("PlayerIndex", stored);
        Register("IndexLevel");
        LoadBuilt("IndexLevel");
        var rider = Rider();
        Assert.NotNull(rider);
        Assert.Equal("RiderA", rider!.name);
        Assert.Equal(new Vector3(4, 2, 0), rider.transform.position);
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("rider index " + stored, StringComparison.Ordinal));
        Assert.Equal("IndexLevel", SceneLoader.GetActiveScene().name);
    }

    [Theory]
    [InlineData(1, "RiderB")]
    [InlineData(0, "RiderA")]    // paged to in the selection but never bought: rider 0 rides
    public void The_stored_rider_index_picks_the_rider_template_when_the_rider_is_owned(int owned, string rides)
    {
        // Index 1 is valid in both cases, so only the stored ownership decides: 1 gives RiderB, 0
        // gives RiderA.
        PlayerPrefs.SetInt("PlayerIndex", 1);
        PlayerPrefs.SetInt("Player_Pucharse_status_of_1", owned);
        Register("PickLevel");
        LoadBuilt("PickLevel");
        Assert.Equal(rides, Rider()!.name);
        Assert.Single(Objects.FindObjectsOfType<INGameUI>());
        // Compares two booleans, so the warning must be there when the rider is not owned and must
        // be missing when it is.
        Assert.Equal(owned == 0, Logs.Of(LogLevel.Warning).Any(l => l.Contains("Rider 1 is chosen but not owned", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_level_with_no_rider_templates_is_not_built_and_returns_to_the_menu()
    {
        Register("NoRiderLevel", riders: Array.Empty<SceneObject>());
        Assert.True(World.Scenes.LoadNow("NoRiderLevel"));
        Assert.Null(Objects.FindObjectOfType<INGameUI>());
        Assert.Contains(Logs.Of(LogLevel.Error), l => l.Contains("no rider templates", StringComparison.Ordinal));
        Host.Step();
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
    }

    [Fact]
    public void A_scene_that_has_its_rider_and_HUD_creates_neither_and_reads_no_rider_index()
    {
        // No index fits the empty template list, so reading this one would leave a warning; the
        // empty warning list below shows it was not used.
        PlayerPrefs.SetInt("PlayerIndex", 9);
        Register("ReadyLevel", riders: Array.Empty<SceneObject>(), more: scene =>
        {
            scene.CreateObject("OwnRider").tag = "Player";
            scene.CreateObject("OwnHud").AddComponent<INGameUI>();
        });
        LoadBuilt("ReadyLevel");
        Assert.Equal("OwnRider", Rider()!.name);
        Assert.Single(SceneObject.FindGameObjectsWithTag("Player"));
        Assert.Single(Objects.FindObjectsOfType<INGameUI>());
        Assert.Empty(Logs.Of(LogLevel.Warning));
        Assert.Equal("ReadyLevel", SceneLoader.GetActiveScene().name);
    }

    [Fact]
    public void Fall_volumes_become_triggers_and_a_respawn_brings_back_volumes_obstacles_and_their_colliders()
    {
        // Filled in by the recipe during the load, so they must not be touched before LoadBuilt.
        SceneObject fall = null!, solid = null!, bare = null!;
        Register("RespawnLevel", more: scene =>
        {
            fall = scene.CreateObject("Water");
            fall.tag = "FallDownCollider";
            // Starts as a solid collider, so the trigger seen after the load was set by the level.
            fall.AddComponent(new BoxCollider { isTrigger = false });
            solid = scene.CreateObject("Crate");
            solid.tag = "Obstacle";
            solid.AddComponent(new BoxCollider());
            // An obstacle without a collider: the respawn has to bring it back without expecting
            // one.
            bare = scene.CreateObject("Marker");
            bare.tag = "Obstacle";
        });
        LoadBuilt("RespawnLevel");
        var fallCollider = fall.GetComponent<Collider>()!;
        Assert.True(fallCollider.isTrigger);

        // The three objects are broken in different ways: the volume loses both object and
        // collider, the crate its collider, the marker its active state. Each repair is thus
        // checked separately.
        fallCollider.enabled = false;
        fall.SetActive(false);
        solid.GetComponent<Collider>()!.enabled = false;
        bare.SetActive(false);
        // No frame follows, so everything must be restored within the event itself.
        AceEvents.OnPlayerRespawn.Raise(null);
        Assert.True(fall.activeSelf && fallCollider.enabled && fallCollider.isTrigger);
        Assert.True(solid.GetComponent<Collider>()!.enabled);
        Assert.True(bare.activeSelf);
    }

    [Fact]
    public void The_relay_creates_a_missing_rider_where_its_template_stands_and_falls_back_like_the_controller()
    {
        // This scene has no StartSpawnPoint, so the rider has to take its position from the
        // template.
        var placed = new SceneObject("Placed") { tag = "Player" };
        placed.transform.position = new Vector3(-3, 1, 0);
        // The list holds one template, so index 4 falls back to entry 0.
        PlayerPrefs.SetInt("PlayerIndex", 4);
        World.Scenes.Register("RelayLevel", scene =>
            scene.CreateObject("GameManager").AddComponent(new GameManager { playerTemplates = new List<SceneObject?> { placed } }));
        Load("RelayLevel");
        var rider = Rider()!;
        Assert.Equal("Placed", rider.name);
        Assert.Equal(new Vector3(-3, 1, 0), rider.transform.position);
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("rider index 4", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("AirportLevel3", "AirportLevel")]
    [InlineData("ForestWaterLevel1", "ForestLevel")]
    [InlineData("WaterLevel9", "WaterLevel")]
    [InlineData("SkyRun", null)]
    public void The_world_music_follows_the_first_world_word_in_the_scene_name(string scene, string? loop)
    {
        // Subscribed before the load, because the music is asked for as the level starts.
        var loops = new List<string>();
        AceEvents.PlayLoopSound += (s, _) => loops.Add(AceEvents.SenderText(s));
        Register(scene);
        LoadBuilt(scene);
        // Other loops may be requested too, so names not ending in "Level" are dropped.
        // ForestWaterLevel1 contains two world words and must yield ForestLevel alone; SkyRun
        // contains none and yields nothing.
        var world = loops.Where(l => l.EndsWith("Level", StringComparison.Ordinal)).ToList();
        Assert.Equal(loop == null ? Array.Empty<string>() : new[] { loop }, world);
    }
}
