/*
 * Feeds recordings straight to ReplayVerifier, with no HTTP or database between. Verify takes the
 * file's bytes, an optional claimed time and a callback that tells it to stop, and returns a
 * verdict with the time, the reason and a hash of the ride, or null when stopped. The sandbox
 * given to a verifier holds its own copy of the game's process-wide state, and expected times come
 * from levels.json through SolutionTime. The second class also rides in the test process's own
 * game, so it joins the InProcessGame collection.
 */
using System.Text;
using System.Text.Json;
using TorqueTrails.Game;
using TorqueTrails.Server.Data;
using TorqueTrails.Server.Tests.Support;
using TorqueTrails.Server.Verify;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Tests.Riding;

namespace TorqueTrails.Server.Tests;

/// <summary>Replays in the workers' sandboxes: side by side they ride as the game does, within their budget.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Single makes a level that is missing or listed twice fail here, instead of giving a wrong
    /// time to compare with.
    /// </summary>
    private static double SolutionTime(string level)
    {
        // JsonDocument rejects comments by default, so they have to be skipped explicitly for this
        // file.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Rides.Content, "levels.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.GetProperty("levels").EnumerateArray().Single(l => l.GetProperty("scene").GetString() == level).GetProperty("solutionTime").GetDouble();
    }

    [Fact]
    public void Sandboxes_replaying_side_by_side_each_ride_their_level_as_the_game_does()
    {
        // the game's run state is process-wide: without a copy of its own, one thread's ride would
        // take over another's event hub and world
        string[] levels = ["AirportLevel3", "ForestLevel2", "WaterLevel3", "AirportLevel4"];
        // Each thread writes only its own two slots, at i * 2 + round, so no lock is needed. The
        // third level's second round, for example, goes to 2 * 2 + 1 = 5.
        var results = new (string End, double Time)[levels.Length * 2];
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            // One sandbox per thread, kept for both rounds, so the second ride also shows that the
            // first left nothing behind that changes the result. The 60 is the budget in seconds
            // of processor time.
            var verifier = new ReplayVerifier(new ReplaySandbox("test-" + i), Rides.Content, 60);
            for (int round = 0; round < 2; round++)
            {
                var v = verifier.Verify(Rides.Solution(level), null, () => false)!;
                results[i * 2 + round] = (v.Verified ? "verified" : v.Reason!, v.Time);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The threads have all been started before the first Join, which lets the rides overlap,
        // and the joins ensure that the results are complete before they are compared.
        threads.ForEach(t => t.Join());
        Assert.Equal(levels.SelectMany(l => new[] { ("verified", SolutionTime(l)), ("verified", SolutionTime(l)) }), results);
    }

    /// <summary>
    /// CheckBuild replays the level's solution and returns quietly if it finishes in the level's
    /// stated time. Given 31.00 s instead of the real time it throws, and the message names the
    /// level, that time and the mismatch.
    /// </summary>
    [Fact]
    public void A_worker_checks_its_copy_of_the_game_on_a_committed_solution_before_it_judges_rides()
    {
        var verifier = new ReplayVerifier(new ReplaySandbox("check"), Rides.Content, 60);
        verifier.CheckBuild(new LeaderboardLevel("AirportLevel3", "", 180, SolutionTime("AirportLevel3")));
        var e = Assert.Throws<InvalidOperationException>(() => verifier.CheckBuild(new LeaderboardLevel("AirportLevel3", "", 180, 31.00)));
        Assert.Contains("does not ride its own solution of AirportLevel3 in 31.00 s (other time", e.Message);
    }

    [Fact]
    public void A_replay_stops_at_its_processor_time_budget_or_when_its_worker_stops()
    {
        // One sandbox serves the three verifiers below, so a replay that was cut off must not
        // spoil the next one.
        var sandbox = new ReplaySandbox("budget");
        var ride = Rides.Solution("ForestLevel1");
        // Running out of budget is a verdict with a reason, whereas the stop callback below yields
        // null: a worker that stops has not judged the ride.
        var tight = new ReplayVerifier(sandbox, Rides.Content, 0.001).Verify(ride, null, () => false);
        Assert.Equal("the replay used more than 0.001 s of processor time", tight!.Reason);
        Assert.Null(new ReplayVerifier(sandbox, Rides.Content, 60).Verify(ride, null, () => true));
        // the budget is per replay: the same sandbox then rides the level whole
        Assert.True(new ReplayVerifier(sandbox, Rides.Content, 60).Verify(ride, null, () => false)!.Verified);
    }

    [Fact]
    public void A_best_run_file_is_verified_as_its_ride_and_a_shield_it_took_makes_it_a_ride_of_its_own()
    {
        var verifier = new ReplayVerifier(new ReplaySandbox("best"), Rides.Content, 60);
        var solution = RideRecording.Parse(Rides.SolutionText("AirportLevel3"), "solution");
        // Builds a best-run file around the solution, with shields at the given steps. It holds as
        // many poses as PoseCount asks for, but all are default values, so the verdict rests on
        // the input and not on the poses.
        byte[] File(params int[] shields)
        {
            var run = new BestRun("AirportLevel3", solution) { Steps = solution.Count };
            for (int i = 0; i < BestRun.PoseCount(run.Steps, run.PoseEvery); i++) run.Poses.Add(default);
            run.Shields.AddRange(shields);
            return Encoding.ASCII.GetBytes(run.ToText());
        }
        var plain = verifier.Verify(Rides.Solution("AirportLevel3"), null, () => false)!;
        var best = verifier.Verify(File(), null, () => false)!;
        var shielded = verifier.Verify(File(300), null, () => false)!;
        Assert.All(new[] { plain, best, shielded }, v => Assert.True(v.Verified, v.Reason));
        Assert.Equal(SolutionTime("AirportLevel3"), best.Time);
        // the same ride in either file; with a shield, another
        Assert.Equal(Convert.ToHexString(plain.RideHash!), Convert.ToHexString(best.RideHash!));
        // Hashes are compared as hex text so that a failure prints them readably. The ride must
        // differ by its shield alone, since File(300) has the same records as File().
        Assert.NotEqual(Convert.ToHexString(best.RideHash!), Convert.ToHexString(shielded.RideHash!));
    }

    [Fact]
    public void A_pad_ride_and_a_restart_at_the_checkpoint_are_verified_each_as_a_ride_of_its_own()
    {
        var verifier = new ReplayVerifier(new ReplaySandbox("pad"), Rides.Content, 60);
        var solution = RideRecording.Parse(Rides.SolutionText("AirportLevel3"), "solution");
        // Applies one change to a full-length ride, writes it out as text and has it verified, so
        // the change must survive the file format to count.
        Verdict Ride(Action<RideRecording> change)
        {
            var r = solution.Head(solution.Count);
            change(r);
            return verifier.Verify(Encoding.ASCII.GetBytes(r.ToText()), null, () => false)!;
        }
        // Picks a record at full throttle, so that 0.999 and 0.998 are real changes. Without such
        // a record the index would be -1 and the edits below would throw.
        int full = solution.Records.FindIndex(x => x.Throttle == 1);
        var original = Ride(_ => { });
        var softer = Ride(r => r.Records[full] = (0.999f, r.Records[full].Lean));
        var softest = Ride(r => r.Records[full] = (0.998f, r.Records[full].Lean));
        var restarted = Ride(r => r.CheckpointRestarts.Add(0));
        Assert.All(new[] { original, softer, softest, restarted }, v => Assert.True(v.Verified, v.Reason));
        // a thousandth of a trigger, or a restart, is another ride
        var hashes = new[] { original, softer, softest, restarted }.Select(v => Convert.ToHexString(v.RideHash!)).ToList();
        // Four distinct hashes also mean that the two softer rides differ from each other, not
        // just from the original.
        Assert.Equal(4, hashes.Distinct().Count());
    }
}

/// <summary>A ride the game recorded after its start panel had waited, judged by a worker as any other.</summary>
[Collection(InProcessGame.Name)]
public sealed class PanelRideReplayTests
{
    /// <summary>
    /// Rides the level in the game after a wait at the start panel, then verifies both files that
    /// came of it: the recording and the best run kept in the data folder. Both must give the steps
    /// and time of the ride as ridden, and the same ride hash.
    /// </summary>
    [Fact]
    public void A_ride_started_after_the_start_panel_waited_is_verified_at_the_time_it_was_ridden_as_a_recording_and_as_its_best_run()
    {
        var data = Directory.CreateTempSubdirectory("tt-panel-server-").FullName;
        try
        {
            var ride = PanelRide.Ride("AirportLevel3", PanelRide.Solution("AirportLevel3"), 10, data);
            // Verdict times are in hundredths and are compared exactly below, so the game's time
            // is rounded the same way.
            double time = Math.Round(ride.Outcome.Time, 2);
            var verifier = new ReplayVerifier(new ReplaySandbox("panel"), Rides.Content, 60);
            var recording = verifier.Verify(Encoding.ASCII.GetBytes(ride.Recorded.ToText()), time, () => false)!;
            // No time is passed for this file, because a best run states its own.
            var best = verifier.Verify(File.ReadAllBytes(Path.Combine(data, BestRunStore.FolderName, "AirportLevel3" + BestRunStore.Extension)), null, () => false)!;
            foreach (var v in new[] { recording, best })
            {
                Assert.True(v.Verified, v.Reason);
                Assert.Equal((ride.Outcome.Steps, time), (v.Steps, v.Time));
            }
            Assert.Equal(Convert.ToHexString(recording.RideHash!), Convert.ToHexString(best.RideHash!));

            // its input ridden from the level's first step finishes in another time
            var atOnce = ride.Recorded.Head(ride.Recorded.Count);
            // Clearing the wait leaves the records alone but starts them at the level's first
            // step. The claimed time is still that of the ride that waited, so the replay must
            // disagree, which shows that the wait counts in the verdict.
            atOnce.WaitSteps = 0;
            var other = verifier.Verify(Encoding.ASCII.GetBytes(atOnce.ToText()), time, () => false)!;
            Assert.StartsWith("other time", other.Reason);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
