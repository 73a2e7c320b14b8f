using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Services;

using TorqueTrails.Game.Framework;

/// <summary>
/// What every ride end does for ads: the banner always, an interstitial at most once per 30 seconds of
/// wall-clock time. The window lives in the preference store, so quitting and restarting does not
/// reopen it.
/// </summary>
public static class InterstitialPacing
{
    /// <summary>Seconds between two interstitial requests at ride ends.</summary>
    public const double IntervalSeconds = 30;

    /// <summary>The ride-end ad step, run by the bike at the finish and at game over. It never throws.</summary>
    public static void RideEndAdStep()
    {
        try { Run(); }
        catch (Exception e)
        {
            // the ride end must go on whatever the ads platform does
            Log.Warning("Ride-end ads skipped: " + e.Message);
        }
    }

    private static void Run()
    {
        var ads = GoogleAdsController.instance;
        if (Objects.IsGone(ads)) ads = null;
        ads?.ShowBanner();

        if (PlayerPrefs.GetInt(PrefKeys.CountShowAds_WinLose, 0) == 0)
        {
            Log.Info("Show Full ads 1");
            ads?.ShowInterstitial();
            PlayerPrefs.SetInt(PrefKeys.CountShowAds_WinLose, 1);
            PlayerPrefs.SetString(PrefKeys.DateCheckAds_WinLose, Stamp(Now()));
            return;
        }

        var stored = PlayerPrefs.GetString(PrefKeys.DateCheckAds_WinLose, "");
        if (stored.Length == 0) return;
        if (!TryParse(stored, out var last)) return;   // unreadable: no ad, no rewrite
        // whole seconds, as the stamp holds them
        var nowText = Stamp(Now());
        if (!TryParse(nowText, out var now)) return;
        double seconds = (now - last).TotalSeconds;
        if (seconds >= IntervalSeconds)
        {
            Log.Info("Show Full ads 1");
            ads?.ShowInterstitial();
            PlayerPrefs.SetString(PrefKeys.DateCheckAds_WinLose, nowText);
        }
        Log.Info("Second show ads: " + seconds.ToString(CultureInfo.InvariantCulture));
    }

    private static DateTime Now() => World.Current.Services.LocalClock.Now;

    public static string Stamp(DateTime t) => t.ToString(PrefKeys.DateCheckAds_WinLoseFormat, CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateTime t) =>
        DateTime.TryParseExact(text, PrefKeys.DateCheckAds_WinLoseFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);
}
