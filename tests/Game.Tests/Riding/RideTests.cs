/*
 * Rides a real level without a display and checks finishes, pickups and accidents against the game
 * clock. The solution tests build a host per ride and replay recorded input from a file; the other
 * classes take their host from RideTest, call LoadLevel and let the first frame start the ride.
 * They then stage a situation by moving the bike or a level object, run frames until a flag or
 * event turns up, and measure the time gone by. Events and run state are static, so the classes
 * share one xUnit collection, which keeps them from running at the same time.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>The recorded solution of the first level, ridden on the real scene and rider.</summary>
[Collection("RunState")]
public sealed class SolutionTests
{
    private static string SolutionFile => Path.Combine(ContentLocator.Find()!, "solutions", "AirportLevel1.input");

    /// <summary>
    /// Replays the recording in a fresh host and returns a snapshot of how the ride ended. The run
    /// state is static and outlives the host, so it is reset before the next ride can start from
    /// it.
    /// </summary>
    private static RideOutcome Ride(float frameSeconds = 0.02f)
    {
        var rec = RideRecording.Load(SolutionFile);
        Log.ToConsole = false;
        using var host = GameWorld.Headless(configure: o =>
        {
            o.FrameSeconds = frameSeconds;
            GameWorld.SkipStartPanel(o);
        });
        Assert.True(host.World.Scenes.LoadNow(rec.Scene));
        // The watcher and the player attach after the load, because they need the loaded world,
        // and before the first frame, so no step goes unseen. The using order disposes them ahead
        // of the host they hang on.
        using var watch = new RideWatcher(host.World);
        using var player = RideInputPlayer.Attach(host.World, rec);
        // The limit is 90 seconds of game time turned into frames: 4500 frames at 0.02 s, 900 at
        // 0.1 s. A ride that runs out of frames does not fail here; callers see it as Complete
        // being false.
        host.RunUntil(() => watch.Ended, (int)(90 / frameSeconds));
        var result = watch.Snapshot();
        GameRunState.Reset();
        return result;
    }

    [Fact]
    public void The_recorded_solution_reaches_the_finish_in_30_to_60_seconds()
    {
        var r = Ride();
        Assert.True(r.Complete, "the ride ended at " + r.Position + " without reaching the finish");
        Assert.InRange(r.Time, 30, 60);
    }

    [Fact]
    public void Replaying_twice_gives_the_same_finish_to_the_last_bit()
    {
        var a = Ride();
        var b = Ride();
        Assert.True(a.Complete);
        // Steps, position and rotation are compared without a tolerance, since a tiny difference
        // early in a ride can grow into another outcome later on.
        Assert.Equal(a.Steps, b.Steps);
        Assert.Equal(Bits(a.Position), Bits(b.Position));
        Assert.Equal(a.Rotation, b.Rotation);
        Assert.Equal(a.Respawns, b.Respawns);
    }

    [Fact]
    public void The_replay_does_not_depend_on_how_physics_steps_fall_into_frames()
    {
        // A frame of 0.02 s holds one physics step and a frame of 0.1 s holds about five. Input
        // fed once per frame would be held five times as long in the second ride, so the results
        // agree only if the replay follows the steps.
        var a = Ride(0.02f);
        var b = Ride(0.1f);
        Assert.True(a.Complete && b.Complete);
        Assert.Equal(a.Steps, b.Steps);
        Assert.Equal(Bits(a.Position), Bits(b.Position));
        Assert.Equal(a.Rotation, b.Rotation);
    }

    /// <summary>Rides the solution at one frame length; the scorecard's time and the physics steps from start to finish.</summary>
    private static (string Card, int Steps) RideToScorecard(float frameSeconds)
    {
        var rec = RideRecording.Load(SolutionFile);
        var o = GameWorld.Options(ContentLocator.Find());
        o.FrameSeconds = frameSeconds;
        using var host = new HeadlessHost(o);
        Log.ToConsole = false;
        // Set before the load, so the level finds the start panel already used up and the ride
        // needs no tap.
        host.World.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Assert.True(host.World.Scenes.LoadNow(rec.Scene));
        bool riding = false, done = false;
        int steps = 0;
        AceEvents.OnGameStart.Subscribe((_, _) => riding = true);
        AceEvents.OnGameComplete.Subscribe((_, _) => done = true);
        // The hook runs ahead of a step, so a step during which done turns true is still counted,
        // and later ones are not.
        host.World.BeforePhysicsStep += () => { if (riding && !done) steps++; };
        using var player = RideInputPlayer.Attach(host.World, rec);
        Assert.True(host.RunUntil(() => done, (int)(90 / frameSeconds)), "the solution should finish");
        // The menu gets six more frames before its label is read; the count no longer moves,
        // because done is already true.
        host.Step(6);
        var card = host.World.Find("/GameUI/LevelCompleteMenu/Panel/TimeRow/LevelTimeText")!.GetComponent<Text>()!.text;
        GameRunState.Reset();
        return (card, steps);
    }

    [Fact]
    public void The_scorecard_shows_the_physics_steps_ridden_whatever_the_frame_rate()
    {
        var at50 = RideToScorecard(0.02f);
        // The expected text is the step count times the float step, multiplied in double and
        // rounded to float once. For example 2000 steps give 39.9999991, which rounds to the float
        // 40 and prints as "40". The current culture decides the decimal separator, as on the
        // card.
        string ridden = ((float)(at50.Steps * (double)0.02f)).ToString("G7", System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal(ridden, at50.Card);
        // Both frame lengths are shorter than a 0.02 s step, so some frames carry no step at all.
        // The tuple comparison demands the same text and the same step count as at 50 frames a
        // second.
        foreach (var frame in new[] { 1f / 60, 1f / 144 })
            Assert.Equal(at50, RideToScorecard(frame));
    }

    /// <summary>
    /// Bit patterns are stricter than float equality: 0 and -0 compare equal as floats but differ
    /// here.
    /// </summary>
    private static int[] Bits(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];
}

[Collection("RunState")]
public sealed class PickupTests : RideTest
{
    [Fact]
    public void A_coin_the_rider_stays_in_counts_once_and_two_overlapping_coins_count_two()
    {
        LoadLevel();
        Host.Step();
        int start = Bike.numberCoinInLevel;
        var at = Bike.transform.position + new Vector3(0, 0.7f, 0);
        var c1 = SceneObject.Find("Coin1")!;
        MoveTo(c1, at);
        // Thirty frames are 0.6 s: time enough for a coin counted once per step to show up as more
        // than one, and for the taken coin to be removed.
        Host.Step(30);
        Assert.Equal(start + 1, Bike.numberCoinInLevel);
        Assert.False(c1.IsAlive, "a taken coin is gone 0.2 s later");

        var c2 = SceneObject.Find("Coin2")!;
        var c3 = SceneObject.Find("Coin3")!;
        // Both coins are moved before the next step, so the rider meets them together; the total
        // is then the first coin plus these two.
        MoveTo(c2, at);
        MoveTo(c3, at);
        Host.Step(30);
        Assert.Equal(start + 3, Bike.numberCoinInLevel);
    }

    [Fact]
    public void A_boost_holds_the_raised_speed_for_one_second_and_a_second_pad_does_not_stack()
    {
        LoadLevel();
        var pad = SceneObject.Find("BoostPad")!;
        // The copy is made while the first pad is still unused, so it starts with its collider
        // enabled.
        var second = Objects.Instantiate(pad);
        second.name = "BoostPad2";
        var x0 = Bike.transform.position.X;
        MoveTo(pad, new Vector3(x0 + 6, 0.05f, 0));
        MoveTo(second, new Vector3(x0 + 14, 0.05f, 0));
        Hold(1, 0);
        // Read before the pad is reached, as the base for the raised cap and for the check that
        // the cap comes back.
        float authored = Bike.MaxMoveVel;
        Assert.True(Host.RunUntil(() => Bike.isChayNhanh, 50 * 5), "the rider should reach the pad");
        double t0 = Now;
        var speeds = new List<float>();
        // Sampling stops at 0.9 s to stay clear of the end of the boost at 1 s. A second pad that
        // stacked would show as a cap of authored + 6 instead of + 3.
        while (Now - t0 < 0.9)
        {
            Host.Step();
            Assert.True(Bike.isChayNhanh);
            Assert.Equal(authored + 3, Bike.MaxMoveVel);
            speeds.Add(Bike.bikeRigidBody!.velocity.X);
        }
        Assert.True(second.GetComponent<BoxCollider>()!.enabled, "the second pad is left alone during a boost");
        // the speed is held at the raised cap: after a few steps of settling, within what one step of gravity and contact can change
        Assert.All(speeds.Skip(5), v => Assert.InRange(v, authored + 3 - 0.5f, authored + 3 + 0.5f));
        // The 20 frames are 0.4 s for the remaining 0.1 s. The result is not checked here, as a
        // boost that ends late fails the time range below.
        Host.RunUntil(() => !Bike.isChayNhanh, 20);
        // the wait began in a physics step, so it ends after exactly 50 steps (the sum of float steps is a hair under 1)
        Assert.InRange(Now - t0, 1.0 - 1e-5, 1.0 + 1e-5);
        Assert.Equal(authored, Bike.MaxMoveVel);
        Assert.True(pad.GetComponent<BoxCollider>()!.enabled, "the pad can be taken again once the boost is over");
    }
}

[Collection("RunState")]
public sealed class AccidentTests : RideTest
{
    public enum Accident { Crash, Fall }

    /// <summary>
    /// Both kinds run through the same checks and differ in the delay, the player state, the
    /// ragdoll's parent and the obstacle's collider.
    /// </summary>
    [Theory]
    [InlineData(Accident.Crash, 2.0)]
    [InlineData(Accident.Fall, 3.0)]
    public void An_accident_shows_the_ragdoll_and_respawns_upright_at_the_last_checkpoint(Accident kind, double delay)
    {
        LoadLevel();
        Host.Step();
        var checkpoint = Bike.CurrentCheckPoint!.position;
        double respawnAt = -1;
        AceEvents.OnPlayerRespawn.Subscribe((_, _) => respawnAt = Now);
        if (kind == Accident.Crash) DropOntoCart(checkpoint.X + 8);
        else Bike.transform.position = new Vector3(109, 1, 0);
        // canDetectFall turning false marks the moment an accident is registered, so the delay is
        // measured from here.
        Assert.True(Host.RunUntil(() => !Bike.canDetectFall, 50 * 5), "the accident should happen");
        double t0 = Now;
        Assert.False(Bike.PlayerObject!.activeSelf);
        Assert.True(Bike.RagdollObject!.activeSelf);
        // A fall sets the state to none, while a crash leaves it at Alive; other tests use this to
        // tell which of the two was handled.
        Assert.Equal(kind == Accident.Fall ? PlayerStates.none : PlayerStates.Alive, Bike.playerState);
        Assert.Equal(RigidbodyConstraints.None, Bike.bikeRigidBody!.constraints);
        // a fall leaves the ragdoll where it fell; a crash keeps it on the bike
        Assert.Equal(kind == Accident.Fall ? null : Bike.transform, Bike.RagdollObject.transform.parent);
        if (kind == Accident.Crash)
            Assert.False(SceneObject.Find("BaggageCart")!.GetComponent<Collider>()!.enabled, "the obstacle hit is off until the respawn");

        Host.RunUntil(() => respawnAt >= 0, 50 * 4);
        // The tolerance is one 0.02 s step plus a little rounding, because t0 is read after a
        // whole frame and respawnAt inside an event.
        Assert.InRange(respawnAt - t0, delay - 0.021, delay + 0.021);
        Host.Step();
        // RetryCountLeft counts upward here: it is 0 on a ride without accidents and 1 after the
        // first respawn.
        Assert.Equal(1, Ace.RetryCountLeft);
        Assert.True(Bike.PlayerObject.activeSelf);
        Assert.False(Bike.RagdollObject.activeSelf);
        Assert.Equal(Bike.transform, Bike.RagdollObject.transform.parent);
        Assert.Equal(PlayerStates.Alive, Bike.playerState);
        Assert.Equal(bikeController.RidingLocks, Bike.bikeRigidBody.constraints);
        if (kind == Accident.Crash) Assert.True(SceneObject.Find("BaggageCart")!.GetComponent<Collider>()!.enabled);
        var p = Bike.transform.position;
        Assert.InRange(p.X, checkpoint.X - 0.3f, checkpoint.X + 0.3f);
        Assert.Equal(0, p.Z);
        // A dot product above 0.95 puts the forward direction within about 18 degrees of +X.
        Assert.True(Vector3.Dot(Bike.transform.forward, Vector3.UnitX) > 0.95f, "upright, facing forward");
    }

    [Fact]
    public void A_bike_turned_over_with_no_wheel_down_crashes_after_two_seconds_and_respawns_at_the_checkpoint()
    {
        LoadLevel();
        Host.Step();
        var checkpoint = Bike.CurrentCheckPoint!.position;
        double respawnAt = -1;
        AceEvents.OnPlayerRespawn.Subscribe((_, _) => respawnAt = Now);
        // held turned over in the air, where nothing touches the frame
        TurnOver(checkpoint.X + 5, floating: true);
        Assert.True(Host.RunUntil(() => Bike.BikeFilpped, 5));
        double t0 = Now;
        Assert.True(Host.RunUntil(() => !Bike.canDetectFall, 50 * 4), "a bike left turned over should count as a crash");
        Assert.InRange(Now - t0, 1.97, 2.03);
        Assert.True(Bike.RagdollObject!.activeSelf);
        Assert.False(Bike.PlayerObject!.activeSelf);
        Assert.Equal(RigidbodyConstraints.None, Bike.bikeRigidBody!.constraints);

        Assert.True(Host.RunUntil(() => respawnAt >= 0, 50 * 3));
        // Four seconds from the flip: two turned over before it counts as a crash, then the
        // two-second crash delay.
        Assert.InRange(respawnAt - t0, 3.97, 4.03);
        Host.Step();
        Assert.Equal(1, Ace.RetryCountLeft);
        Assert.InRange(Bike.transform.position.X, checkpoint.X - 0.3f, checkpoint.X + 0.3f);
        Assert.True(Vector3.Dot(Bike.transform.forward, Vector3.UnitX) > 0.95f, "upright, facing forward");
    }

    /// <summary>
    /// The bike is dropped at the given pitch with yaw 90, so it faces +X. The cases place the
    /// backward limit somewhere between 70 and 115 degrees.
    /// </summary>
    [Theory]
    [InlineData(180, true)]    // on its back
    [InlineData(-115, true)]   // looped over backward onto the rider's back
    [InlineData(60, false)]    // nose down onto the frame: a bad landing, not a fall
    [InlineData(-70, false)]   // a steep wheelie that scrapes the tail
    public void Coming_down_on_the_frame_turned_past_upright_is_a_crash_at_once(float pitch, bool crash)
    {
        LoadLevel();
        Host.Step();
        float x = Bike.CurrentCheckPoint!.position.X + 5;
        Bike.transform.SetPositionAndRotation(new Vector3(x, 1.4f, 0), Mathx.Euler(pitch, 90, 0));
        Bike.bikeRigidBody!.velocity = new Vector3(0, -2, 0);
        Bike.bikeRigidBody.angularVelocity = Vector3.Zero;
        // 0.6 s is well short of the two seconds that a turned-over bike is allowed, so a crash
        // seen here comes from touching the ground and not from that timer.
        Host.RunSeconds(0.6f);
        Assert.Equal(crash, Bike.IsCrashed);
        if (crash) Assert.True(Bike.RagdollObject!.activeSelf);
    }

    [Fact]
    public void Turned_over_for_less_than_two_seconds_at_a_time_is_no_crash()
    {
        LoadLevel();
        Host.Step();
        float x = Bike.CurrentCheckPoint!.position.X + 5;
        // Three spells of 1.5 s add up to 4.5 s. A count that carried on from one spell to the
        // next would pass two seconds during the second round.
        for (int i = 0; i < 3; i++)
        {
            TurnOver(x, floating: true);
            Host.RunSeconds(1.5f);
            Assert.True(Bike.BikeFilpped);
            // righted on its wheels for a moment: the count starts over
            Bike.bikeRigidBody!.useGravity = true;
            Bike.transform.SetPositionAndRotation(new Vector3(x, 0.6f, 0), Mathx.Euler(0, 90, 0));
            // Waits for a wheel to touch down, since that contact is what ends the spell; without
            // it the next round would continue the same one.
            Host.RunUntil(() => Bike.wheelColliders[1]!.isGrounded, 50);
        }
        Assert.True(Bike.canDetectFall);
        Assert.True(Bike.PlayerObject!.activeSelf);
        Assert.Equal(0, Ace.RetryCountLeft);
    }

    [Fact]
    public void A_fall_while_a_crash_respawn_is_pending_is_ignored()
    {
        LoadLevel();
        Host.Step();
        double respawns = 0, last = -1;
        AceEvents.OnPlayerRespawn.Subscribe((_, _) => { respawns++; last = Now; });
        DropOntoCart(Bike.transform.position.X + 8);
        Assert.True(Host.RunUntil(() => !Bike.canDetectFall, 50 * 5));
        double t0 = Now;
        Host.Step(5);
        // Puts the crashed bike below the level 0.1 s into the two-second wait, where a fall would
        // otherwise be registered.
        Bike.transform.position = new Vector3(109, -3.5f, 0);
        Host.Step(10);
        Assert.Equal(PlayerStates.Alive, Bike.playerState);
        // Long enough for a wrongly accepted fall as well: its three-second delay would end about
        // 3.3 s after the crash at the latest and raise respawns to 2.
        Host.RunSeconds(4);
        Assert.Equal(1, respawns);
        Assert.InRange(last - t0, 1.979, 2.021);
        Assert.Equal(1, Ace.RetryCountLeft);
    }

    [Fact]
    public void A_crashed_bike_keeps_driving_under_the_keys_but_takes_no_coin_or_checkpoint_and_cannot_finish_until_the_respawn()
    {
        LoadLevel();
        Host.Step();
        bool finished = false;
        AceEvents.OnGameComplete.Subscribe((_, _) => finished = true);
        var spawn = Bike.CurrentCheckPoint!;
        DropOntoCart(spawn.position.X + 8);
        Assert.True(Host.RunUntil(() => Bike.IsCrashed, 50 * 5), "the crash should happen");
        // The throttle is held from after the crash, so the wheel torque checked below can't be
        // left over from before it.
        Hold(1, 0);
        int coins = Bike.numberCoinInLevel;
        var coin = SceneObject.Find("Coin1")!;
        MoveTo(coin, Bike.transform.position + new Vector3(0, 0.7f, 0));
        // The three pickups take ten frames apiece, 0.6 s in all, so they are tried well before
        // the respawn two seconds after the crash.
        Host.Step(10);
        var checkpoint = SceneObject.Find("CheckPoint2")!;
        MoveTo(checkpoint, Bike.transform.position);
        Host.Step(10);
        MoveTo(SceneObject.Find("LevelComplete")!, Bike.transform.position);
        Host.Step(10);

        Assert.Equal(coins, Bike.numberCoinInLevel);
        Assert.True(coin.IsAlive);
        Assert.Same(spawn, Bike.CurrentCheckPoint);
        Assert.False(finished, "a riderless bike does not finish the level");
        Assert.True(Bike.enabled);
        // the driving step goes on: the wheels are driven by the held throttle
        Assert.Equal(PlayerStates.Alive, Bike.playerState);
        // With the throttle at 1 the torque is the plain product of the two factors.
        Assert.Equal(Bike.ForwardSpeed * Bike.SpeedMultipler, Bike.wheelColliders[1]!.motorTorque);

        Assert.True(Host.RunUntil(() => !Bike.IsCrashed, 50 * 3), "the respawn should come");
        Host.Step();
        Assert.InRange(Bike.transform.position.X, spawn.position.X - 0.3f, spawn.position.X + 0.3f);
        // The same coin, checkpoint and finish are offered again, which shows that the crash was
        // what blocked them and not their placing.
        MoveTo(coin, Bike.transform.position + new Vector3(0, 0.7f, 0));
        Host.Step(10);
        Assert.Equal(coins + 1, Bike.numberCoinInLevel);
        MoveTo(checkpoint, Bike.transform.position);
        Host.Step(2);
        // The bike stores the checkpoint's first child as its respawn point, not the checkpoint
        // object itself.
        Assert.Same(checkpoint.transform.GetChild(0), Bike.CurrentCheckPoint);
        CrossFinish();
    }

    [Fact]
    public void A_non_finite_physics_state_is_put_back_at_the_checkpoint_at_rest_and_logged()
    {
        LoadLevel();
        Host.Step(20);
        var checkpoint = Bike.CurrentCheckPoint!.position;
        // Moved well away from the checkpoint first, so that ending up there proves the bike was
        // put back.
        Bike.transform.position = new Vector3(40, 5, 0);
        Host.Step();
        Bike.bikeRigidBody!.velocity = new Vector3(float.NaN, 0, 0);
        Host.Step(2);
        var p = Bike.transform.position;
        Assert.True(Mathx.IsFinite(p) && Mathx.IsFinite(Bike.bikeRigidBody.velocity));
        Assert.InRange(p.X, checkpoint.X - 0.3f, checkpoint.X + 0.3f);
        Assert.True(Bike.bikeRigidBody.velocity.Length() < 0.5f);
        Assert.Contains(Logs.All, l => l.Contains("non-finite"));
        // The rescue is not an accident, so it does not raise the respawn count.
        Assert.Equal(0, Ace.RetryCountLeft);
    }
}
