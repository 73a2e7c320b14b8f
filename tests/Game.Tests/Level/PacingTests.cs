/*
 * Checks which ride ends may put an interstitial on screen, with the wall clock set by hand.
 * RideEndAt sets the time, runs InterstitialPacing.RideEndAdStep and compares the number of show
 * calls before and after. What the pacing remembers lies in two preferences: CountShowAds_WinLose,
 * a flag set by the first ride end, and DateCheckAds_WinLose, the time the window is measured
 * from. ReadyMenu has to run before RideEndAt, which expects a banner to exist.
 */
using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the preferences
/// and the run state are static.
/// </summary>
[Collection("RunState")]
public sealed class PacingTests : GameHostTest
{
    private static readonly DateTime Start = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// Counts on the current fake service; StartHost puts in a new one, so the count begins again
    /// with each host.
    /// </summary>
    private int InterstitialsShown => Ads.Calls.Count(c => c == "interstitial.show");

    /// <summary>One ride end at the wall-clock time given; true when it put an interstitial on screen.</summary>
    private bool RideEndAt(DateTime t)
    {
        Wall.Now = t;
        int before = InterstitialsShown;
        InterstitialPacing.RideEndAdStep();
        bool shown = InterstitialsShown > before;
        Ads.Interstitial?.Close();   // the player dismisses it; a new one loads
        Assert.True(Ads.Banner!.IsVisible, "every ride end shows the banner");
        return shown;
    }

    /// <summary>
    /// The scene is loaded first, since ReadyAds creates an ad controller only when there is none
    /// yet.
    /// </summary>
    private void ReadyMenu()
    {
        Load("MainMenu");
        ReadyAds();
    }

    [Theory]
    // seconds after the first ride end of the device, and whether that ride end brings an interstitial
    [InlineData(new[] { 0, 29 }, new[] { true, false })]
    [InlineData(new[] { 0, 30 }, new[] { true, true })]
    [InlineData(new[] { 0, 10, 35 }, new[] { true, false, true })]          // the skipped request did not move the window
    [InlineData(new[] { 0, 30, 59, 60 }, new[] { true, true, false, true })]
    [InlineData(new[] { 0, -100, 29, 30 }, new[] { true, false, false, true })]   // clock set back: wait until past the stamp
    public void One_interstitial_per_30_seconds_of_wall_clock(int[] seconds, bool[] expected)
    {
        ReadyMenu();
        // ToArray runs the ride ends once and in order, each building on the stamp left before it.
        // With 0, 30, 59, 60 the gaps to the last stamp are 30, 29 and 30 seconds, so only 59 is
        // refused.
        var got = seconds.Select(s => RideEndAt(Start.AddSeconds(s))).ToArray();
        Assert.Equal(expected, got);
        Assert.Equal(1, PlayerPrefs.GetInt("CountShowAds_WinLose"));
    }

    [Theory]
    [InlineData(25, true)]
    [InlineData(10, false)]
    public void A_stamp_just_before_midnight_is_compared_with_a_ride_end_just_after_it(int secondsAfterMidnight, bool expected)
    {
        ReadyMenu();
        // Ten seconds before midnight: a ride end 25 seconds after it is 35 seconds away and
        // shows, one 10 seconds after it is 20 away and does not.
        var beforeMidnight = new DateTime(2026, 12, 31, 23, 59, 50);
        Assert.True(RideEndAt(beforeMidnight));
        Assert.Equal("2026-12-31 11:59:50 PM", PlayerPrefs.GetString("DateCheckAds_WinLose"));
        Assert.Equal(expected, RideEndAt(new DateTime(2027, 1, 1, 0, 0, 0).AddSeconds(secondsAfterMidnight)));
        if (expected) Assert.Equal("2027-01-01 12:00:25 AM", PlayerPrefs.GetString("DateCheckAds_WinLose"));
    }

    [Fact]
    public void The_first_ride_end_requests_the_interstitial_sets_the_flag_and_writes_an_invariant_12_hour_stamp()
    {
        var culture = CultureInfo.CurrentCulture;
        // German format normally uses dots and a 24-hour clock, so a stamp written with the
        // current culture would not match the text expected below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            ReadyMenu();
            Assert.True(RideEndAt(new DateTime(2026, 12, 23, 13, 5, 9)));
            Assert.Equal(1, PlayerPrefs.GetInt("CountShowAds_WinLose"));
            Assert.Equal("2026-12-23 01:05:09 PM", PlayerPrefs.GetString("DateCheckAds_WinLose"));
            Assert.Contains("Show Full ads 1", Logs.All);
            // 13:05:09 to 13:05:40 is 31 seconds, which is past the window and is also the number
            // logged.
            Assert.True(RideEndAt(new DateTime(2026, 12, 23, 13, 5, 40)));
            Assert.Contains("Second show ads: 31", Logs.All);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void With_the_flag_set_and_no_stamp_only_the_banner_is_shown_and_no_stamp_is_ever_written(string? stamp)
    {
        ReadyMenu();
        PlayerPrefs.SetInt("CountShowAds_WinLose", 1);
        // The null case leaves the key out altogether; both cases must behave alike.
        if (stamp != null) PlayerPrefs.SetString("DateCheckAds_WinLose", stamp);
        Assert.False(RideEndAt(Start));
        // Even an hour later nothing shows, because there is no time to measure from and the
        // skipped ride end wrote none.
        Assert.False(RideEndAt(Start.AddHours(1)));
        Assert.Equal("", PlayerPrefs.GetString("DateCheckAds_WinLose"));
    }

    [Fact]
    public void An_unreadable_stamp_is_left_alone_shows_nothing_logs_nothing_and_the_ride_end_goes_on()
    {
        ReadyMenu();
        PlayerPrefs.SetInt("CountShowAds_WinLose", 1);
        // Not the format the pacing writes, so no gap can be worked out, however many days pass.
        PlayerPrefs.SetString("DateCheckAds_WinLose", "23.12.2026 13:00");
        Assert.False(RideEndAt(Start));
        Assert.False(RideEndAt(Start.AddDays(3)));
        Assert.Equal("23.12.2026 13:00", PlayerPrefs.GetString("DateCheckAds_WinLose"));
        Assert.DoesNotContain(Logs.All, l => l.StartsWith("Second show ads", StringComparison.Ordinal) || l == "Show Full ads 1");
    }

    [Fact]
    public void Restarting_the_program_does_not_reopen_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("tt-pacing-").FullName;
        try
        {
            // Both hosts share this folder, so the second run finds the stamp of the first.
            // StartHost also replaces Host and Ads, which is why ReadyMenu follows each time.
            StartHost(dir);
            ReadyMenu();
            Assert.True(RideEndAt(Start));
            Host.Step();   // the store is written at the end of the frame

            StartHost(dir);   // a new run of the program, 10 seconds later
            ReadyMenu();
            Assert.False(RideEndAt(Start.AddSeconds(10)));
            Assert.True(RideEndAt(Start.AddSeconds(30)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void With_no_ad_controller_the_ride_end_still_keeps_the_window()
    {
        // Calls the step directly, because RideEndAt checks the banner and no ads were readied
        // here. Flag and stamp must be written all the same.
        Wall.Now = Start;
        InterstitialPacing.RideEndAdStep();
        Assert.Equal(1, PlayerPrefs.GetInt("CountShowAds_WinLose"));
        Assert.Equal("2026-12-23 12:00:00 PM", PlayerPrefs.GetString("DateCheckAds_WinLose"));
    }
}
