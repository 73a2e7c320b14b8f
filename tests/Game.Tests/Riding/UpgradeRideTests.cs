/*
 * Checks that upgrade levels kept in the preferences change the bike when a level loads, that a
 * recording carries the levels of its ride and imposes them on replay, and that the text form of
 * those levels is read strictly. A ride test stores the levels first and loads the scene after,
 * then reads the bike or lets it run. Tests that compare several rides build a new host for each
 * one and reset the static run state at its end, so the rides differ only in what they are given.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>What the store's upgrades do to the bike, and how recorded rides keep the levels they were ridden with.</summary>
[Collection("RunState")]
public sealed class UpgradeRideTests : RideTest
{
    private static string SolutionFile => Path.Combine(Content, "solutions", "AirportLevel1.input");

    /// <summary>
    /// As a record struct it compares all four floats by value, which lets a test check a whole
    /// bike against the template without a tolerance.
    /// </summary>
    private readonly record struct BikeValues(float Torque, float Friction, float TopSpeed, float BoostTime);

    /// <summary>
    /// Reads the friction of the first wheel only; the test of the single items checks the second
    /// wheel itself.
    /// </summary>
    private static BikeValues Values(bikeController b) =>
        new(b.ForwardSpeed, b.wheelColliders[0]!.friction, b.MaxMoveVel, b.timeStopChayNhanh);

    /// <summary>
    /// Call it once the host exists and before the scene loads, because the levels are to be in the
    /// preferences when the bike is set up.
    /// </summary>
    private static void Store(UpgradeLevels l)
    {
        PlayerPrefs.SetInt(BikeUpgrades.Engine, l.Engine);
        PlayerPrefs.SetInt(BikeUpgrades.Grip, l.Grip);
        PlayerPrefs.SetInt(BikeUpgrades.TopSpeed, l.TopSpeed);
        PlayerPrefs.SetInt(BikeUpgrades.Boost, l.Boost);
    }

    /// <summary>
    /// Reads the library's template and not a bike in a scene, so the expected figures follow any
    /// change to the template and no upgrade is mixed in.
    /// </summary>
    private BikeValues StockValues()
    {
        var template = Host.Library!.GetTemplate("Rider");
        var b = template.GetComponent<bikeController>()!;
        var wheel = b.wheelColliders[0]!;
        return new(b.ForwardSpeed, wheel.friction, b.MaxMoveVel, b.timeStopChayNhanh);
    }

    /// <summary>
    /// Raising one item at a time to level 4 shows an upgrade that lands on the wrong property. The
    /// last row gives every item a different level, so two swapped items show as well.
    /// </summary>
    public static TheoryData<int, int, int, int> Levels() => new()
    {
        { 0, 0, 0, 0 },
        { 4, 0, 0, 0 },
        { 0, 4, 0, 0 },
        { 0, 0, 4, 0 },
        { 0, 0, 0, 4 },
        { 1, 2, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_item_raises_its_own_property_by_three_and_a_half_percent_a_level_and_level_0_is_the_template_to_the_bit(int engine, int grip, int top, int boost)
    {
        var stock = StockValues();
        Store(new UpgradeLevels(engine, grip, top, boost));
        LoadLevel();
        Host.Step();

        var v = Values(Bike);
        // Compared without a tolerance, so the game has to arrive at the same float as this
        // expression. Level 4 gives a factor of 1 + 0.035 * 4 = 1.14, just inside the 1.15 limit
        // checked at the end.
        Assert.Equal(stock.Torque * (1 + 0.035f * engine), v.Torque);
        Assert.Equal(stock.Friction * (1 + 0.035f * grip), v.Friction);
        Assert.Equal(stock.Friction * (1 + 0.035f * grip), Bike.wheelColliders[1]!.friction);
        Assert.Equal(stock.TopSpeed * (1 + 0.035f * top), v.TopSpeed);
        Assert.Equal(stock.BoostTime * (1 + 0.035f * boost), v.BoostTime);
        // the boost pad goes back to the upgraded cap, not the template's
        Assert.Equal(v.TopSpeed, Bike.tempMaxMoveVel);
        // Only the row of four zeros gets here; it asks for the template's values unchanged, not
        // merely close ones.
        if (engine + grip + top + boost == 0) Assert.Equal(stock, v);
        // no property ever grows past 15 %
        Assert.All(new[] { v.Torque / stock.Torque, v.Friction / stock.Friction, v.TopSpeed / stock.TopSpeed, v.BoostTime / stock.BoostTime },
            f => Assert.InRange(f, 1f, 1.15f));
    }

    [Fact]
    public void A_full_engine_upgrade_gets_further_than_the_stock_bike_on_the_same_throttle()
    {
        // Returns how far along x the bike is after 60 steps. Each call has its own host and
        // preferences are written before the scene loads, so the engine level is the only
        // difference between the two rides.
        float Ride(int engine)
        {
            using var host = MakeHost();
            PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
            PlayerPrefs.SetInt(BikeUpgrades.Engine, engine);
            Assert.True(host.World.Scenes.LoadNow("AirportLevel1"));
            var input = Objects.FindObjectOfType<InputController>()!;
            // Set again before every physics step, so both bikes get full throttle throughout.
            host.World.BeforePhysicsStep += () => input.SetAxes(1, 0);
            host.Step(60);
            // Read while the scene is still loaded and before the run state is reset.
            float x = Objects.FindObjectOfType<bikeController>()!.transform.position.X;
            GameRunState.Reset();
            return x;
        }
        float stock = Ride(0), tuned = Ride(4);
        // The margin of 0.05 keeps a mere rounding difference from passing as a faster bike.
        Assert.True(tuned > stock + 0.05f, $"stock reached {stock}, fully tuned {tuned}");
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(-2, 0)]
    public void A_stored_level_beyond_the_ends_rides_the_nearest_level_with_a_warning_and_is_stored_so(int stored, int rides)
    {
        var stock = StockValues();
        PlayerPrefs.SetInt(BikeUpgrades.Engine, stored);
        LoadLevel();
        Host.Step();
        Assert.Equal(stock.Torque * (1 + 0.035f * rides), Bike.ForwardSpeed);
        // The default of -99 is neither of the expected levels, so a missing key fails here
        // instead of passing for level 0.
        Assert.Equal(rides, PlayerPrefs.GetInt(BikeUpgrades.Engine, -99));
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("\"EngineUpgrade\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_committed_solution_still_finishes_exactly_on_a_player_s_fully_upgraded_bike()
    {
        // the solution was ridden on the stock bike and carries no upgrade record: it replays stock
        var rec = RideRecording.Load(SolutionFile);
        Assert.True(rec.Upgrades.IsStock);
        RideOutcome Replay(UpgradeLevels stored)
        {
            using var host = GameWorld.Headless(configure: GameWorld.SkipStartPanel);
            Store(stored);
            Assert.True(host.World.Scenes.LoadNow(rec.Scene));
            using var watch = new RideWatcher(host.World);
            using var player = RideInputPlayer.Attach(host.World, rec);
            // The limit ends the run even if the replay never reaches an end; the check for
            // completion then fails.
            host.RunUntil(() => watch.Ended, 4500);
            // Taken before the reset and before the watcher and host are disposed on return.
            var r = watch.Snapshot();
            GameRunState.Reset();
            return r;
        }
        var stock = Replay(UpgradeLevels.Stock);
        var tuned = Replay(new UpgradeLevels(4, 4, 4, 4));
        // Checked first, because two replays that both failed in the same way would also be equal.
        Assert.True(stock.Complete);
        // Steps, position and coins must match exactly; stored levels that leaked into the replay
        // would alter the ride and show up here.
        Assert.Equal((stock.Steps, stock.Position, stock.Coins), (tuned.Steps, tuned.Position, tuned.Coins));
    }

    [Fact]
    public void A_ride_recorded_on_an_upgraded_bike_keeps_its_levels_and_replays_with_them_on_any_bike()
    {
        var levels = new UpgradeLevels(3, 1, 2, 0);
        (RideRecording Rec, Vector3 At) Record()
        {
            using var host = MakeHost();
            PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
            Store(levels);
            Assert.True(host.World.Scenes.LoadNow("AirportLevel1"));
            var input = Objects.FindObjectOfType<InputController>()!;
            int step = 0;
            // The second axis is -1 for the first 10 of every 40 steps, so the 150 steps hold four
            // such bursts, starting at steps 0, 40, 80 and 120. Handlers of one event run in the
            // order they were added, so keep this one ahead of the recorder.
            host.World.BeforePhysicsStep += () => input.SetAxes(1, step++ % 40 < 10 ? -1 : 0);
            // the recorder takes the axes as the bot set them for the step
            using var rec = new RideInputRecorder(host.World, "AirportLevel1");
            host.Step(150);
            var at = Objects.FindObjectOfType<bikeController>()!.transform.position;
            GameRunState.Reset();
            return (rec.Recording, at);
        }
        // Replays for the same 150 steps as the recorded ride, since the two end positions are
        // compared exactly.
        Vector3 Replay(RideRecording rec, UpgradeLevels stored)
        {
            using var host = MakeHost();
            PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
            Store(stored);
            Assert.True(host.World.Scenes.LoadNow("AirportLevel1"));
            using var player = RideInputPlayer.Attach(host.World, rec);
            host.Step(150);
            var at = Objects.FindObjectOfType<bikeController>()!.transform.position;
            GameRunState.Reset();
            return at;
        }

        var (recording, ridden) = Record();
        Assert.Equal(levels, recording.Upgrades);
        // Goes through the text form, so the replays below use only what a saved file would carry.
        var back = RideRecording.Parse(recording.ToText(), "upgraded.input");
        Assert.Equal(levels, back.Upgrades);
        Assert.StartsWith("TorqueTrails-ride-input 2 AirportLevel1 0.02 ", recording.ToText());

        // Neither this stored set nor the next equals the recorded 3, 1, 2, 0, so matching
        // positions mean that the levels came from the recording.
        Assert.Equal(ridden, Replay(back, UpgradeLevels.Stock));
        Assert.Equal(ridden, Replay(back, new UpgradeLevels(4, 4, 4, 4)));
        // and the levels matter: the same input on the stock bike ends elsewhere
        var stockCopy = RideRecording.Parse(back.ToText(), "x");
        // The copy was parsed anew, so changing its levels leaves the first recording as it was,
        // and only the levels differ between the two replays.
        stockCopy.Upgrades = UpgradeLevels.Stock;
        Assert.NotEqual(ridden, Replay(stockCopy, UpgradeLevels.Stock));
    }
}

/// <summary>
/// Works on the text of a recording alone, so it needs neither a host nor the shared run state
/// collection.
/// </summary>
public sealed class UpgradeRecordFormatTests
{
    [Fact]
    public void A_stock_ride_is_written_as_before_and_an_upgraded_one_names_every_level()
    {
        var r = new RideRecording("AirportLevel1", 0.02f);
        r.Add(1, 0);
        // Without upgrades the header has version 1 and five fields, with nothing said about
        // levels.
        Assert.Equal("TorqueTrails-ride-input 1 AirportLevel1 0.02 1\n1 0\n", r.ToText());
        r.Upgrades = new UpgradeLevels(1, 0, 4, 2);
        // One level above 0 is enough for version 2 and a sixth field, which lists all four items,
        // even the grip at 0.
        Assert.Equal("TorqueTrails-ride-input 2 AirportLevel1 0.02 1 EngineUpgrade=1,GripUpgrade=0,TopSpeedUpgrade=4,BoostUpgrade=2\n1 0\n", r.ToText());
        // a ride on a bike upgraded all the way reads back as it was written
        r.Upgrades = new UpgradeLevels(4, 4, 4, 4);
        Assert.Equal(r.Upgrades, RideRecording.Parse(r.ToText(), "full.input").Upgrades);
    }

    /// <summary>
    /// The version and the number of fields must agree in both directions, levels must lie from 0
    /// to 4, and each of the four known items must appear once. The repeated engine entry still
    /// makes four entries, so counting them would not be enough to find it.
    /// </summary>
    [Theory]
    [InlineData("TorqueTrails-ride-input 2 AirportLevel1 0.02 1\n1 0\n", "6 fields")]
    [InlineData("TorqueTrails-ride-input 1 AirportLevel1 0.02 1 EngineUpgrade=1\n1 0\n", "5 fields")]
    [InlineData("TorqueTrails-ride-input 2 AirportLevel1 0.02 1 EngineUpgrade=5,GripUpgrade=0,TopSpeedUpgrade=0,BoostUpgrade=0\n1 0\n", "not a level from 0 to 4")]
    [InlineData("TorqueTrails-ride-input 2 AirportLevel1 0.02 1 EngineUpgrade=-1,GripUpgrade=0,TopSpeedUpgrade=0,BoostUpgrade=0\n1 0\n", "not a level")]
    [InlineData("TorqueTrails-ride-input 2 AirportLevel1 0.02 1 EngineUpgrade=1,GripUpgrade=0,TopSpeedUpgrade=0\n1 0\n", "expected the levels of")]
    [InlineData("TorqueTrails-ride-input 2 AirportLevel1 0.02 1 EngineUpgrade=1,EngineUpgrade=0,TopSpeedUpgrade=0,BoostUpgrade=0\n1 0\n", "given twice")]
    [InlineData("TorqueTrails-ride-input 2 AirportLevel1 0.02 1 Nitro=1,GripUpgrade=0,TopSpeedUpgrade=0,BoostUpgrade=0\n1 0\n", "unknown upgrade 'Nitro'")]
    public void A_bad_upgrade_header_is_refused_on_line_1(string text, string what)
    {
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Parse(text, "ride.input"));
        // The message opens with the name handed to Parse and the line number, so a reader can
        // find the bad header.
        Assert.StartsWith("ride.input:1: ", e.Message);
        Assert.Contains(what, e.Message);
    }
}
