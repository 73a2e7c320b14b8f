/*
 * Follows a best run from its file to the level list, through the watch button into the replay and
 * back to the list. Each test first puts a run into the data folder, by riding the solution,
 * copying a run ridden elsewhere or writing one by hand, and opens the menu afterwards so that the
 * buttons find it. WatchFromTheList needs the airport list to be open, and AssertBackAtTheList is
 * for use once the replay has been left. The last test waits for background checks instead, whose
 * verdicts arrive through the static event BestRunChecks.Checked.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Progression;

namespace TorqueTrails.Game.Tests.BestRuns;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Tween;
using TorqueTrails.Game.Riding;

/// <summary>"Watch best run" on the level list: the replay in its level, back to the list; runs of another build checked and listed.</summary>
[Collection("RunState")]
public sealed class WatchBestRunTests : MenuTest
{
    private readonly string _data = Directory.CreateTempSubdirectory("tt-watch-").FullName;

    /// <summary>
    /// The host from the base class is closed and another started on this test's own folder, so
    /// that only runs put there by the test are listed. The preference is set after StartHost, once
    /// that folder is in use; the start panel test sets it back to 0 to get the panel.
    /// </summary>
    public WatchBestRunTests()
    {
        Host.Dispose();
        StartHost(_data);
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
    }

    private static string ContentRoot => ContentLocator.Find()!;

    private static RideRecording Solution(string level) => RideRecording.Load(Path.Combine(ContentRoot, "solutions", level + ".input"));

    private string RunFile(string level) => Path.Combine(_data, BestRunStore.FolderName, level + BestRunStore.Extension);

    private const string AirportList = "AirportMenu";

    private static string Watch(int level) => ButtonPath(AirportList, level) + "/WatchBestRun";

    private void RideSolution()
    {
        Assert.True(World.Scenes.LoadNow(Level));
        using var watch = new RideWatcher(World);
        using var player = RideInputPlayer.Attach(World, Solution(Level));
        // The wait gives up at its limit, so both the end of the ride and its completion are asked
        // for: a ride that ended in another way would be no base for a replay.
        Assert.True(Host.RunUntil(() => watch.Ended, 2500) && watch.Snapshot().Complete);
        // The scorecard fills in over these frames, before the watcher and the player are let go.
        Host.Step(8);
    }

    private void ToAirportList()
    {
        OpenMenu();
        ToWorlds();
        ToList("Airport");
        // the buttons refresh a moment after they are shown
        Host.RunSeconds(0.3f);
    }

    /// <summary>
    /// Puts the saved progress into one text, so that a single comparison covers it. A missing key
    /// reads as -1 and so differs from a stored 0, and the run file goes in byte for byte as hex.
    /// The file has to exist, or ReadAllBytes throws.
    /// </summary>
    private string Progress() => string.Join(" ", new[] { PrefKeys.TotalCurrency, PrefKeys.Level_(1), PrefKeys.IndexLevel, PrefKeys.BestScore(Level), PrefKeys.BestTime(Level) }
        .Select(k => k + "=" + PlayerPrefs.GetInt(k, -1))) + " " + Convert.ToHexString(File.ReadAllBytes(RunFile(Level)));

    private void WatchFromTheList()
    {
        Click(Watch(1));
        // The scene's name alone is not enough to wait for, as the next line reads the keeper.
        Assert.True(Host.RunUntil(() => SceneLoader.GetActiveScene().name == Level && BestRunKeeper.Current != null, 600), "the level did not load");
        Assert.Equal(RideKind.Watch, BestRunKeeper.Current!.Kind);
        Host.Step(2);
    }

    private void AssertBackAtTheList()
    {
        Host.RunSeconds(1.5f);
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
        Assert.Equal(MenuStates.Airport, Menus.currentMenu);
        // The menu state and what is really shown are checked separately: the list has to be open
        // and the main menu closed.
        var menus = Objects.FindObjectOfType<MenusTweenHolder>()!;
        Assert.True(menus.IsShown(AirportList));
        Assert.False(menus.IsShown("MainMenu"));
        Assert.True(Shown(Watch(1)));
    }

    [Fact]
    public void A_level_with_a_best_run_offers_to_watch_it_and_the_replay_comes_back_to_the_list_having_changed_nothing()
    {
        RideSolution();
        // Taken after the ride, so its coins and best time are already included and a difference
        // at the end can only come from the steps that follow.
        var before = Progress();
        ToAirportList();
        Assert.Equal(BestRunButton.WatchText, TextOf(Find(Watch(1) + "/Label")));
        Assert.Null(Active(Watch(2)));

        WatchFromTheList();
        Assert.StartsWith(BestRunKeeper.WatchingCaption, TextOf(Find("/GameUI/HUD/SplitText")));
        Assert.Null(World.Find("/Ghost"));
        int steps = BestRunKeeper.Current!.Best!.Steps;
        // A keeper that has gone also ends this wait, so it is the step count below that proves
        // the replay got to the finish.
        Assert.True(Host.RunUntil(() => BestRunKeeper.Current?.WatchEnded ?? true, 2500), "the replay did not end");
        // at the finish, on the very step the ride crossed it
        Assert.Equal(steps, INGameUI.instance!.RaceSteps);
        // the finished replay shows no scorecard and pays nothing
        Assert.False(Shown("/GameUI/LevelCompleteMenu"));
        Assert.True(Host.RunUntil(() => SceneLoader.GetActiveScene().name == "MainMenu", 200));
        AssertBackAtTheList();
        Assert.Equal(before, Progress());
    }

    [Fact]
    public void A_best_run_ridden_after_the_start_panel_waited_is_watched_to_the_finish_it_reached_with_the_panel_kept_out_of_it()
    {
        // The ride with the long wait gets a folder of its own and only its run file is copied
        // over, so the progress it makes stays out of this test's folder.
        var elsewhere = Directory.CreateTempSubdirectory("tt-watch-panel-").FullName;
        Riding.PanelRide.Result ride;
        try
        {
            ride = Riding.PanelRide.Ride(Level, Solution(Level), 3, elsewhere);
            // File.Copy does not create folders, so the target's is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(RunFile(Level))!);
            File.Copy(Path.Combine(elsewhere, BestRunStore.FolderName, Level + BestRunStore.Extension), RunFile(Level));
        }
        finally { Directory.Delete(elsewhere, recursive: true); }
        // a player still in the first level starts, whose level shows the tap panel
        StartHost(_data);
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 0);
        var best = BestRun.Load(RunFile(Level));
        // Makes sure the run really contains a wait; without one the fast-forward below would not
        // be tried.
        Assert.True(best.Ride.WaitSteps > 100);

        ToAirportList();
        WatchFromTheList();
        using var watch = new RideWatcher(World);
        Assert.False(Shown("/GameUI/TutorialMenu/TutorialContainer"));
        // the level runs through the wait faster than it was ridden, and the taps that would have started the ride do not
        Riding.PanelRide.Tap(Host, Tutorial.TapsToStart);
        // The faster time belongs to the wait alone: the race counter still stands at 0 here, and
        // one frame after it starts to count the scale must be 1 again.
        Assert.Equal(BestRunKeeper.WaitFastForward, Time.timeScale);
        Assert.Equal(0, INGameUI.instance!.RaceSteps);
        Assert.True(Host.RunUntil(() => INGameUI.instance!.RaceSteps > 0, 60));
        Host.Step();
        Assert.Equal(1, Time.timeScale);
        Assert.True(Host.RunUntil(() => BestRunKeeper.Current?.WatchEnded ?? true, 2500), "the replay did not end");
        var watched = watch.Snapshot();
        Assert.True(watched.Complete);
        // Compared without tolerance: the replay has to end as the ride on the other host did,
        // although the wait went by at a different speed.
        Assert.Equal((ride.Outcome.Steps, ride.Outcome.Position, ride.Outcome.Rotation), (watched.Steps, watched.Position, watched.Rotation));
    }

    [Fact]
    public void Escape_leaves_the_replay_for_the_list()
    {
        RideSolution();
        ToAirportList();
        WatchFromTheList();
        Host.RunSeconds(2);
        Host.Input.Press(KeyCode.Escape);
        Host.Step();
        Host.Input.Release(KeyCode.Escape);
        Host.Step(2);
        // The keeper must be the one that took the key, and the pause menu must stay closed, so
        // one press does not do two things.
        Assert.Equal(nameof(BestRunKeeper), TorqueTrails.Game.Framework.BackKey.ClaimedBy);
        Assert.False(Shown("/GameUI/ResumeMenu"));
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
        AssertBackAtTheList();
    }

    /// <summary>
    /// Writes a run file from the first steps of the level's solution. With the solution's full
    /// count the ride is whole; with fewer it breaks off on the way.
    /// </summary>
    private void WriteRun(string level, int steps)
    {
        var solution = Solution(level);
        var ride = new RideRecording(level, solution.StepSeconds);
        ride.Records.AddRange(solution.Records.Take(steps));
        // kept by another build, with no poses worth drawing
        var run = new BestRun(level, ride) { GameVersion = "0.9", Build = "0000000000000000", Steps = steps };
        // PoseCount tells how many poses a run of this length has, so the list gets the right size
        // although its entries are blank.
        for (int i = 0; i < BestRun.PoseCount(steps, run.PoseEvery); i++) run.Poses.Add(default);
        Assert.True(run.Save(RunFile(level)));
    }

    [Fact]
    public void A_run_kept_under_another_build_is_replayed_in_the_background_and_one_that_no_longer_finishes_is_listed_as_out_of_date()
    {
        // level 1: the whole solution, which still finishes; level 2: a ride that stops short of its finish
        WriteRun(Level, Solution(Level).Count);
        WriteRun("AirportLevel2", 300);
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, 2);
        var verdicts = new List<(string, bool)>();
        // The event is static, so the handler is taken off in the finally block; otherwise it
        // would outlive this test.
        void OnChecked(string level, bool finishes) => verdicts.Add((level, finishes));
        BestRunChecks.Checked += OnChecked;
        try
        {
            ToAirportList();
            // Read straight after the list opens, which shows that the list does not wait for the
            // check.
            Assert.Equal(BestRunState.Unchecked, Find(ButtonPath(AirportList, 2)).GetComponent<BestRunButton>()!.State);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // The limit is in real time because the checks run beside the game. The loop keeps
            // stepping the host and sleeps 5 ms each time to leave them room to work.
            while (verdicts.Count < 2 && waited.Elapsed < TimeSpan.FromSeconds(120))
            {
                Host.Step();
                Thread.Sleep(5);
            }
        }
        finally { BestRunChecks.Checked -= OnChecked; }
        // The checks may finish in either order, so the verdicts are sorted by level name before
        // they are compared.
        Assert.Equal([(Level, true), ("AirportLevel2", false)], verdicts.OrderBy(v => v.Item1));
        Host.Step();

        Assert.Equal(BestRunState.Ready, Find(ButtonPath(AirportList, 1)).GetComponent<BestRunButton>()!.State);
        Assert.Equal(BestRunButton.WatchText, TextOf(Find(Watch(1) + "/Label")));
        Assert.Equal(BestRunState.OutOfDate, Find(ButtonPath(AirportList, 2)).GetComponent<BestRunButton>()!.State);
        Assert.Equal(BestRunButton.OutOfDateText, TextOf(Find(Watch(2) + "/Label")));
        // The verdict is stored together with the level's build mark, which ties it to the build
        // it was reached under.
        Assert.Equal(RideBuild.Of("AirportLevel2") + " stale", PlayerPrefs.GetString(PrefKeys.BestRunCheck("AirportLevel2")));
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("AirportLevel2 no longer reaches the finish", StringComparison.Ordinal));

        // an out-of-date run cannot be watched; the list stays
        Sounds.Clear();
        Click(Watch(2));
        Host.RunSeconds(1);
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
        // The list of sounds was cleared just before the click, so this one belongs to it.
        Assert.Contains(SingleShotSounds.Denied, Sounds);
    }

    /// <summary>
    /// The base goes first, so that the host is closed before its folder is deleted. A file still
    /// in use only leaves the folder behind and does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
