using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Services;

/// <summary>
/// The entry of every level scene: prepares the fall volumes, makes sure a sound manager, the HUD and
/// the chosen rider exist, starts the world's music, restores fall volumes and obstacles on every
/// respawn, and records progress when the level is completed.
/// </summary>
public sealed class GameController : Ace, IRideTerms
{
    /// <summary>A practice ride or a watched best run banks none of the coins it picked up.</summary>
    public bool BanksCoins => BestRunKeeper.Current is not { Counts: false };

    /// <summary>An editor's test ride goes straight back to the editor, and a watched best run back to its
    /// list, with no ad at its end (nor a mark in the ads' pacing).</summary>
    public bool ShowsRideEndAds => !testRide && BestRunKeeper.Current is not { Kind: RideKind.Watch };

    public int? WatchedPet => BestRunKeeper.Current is { Kind: RideKind.Watch, Best: { } watched } ? watched.Pet : null;

    public SceneObject? SoundControllerTemplate;
    public SceneObject? UiTemplate;
    public List<SceneObject?> PlayerTemplates = new();
    public SceneObject? Player;
    public Transform? StartPoint;
    private string LevelName = "";
    public List<SceneObject> FallDownCollider = new();
    public List<SceneObject> Obstacles = new();
    /// <summary>Target race times of this level in seconds, for the scorecard's stars: at or under gold is the best mark, under silver the next.</summary>
    public float goldTime;
    public float silverTime;
    /// <summary>The level's name from its description ("First Flight"), shown on the start panel and in the level list.</summary>
    public string levelTitle = "";
    /// <summary>The world of a level whose scene name does not say it (a player's track): its music and backdrop ("Sky": the sky's look over an airport level).</summary>
    public string world = "";
    /// <summary>A track the player made or was sent: its scorecard keeps the best score but pays no coins (a track of a second would pay thousands).</summary>
    public bool playerTrack;
    /// <summary>A test ride from the track editor: no ads at its end, and no progress to record.</summary>
    public bool testRide;

    /// <summary>Stars the completed ride earned (1 to 3); 0 until the level is completed and recorded.</summary>
    [NonSerialized] public int starsEarned;

    [NonSerialized] private EventHandler? _onPlayerRespawn, _onGameComplete;

    private EventHandler RespawnHandler => _onPlayerRespawn ??= OnPlayerRespawn;
    private EventHandler CompleteHandler => _onGameComplete ??= OnGameComplete;

    protected override void OnCreate()
    {
        string sceneName = SceneLoader.GetActiveScene().name;
        FallDownCollider = new List<SceneObject>(SceneObject.FindGameObjectsWithTag(LevelTags.FallDownCollider));
        Obstacles = new List<SceneObject>(SceneObject.FindGameObjectsWithTag(LevelTags.Obstacle));
        StartPoint = SceneObject.FindWithTag(LevelTags.StartSpawnPoint)?.transform;

        // everything that can stop the level is checked before anything is built
        Player = SceneObject.FindWithTag(LevelTags.Player);
        SceneObject? riderTemplate = null;
        string? problem = null;
        if (StartPoint == null) problem = "it has no object tagged \"" + LevelTags.StartSpawnPoint + "\"";
        else if (Player == null) riderTemplate = RiderTemplates.Pick(PlayerTemplates, out problem);
        if (problem != null)
        {
            HoldScene();
            RiderTemplates.Abandon(sceneName, problem);
            return;
        }

        // before the rider and the HUD: it decides whether this is a ride or a best run being watched
        var keeper = BestRunKeeper.AddTo(World.Current);
        // a test ride from the editor counts for nothing: the track is still being made
        if (testRide) keeper.MarkPractice();
        // the way back from a player's track leads to the list of tracks
        else if (playerTrack) Menus.OpenTracksOnArrival = true;
        if (Player == null && keeper.Kind == RideKind.Watch && WatchedRider(keeper.Best!.Rider) is { } watched) riderTemplate = watched;

        foreach (var fall in FallDownCollider)
        {
            fall.SetActive(true);
            var c = fall.GetComponent<Collider>();
            if (c == null)
            {
                Log.Warning(fall.Path + " is tagged " + LevelTags.FallDownCollider + " but has no collider: nothing falls through it");
                continue;
            }
            c.enabled = true;
            c.isTrigger = true;
        }

        Time.timeScale = 1;

        if (Objects.FindObjectOfType<SoundController>() == null && SoundControllerTemplate != null)
            Objects.Instantiate(SoundControllerTemplate);

        if (Objects.FindObjectOfType<INGameUI>() == null && UiTemplate != null)
            Objects.Instantiate(UiTemplate);

        // The ad controller comes with the menu scene; a level entered any other way (straight from
        // the command line, a test) makes its own, so its video buttons work. It then lives for the run.
        if (Objects.IsGone(GoogleAdsController.instance))
            World.Current.CreateObject(nameof(GoogleAdsController)).AddComponent<GoogleAdsController>();

        if (Player == null)
            Player = Objects.Instantiate(riderTemplate!, StartPoint!.position, riderTemplate!.transform.rotation);

        LevelName = sceneName;
        if (world == SkyWorld.Name) SkyWorld.Apply(World.Current, SkyWorld.Look);
        else SkyWorld.ApplyIfChosen(sceneName);
        // the world's own clouds and distant scenery behind the level (the sky world's over an airport track)
        World.Current.Render.backdrop = WorldLook.For(SkyWorld.IsChosen(sceneName) ? SkyWorld.Name : world.Length > 0 ? world : sceneName);
    }

    /// <summary>
    /// The furthest level and this level's stars, each kept at the best the player has reached: a
    /// replay of an earlier level, or a slower ride, never closes or lowers anything.
    /// </summary>
    private void RecordProgress()
    {
        // a practice ride or a watched best run completes, but opens nothing and earns no stars
        if (BestRunKeeper.Current is { Counts: false }) return;
        var scene = SceneLoader.GetActiveScene();
        int level = LevelMap.GlobalLevel(scene.name, scene.buildIndex, PlayerPrefs.GetInt(PrefKeys.Area, 0));
        if (level < 1)
        {
            // a player's track has no place among the levels: nothing to record, nothing to warn of
            if (playerTrack) Log.Info(scene.name + " is a player's track: no level progress to record");
            else Log.Warning(scene.name + " is not a level of the build: the level reached is not recorded");
            return;
        }
        // the HUD's race clock stops with this same completion; read it whichever handler runs first
        var hud = INGameUI.instance;
        float raceTime = !Objects.IsGone(hud) ? hud!.RaceTime : INGameUI.currentRaceTime;
        starsEarned = LevelProgress.RecordCompletion(level, LevelProgress.StarsFor(raceTime, goldTime, silverTime));
    }

    /// <summary>The rider a watched best run was ridden with, when this level has it.</summary>
    private SceneObject? WatchedRider(int index) => index >= 0 && index < PlayerTemplates.Count ? PlayerTemplates[index] : null;

    /// <summary>Switches the whole scene off, so a level that cannot be played never starts half-built.</summary>
    private static void HoldScene()
    {
        foreach (var root in SceneLoader.GetActiveScene().RootObjects.ToArray())
            root.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AceEvents.OnPlayerRespawn += RespawnHandler;
        AceEvents.OnGameComplete += CompleteHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AceEvents.OnPlayerRespawn -= RespawnHandler;
        AceEvents.OnGameComplete -= CompleteHandler;
    }

    protected override void OnStart()
    {
        // the sky over an airport level has the airport's music, as in the sky world
        var loop = WorldLoop(world == SkyWorld.Name ? "Airport" : world.Length > 0 ? world : LevelName);
        if (loop != null) PlayLoopSpound(loop);
    }

    /// <summary>The world's music loop by the words in the scene name, first match in this order.</summary>
    public static string? WorldLoop(string levelName)
    {
        if (levelName.Contains("Airport", StringComparison.Ordinal)) return LoopSounds.AirportLevel;
        if (levelName.Contains("Forest", StringComparison.Ordinal)) return LoopSounds.ForestLevel;
        if (levelName.Contains("Water", StringComparison.Ordinal)) return LoopSounds.WaterLevel;
        return null;
    }

    public void OnPlayerRespawn(object? obj, EventArgs args)
    {
        foreach (var fall in FallDownCollider)
        {
            if (Objects.IsGone(fall)) continue;
            fall.SetActive(true);
            var c = fall.GetComponent<Collider>();
            if (c != null) c.enabled = true;
        }
        foreach (var obstacle in Obstacles)
        {
            if (Objects.IsGone(obstacle)) continue;
            obstacle.SetActive(true);
            var c = obstacle.GetComponent<Collider>();
            if (c != null) c.enabled = true;
        }
    }

    public void OnGameComplete(object? obj, EventArgs args)
    {
        Log.Info("Done");
        RecordProgress();

        if (Objects.IsGone(Player)) return;
        var bike = Player!.GetComponent<bikeController>();
        if (bike == null) return;
        bike.enabled = false;
        StartRoutine(AceHelper.waitThenCallback(1f, () =>
        {
            if (!Objects.IsGone(bike) && bike.rigidBody is RigidBody body) body.velocity = Vector3.Zero;
        }));
    }
}
