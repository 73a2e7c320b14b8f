/*
 * Watches the particle systems of RideEffects and the bike's shadow while the bike rides, crashes
 * or enters water. Particles die off again, so the tests sample the live counts after every frame
 * and keep the highest, or stop at the first frame that shows any. The first test replays a stored
 * solution to its finish, while the other two set up their own scene around the bike.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;

/// <summary>The ride's particles and shadow, watched over the committed solution of the first level.</summary>
[Collection("RunState")]
public sealed class RideLookTests : RideTest
{
    [Fact]
    public void Dust_sparkle_boost_confetti_and_the_shadow_follow_the_ride()
    {
        LoadLevel();
        var fx = Bike.GetComponent<RideEffects>()!;
        var shadow = Bike.transform.Find("Shadow")!.GetComponent<MeshRenderer>()!;
        var rec = RideRecording.Load(Path.Combine(Content, "solutions", "AirportLevel1.input"));
        using var player = RideInputPlayer.Attach(World, rec);
        bool done = false;
        AceEvents.OnGameComplete.Subscribe((_, _) => done = true);

        int dustMost = 0, trailMost = 0, sparkleAfterCoin = 0, coins = Bike.numberCoinInLevel;
        // Each starts at the value that fails its check, so a ride that never offers a ground or
        // air sample cannot pass.
        float groundAlpha = 0f, airAlpha = 1f;
        bool dustInAir = false;
        for (int f = 0; f < 2500 && !done; f++)
        {
            Host.Step();
            dustMost = Math.Max(dustMost, fx.dust!.LiveCount);
            trailMost = Math.Max(trailMost, fx.boostTrail!.LiveCount);
            // Compares with the count of the frame before, so sparkles are sampled only in the
            // frame a coin is taken; coins must be updated after this line.
            if (Bike.numberCoinInLevel > coins) sparkleAfterCoin = Math.Max(sparkleAfterCoin, fx.sparkle!.LiveCount);
            coins = Bike.numberCoinInLevel;
            var wheels = Bike.wheelColliders;
            bool grounded = wheels[0]!.isGrounded && wheels[1]!.isGrounded;
            // Not the opposite of grounded: with a single wheel down, neither holds and the frame
            // gives no shadow sample.
            bool airborne = !wheels[0]!.isGrounded && !wheels[1]!.isGrounded;
            if (grounded) groundAlpha = Math.Max(groundAlpha, shadow.sharedMaterial!.color.a);
            var p = Bike.transform.position;
            // Looks down from just above the bike for ground more than 1.5 m away, which keeps low
            // hops out of the air sample. Finding nothing within 20 m does not count as high
            // either.
            bool high = Physics.Raycast(p + System.Numerics.Vector3.UnitY * 0.1f, -System.Numerics.Vector3.UnitY, 20f, out var below) && below.distance > 1.5f;
            if (airborne && high && shadow.enabled) airAlpha = Math.Min(airAlpha, shadow.sharedMaterial!.color.a);
            if (airborne && fx.dust.emitting) dustInAir = true;
        }
        Assert.True(done, "the solution did not finish");
        Assert.True(dustMost > 10, $"at most {dustMost} dust particles under throttle");
        Assert.False(dustInAir, "the rear wheel threw dust in the air");
        Assert.True(trailMost > 10, $"at most {trailMost} boost trail particles");
        Assert.True(sparkleAfterCoin >= 20, $"{sparkleAfterCoin} sparkles right after a coin");
        Assert.True(groundAlpha > 0.4f, $"the shadow on the ground is only {groundAlpha:0.00} dark");
        // The limit is relative: with 0.5 on the ground, the shadow in the air must be below 0.3.
        Assert.True(airAlpha < groundAlpha * 0.6f, $"high in the jump the shadow is {airAlpha:0.00} against {groundAlpha:0.00} on the ground");
        Host.Step();
        int confetti = fx.confetti.Sum(c => c!.LiveCount);
        Assert.True(confetti >= 150, $"{confetti} confetti at the finish");
    }

    [Fact]
    public void A_crash_into_an_obstacle_throws_sparks_and_debris()
    {
        LoadLevel();
        var fx = Bike.GetComponent<RideEffects>()!;
        Host.Step();
        // the wheels ride over things: a crash is the chassis coming down on a (narrowed) cart
        float x = Bike.transform.position.X + 8;
        var cart = SceneObject.Find("BaggageCart")!;
        cart.transform.localScale = new System.Numerics.Vector3(0.5f, 0.9f, 1.6f);
        MoveTo(cart, new System.Numerics.Vector3(x, 0.45f, 0));
        Bike.transform.SetPositionAndRotation(new System.Numerics.Vector3(x, 1.3f, 0), Mathx.Euler(0, 90, 0));
        Bike.bikeRigidBody!.velocity = System.Numerics.Vector3.Zero;
        int sparks = 0, debris = 0;
        // Ends at the first frame with sparks, so the debris has to appear in that same frame to
        // be counted.
        for (int f = 0; f < 200 && sparks == 0; f++)
        {
            Host.Step();
            sparks = fx.sparks!.LiveCount;
            debris = fx.debris!.LiveCount;
        }
        Assert.True(Bike.RagdollObject!.activeSelf, "the bike did not crash");
        Assert.True(sparks >= 30 && debris >= 10, $"{sparks} sparks and {debris} debris at the crash");
    }

    [Fact]
    public void Riding_into_water_throws_a_splash_and_no_dust()
    {
        LoadLevel();
        var fx = Bike.GetComponent<RideEffects>()!;
        // a pond across the runway a few metres ahead
        var pond = World.CreateObject("Water");
        // The box is 4 m long and centred 6 m ahead, so its near side is 4 m away and the bike has
        // to ride into it.
        pond.transform.position = Bike.transform.position + new System.Numerics.Vector3(6f, 0.5f, 0f);
        var volume = pond.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new System.Numerics.Vector3(4f, 2f, 4f);
        Hold(1, 0);
        int splash = 0;
        bool dustInWater = false;
        for (int f = 0; f < 250 && splash == 0; f++)
        {
            Host.Step();
            splash = fx.splash!.LiveCount;
        }
        Assert.True(splash >= 50, $"{splash} drops of splash");
        for (int f = 0; f < 10; f++)
        {
            Host.Step();
            // Asks whether dust is being emitted, not how much is alive, since dust thrown before
            // the pond may still be in the air. The throttle is still held, so only the water can
            // account for the wheel throwing none.
            dustInWater |= fx.dust!.emitting;
        }
        Assert.False(dustInWater, "the rear wheel throws dust in the water");
    }
}
