/*
 * Rides a level's recorded solution to leave a best-run file, then loads the level again and
 * checks the ghost that is made from that file. The inherited Ride plays a recording to its end,
 * so each test calls it first; the second pass is then stepped through the host or posed directly
 * with Apply. A run has one pose for two steps, in thousandths of a unit, which is why the tests
 * index by step / 2 and divide by 1000. PlayerPrefs and GameSettings are shared state that has to
 * be set before the ride or level it is meant for.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.BestRuns;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>The ghost rides the best run's poses beside the player, with its pet, and has no part in the player's ride.</summary>
[Collection("RunState")]
public sealed class GhostTests : BestRunTest
{
    [Fact]
    public void The_ghost_follows_the_best_run_step_for_step_with_its_pet_and_leaves_the_players_ride_as_it_would_be_without_it()
    {
        PlayerPrefs.SetInt(PrefKeys.UnlockedPet(2), 1);
        PlayerPrefs.SetInt(PrefKeys.IndexPet, 2);
        // The stored run holds the bike still for 40 steps first, so the ghost and the player are
        // at different places on the same line during the ride below.
        Ride(Slower(40));
        var best = BestRun.Load(RunFile());
        Assert.Equal(2, best.Pet);

        Assert.True(World.Scenes.LoadNow(Level));
        using var player = RideInputPlayer.Attach(World, Solution());
        using var watch = new RideWatcher(World);
        Host.Step();
        var ghost = World.Find("/Ghost")!.GetComponent<GhostRider>()!;
        Assert.Equal(best.ToText(), ghost.Run.ToText());
        // a look only: nothing in it takes part in physics or in the ride
        Assert.Empty(ghost.GetComponentsInChildren<RigidBody>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<WheelCollider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<bikeController>(true));
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.sharedMaterial!.transparent));
        var pet = World.Find("/GhostPet")!;
        Assert.All(pet.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.sharedMaterial!.transparent));

        var hud = INGameUI.instance!;
        var seen = new List<string>();
        float farthestPet = 0;
        // The frame limit keeps a ride that does not end from hanging the test; the check of
        // watch.Ended after the loop tells the two exits apart.
        for (int frame = 0; !watch.Ended && frame < best.Steps + 500; frame++)
        {
            Host.Step();
            // The cap keeps the index inside the pose list once the race clock has passed the
            // run's last step.
            int step = Math.Min(hud.RaceSteps, best.Steps);
            // Only even steps have a pose of their own: step 300 reads pose 150, while step 301
            // falls between two poses.
            if (step % 2 == 0 && step > 0)
            {
                var pose = best.Poses[step / 2];
                var at = ghost.transform.position;
                // Results are kept as text, such as "300: True", so that a failure names the steps
                // that were off.
                seen.Add(step + ": " + (Math.Abs(at.X - pose.X / 1000f) < 1e-3f && Math.Abs(at.Y - pose.Y / 1000f) < 1e-3f && at.Z == GhostRider.DepthOffset));
            }
            farthestPet = Math.Max(farthestPet, Vector3.Distance(pet.transform.position, ghost.transform.position));
        }
        Assert.True(watch.Ended);
        Assert.DoesNotContain(seen, s => s.EndsWith("False", StringComparison.Ordinal));
        // With no steps checked the line above would pass as well, so a minimum is asked for.
        Assert.True(seen.Count > 500, "the ghost was checked at " + seen.Count + " steps");
        Assert.InRange(farthestPet, 0.1f, 8f);
        var withGhost = watch.Snapshot();

        // the same ride with the ghost turned off ends exactly the same
        GameSettings.Current.Ghost = false;
        var without = Ride(Solution());
        Assert.Null(World.Find("/Ghost"));
        Assert.Null(World.Find("/GhostPet"));
        // Compared without tolerance: a push from the ghost on the bike would show in the final
        // position or rotation.
        Assert.Equal((withGhost.Steps, withGhost.Position, withGhost.Rotation), (without.Steps, without.Position, without.Rotation));
    }

    [Fact]
    public void The_ghost_shows_the_riders_fall_without_the_rider_and_goes_once_its_run_has_finished()
    {
        Ride(Solution());
        var best = BestRun.Load(RunFile());
        Assert.True(World.Scenes.LoadNow(Level));
        Host.Step();
        var ghost = World.Find("/Ghost")!.GetComponent<GhostRider>()!;
        var rider = ghost.gameObject.FindChild("RiderModel")!;

        // a pose without the rider (a crash) hides the ghost's rider
        var poses = ghost.Run.Poses;
        // Poses 10 and 11 belong to steps 20 and 22, so no rider flag is left around step 20. Step
        // 40 reads pose 20, which is untouched.
        poses[10] = poses[10] with { Flags = 0 };
        poses[11] = poses[11] with { Flags = 0 };
        ghost.Apply(20);
        Assert.False(rider.activeSelf);
        ghost.Apply(40);
        Assert.True(rider.activeSelf);

        // Both sides of the limit are tried: the last step at which the ghost stays, and the one
        // after it.
        ghost.Apply(best.Steps + GhostRider.StaysAtFinishSteps);
        Assert.True(ghost.gameObject.Children.All(c => c.activeSelf));
        ghost.Apply(best.Steps + GhostRider.StaysAtFinishSteps + 1);
        Assert.True(ghost.gameObject.Children.All(c => !c.activeSelf));
    }

    [Fact]
    public void Turning_the_ghost_off_in_the_middle_of_a_ride_takes_it_away_and_turning_it_on_brings_it_back_where_the_run_is()
    {
        Ride(Slower(20));
        Assert.True(World.Scenes.LoadNow(Level));
        using var player = RideInputPlayer.Attach(World, Solution());
        Host.Step(200);
        Assert.NotNull(World.Find("/Ghost"));

        var settings = GameSettings.Current;
        settings.Ghost = false;
        settings.Commit(World);
        Host.Step();
        Assert.Null(World.Find("/Ghost"));
        Assert.Null(World.Find("/GhostPet"));

        settings.Ghost = true;
        settings.Commit(World);
        Host.Step();
        var ghost = World.Find("/Ghost")!.GetComponent<GhostRider>()!;
        int step = INGameUI.instance!.RaceSteps;
        var pose = ghost.Run.Poses[step / 2];
        // An odd step lies between two poses, so it only has to be within half a unit of the
        // earlier one.
        if (step % 2 == 0) Assert.Equal(pose.X / 1000f, ghost.transform.position.X, 3);
        Assert.InRange(ghost.transform.position.X, pose.X / 1000f - 0.5f, pose.X / 1000f + 0.5f);
    }
}
