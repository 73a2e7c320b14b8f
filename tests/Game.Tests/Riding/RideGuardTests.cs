/*
 * Puts the bike into set situations, such as a crash, a free fall, a pickup or a ride end, and
 * checks how it reacts and which clips are played. The tests load the level first, then drive with
 * Hold or place objects directly, and step the host until the rule has had time to act. A
 * RecordingAudio passed to the base class collects the clip names that the sound checks read.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>What a player feels and hears of the riding rules: brakes, lean, checkpoints, repeated accidents, the sounds of both ride ends.</summary>
[Collection("RunState")]
public sealed class RideGuardTests : RideTest
{
    /// <summary>
    /// Filters the recorded clips down to crash and end sounds, so that others, such as "Coin", do
    /// not upset the exact sequences compared below.
    /// </summary>
    private static readonly string[] OneShots = ["ObstacleHit", "PlayerDeath", "GameComplete", "GameEnd", "GameOver"];

    private readonly RecordingAudio _audio;

    public RideGuardTests() : this(new RecordingAudio()) { }

    /// <summary>
    /// Takes the recorder as a parameter so that the base class and the field share one instance;
    /// the public constructor only creates it.
    /// </summary>
    private RideGuardTests(RecordingAudio audio) : base(audio) { _audio = audio; }

    private string[] OneShotsPlayed => _audio.Clips.Where(OneShots.Contains).ToArray();

    /// <summary>
    /// Turns angles above 180 into negative ones, so a bike leaning back reads as -2 and not 358.
    /// </summary>
    private float Pitch
    {
        get
        {
            float x = Bike.transform.eulerAngles.X;
            return x > 180 ? x - 360 : x;
        }
    }

    /// <summary>
    /// canDetectFall shows the state of a crash: it goes false when the crash is noticed and must
    /// be true again one step after the respawn, or the second crash would go unseen. Both drops
    /// use the same spot, worked out before the first one.
    /// </summary>
    [Fact]
    public void A_second_crash_after_the_respawn_is_noticed_and_respawned_too()
    {
        LoadLevel();
        Host.Step();
        int respawns = 0;
        AceEvents.OnPlayerRespawn.Subscribe((_, _) => respawns++);
        float x = Bike.CurrentCheckPoint!.position.X + 8;
        for (int crash = 1; crash <= 2; crash++)
        {
            DropOntoCart(x);
            Assert.True(Host.RunUntil(() => !Bike.canDetectFall, 50 * 3), "crash " + crash + " should be noticed");
            Assert.True(Bike.RagdollObject!.activeSelf);
            Assert.True(Host.RunUntil(() => respawns == crash, 50 * 3), "crash " + crash + " should respawn");
            Host.Step();
            Assert.True(Bike.canDetectFall);
        }
        Assert.Equal(2, Ace.RetryCountLeft);
        Assert.Equal(["ObstacleHit", "PlayerDeath", "ObstacleHit", "PlayerDeath"], OneShotsPlayed);
    }

    [Fact]
    public void A_bike_left_on_its_back_cries_out_as_it_crashes_but_hits_nothing()
    {
        LoadLevel();
        Host.Step();
        TurnOver(Bike.CurrentCheckPoint!.position.X + 5);
        Assert.True(Host.RunUntil(() => !Bike.canDetectFall, 50 * 3));
        Assert.Equal(["PlayerDeath"], OneShotsPlayed);
    }

    [Fact]
    public void Letting_go_of_the_throttle_on_the_ground_brakes_the_bike_to_a_crawl()
    {
        LoadLevel();
        Hold(1, 0);
        Host.RunSeconds(2.5f);
        float riding = Bike.bikeRigidBody!.velocity.X;
        Assert.True(riding > 6, "the bike should be riding, at " + riding);
        Hold(0, 0);
        Host.RunSeconds(1);
        // Rules out that the bike is in the air, where a low speed would say nothing about the
        // brakes.
        Assert.True(Bike.wheelColliders[0]!.isGrounded);
        Assert.InRange(Bike.bikeRigidBody.velocity.Length(), 0, 2);
    }

    [Theory]
    [InlineData(-1f, -2f)]   // leaning back turns twice as fast
    [InlineData(1f, 1f)]
    public void Leaning_in_the_air_pitches_the_bike_by_its_degrees_a_step(float lean, float degrees)
    {
        LoadLevel();
        Host.Step();
        // Starts level, 30 m up and without any motion, so the pitch after one step comes from the
        // lean alone. Leaning back gives -2 * 0.98 = -1.96, leaning forward 0.98.
        Bike.transform.SetPositionAndRotation(Bike.transform.position + new Vector3(0, 30, 0), Mathx.Euler(0, 90, 0));
        Bike.bikeRigidBody!.velocity = Vector3.Zero;
        Bike.bikeRigidBody.angularVelocity = Vector3.Zero;
        Hold(0, lean);
        Host.Step();
        Assert.False(Bike.wheelColliders[1]!.isGrounded);
        // each step leans by its degrees and then levels by one step's share (0.02) toward upright
        Assert.Equal(degrees * 0.98f, Pitch, 2);
    }

    [Fact]
    public void Only_a_checkpoint_becomes_the_respawn_point_not_a_coin_or_a_boost_pad()
    {
        LoadLevel();
        Host.Step();
        var start = Bike.CurrentCheckPoint;
        Assert.NotNull(start);
        var at = Bike.transform.position + new Vector3(0, 0.7f, 0);
        foreach (var name in new[] { "Coin1", "BoostPad" })
        {
            MoveTo(SceneObject.Find(name)!, name == "BoostPad" ? Bike.transform.position : at);
            Host.Step(10);
            Assert.Same(start, Bike.CurrentCheckPoint);
        }
        Assert.Equal(start!.position, Bike.CurrentCheckPoint!.position);
        // Proves that the pad was really touched, as the coin's clip does for the coin; otherwise
        // an unchanged respawn point could just mean a missed pickup.
        Assert.True(Bike.isChayNhanh, "the pad was taken");
        Assert.Single(_audio.Clips, "Coin");   // the coin rings once, from its own source

        var checkpoint = SceneObject.Find("CheckPoint2")!;
        MoveTo(checkpoint, Bike.transform.position);
        Host.Step(5);
        // The respawn point is the checkpoint's first child, not the checkpoint object itself.
        Assert.Same(checkpoint.transform.GetChild(0), Bike.CurrentCheckPoint);
    }

    [Theory]
    [InlineData(true, new[] { "GameComplete", "GameEnd" })]
    [InlineData(false, new[] { "GameOver" })]
    public void The_engine_runs_through_the_ride_and_falls_silent_at_its_end_with_the_end_sound(bool finish, string[] endSounds)
    {
        LoadLevel();
        Host.Step();
        var engine = SoundController.engineSound!;
        Assert.Equal("EngineSound", engine.gameObject.name);
        Hold(1, 0);
        Host.RunSeconds(2);
        Assert.True(engine.isPlaying, "the engine loop plays while riding");
        if (finish) CrossFinish();
        else Bike.SetGameOver();
        Host.Step(6);
        Assert.False(engine.isPlaying, "the engine loop stops at the ride end");
        Assert.Equal(endSounds, OneShotsPlayed);
    }
}
