/*
 * Follows the return notification over several runs of the game that share one file and one
 * hand-moved clock. A run starts with StartHost, gets its service from UseNotifications and then
 * loads the menu, which schedules the next invitation and shows what has come due. That order
 * matters: the service belongs to the current world and has to be in place before the menu loads.
 * The field _last carries the previous run's service over a restart, so that its entries are
 * written out before the file is read again.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Services;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;

/// <summary>The return notification, kept in the data folder, and the notice that shows it when it came due.</summary>
public sealed class NotificationTests : ServicesTest
{
    /// <summary>
    /// The name hides System.IO.File inside this class, so the damaged file test has to write that
    /// type out in full.
    /// </summary>
    private string File => Path.Combine(DataDir, "notifications.json");

    private FileNotificationService? _last;

    /// <summary>This run's notifications, on the file the last run left (written out first).</summary>
    private FileNotificationService UseNotifications()
    {
        // Must come before the new service is made on the same file, or that service could miss
        // entries the last run had not written yet.
        _last?.Flush();
        var s = _last = new FileNotificationService(File, Wall);
        World.Services.Set<INotificationService>(s);
        return s;
    }

    public override void Dispose()
    {
        _last?.Flush();
        base.Dispose();
    }

    [Fact]
    public void Each_menu_start_clears_the_two_counters_and_schedules_one_more_notification_four_hours_ahead()
    {
        var service = UseNotifications();
        World.Prefs.SetInt(PrefKeys.CountShowAds_Win, 7);
        World.Prefs.SetInt(PrefKeys.CountShowAds_Shop, 3);
        Load("MainMenu");
        // Both counters start above 0 and the default is -1, so a 0 here means that the menu wrote
        // it, not that the key is absent.
        Assert.Equal((0, 0), (World.Prefs.GetInt(PrefKeys.CountShowAds_Win, -1), World.Prefs.GetInt(PrefKeys.CountShowAds_Shop, -1)));
        var n = Assert.Single(service.Pending);
        Assert.Equal(("Hey Zelkor!", "Get a free gift now!", "icon_small", "icon_large", "channel_id"), (n.Title, n.Text, n.SmallIcon, n.LargeIcon, n.Channel));
        Assert.Equal(Wall.Now.AddHours(4), n.FireTime);
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", NotificationImportance.High, "Generic notifications"), Assert.Single(service.Channels));

        World.Prefs.SetInt(PrefKeys.CountShowAds_Win, 2);
        Wall.Advance(TimeSpan.FromHours(1));
        Load("MainMenu");
        Assert.Equal(0, World.Prefs.GetInt(PrefKeys.CountShowAds_Win, -1));
        // The second start adds an invitation beside the first instead of replacing it, while the
        // channel, having the same id, is still there only once.
        Assert.Equal(2, service.Pending.Count);
        Assert.Single(service.Channels);
    }

    [Fact]
    public void A_notification_due_while_the_game_was_closed_shows_on_the_menu_for_a_few_seconds_even_while_paused()
    {
        UseNotifications();
        Load("MainMenu");     // schedules the invitation, due in four hours
        Host.Step(300);
        // After 300 steps the clock has not reached the four hours, so nothing is due.
        Assert.Null(Objects.FindObjectOfType<InGameNotice>()!.Current);

        // the game is started again five hours later
        Wall.Advance(TimeSpan.FromHours(5));
        StartHost();
        var service = UseNotifications();
        Load("MainMenu");
        var notice = Objects.FindObjectOfType<InGameNotice>()!;
        Assert.Equal(("Hey Zelkor!", "Get a free gift now!"), notice.Current);
        Assert.Equal(new[] { "Hey Zelkor!", "Get a free gift now!" }, notice.gameObject.GetComponentsInChildren<Text>().Select(t => t.text));
        // The one that came due has left the list; without that there would be two here.
        Assert.Single(service.Pending);            // the next invitation, scheduled by this start

        // With the time scale at 0 the notice must still count down, so it cannot depend on scaled
        // time. It is checked half a second before its end and half a second after.
        Time.timeScale = 0;
        Host.RunSeconds(notice.seconds - 0.5f);
        Assert.NotNull(notice.Current);
        Host.RunSeconds(1f);
        Assert.Null(notice.Current);
        Assert.DoesNotContain(notice.gameObject.GetComponentsInChildren<Text>(), t => t.isActiveAndEnabled);

        // shown once: a later start does not show it again
        StartHost();
        UseNotifications();
        Load("MainMenu");
        // The clock has not moved since the last start, so the newer invitation is still four
        // hours off and only a repeat of the shown one could appear.
        Assert.Null(Objects.FindObjectOfType<InGameNotice>()!.Current);
    }

    [Fact]
    public void The_same_invitation_scheduled_many_times_is_shown_once_and_notices_queue()
    {
        var service = UseNotifications();
        // Three equal entries and one other come due together. The equal ones merge, which leaves
        // one on show and one waiting instead of three.
        for (int i = 0; i < 3; i++) service.SendNotification(new LocalNotification("Hey Zelkor!", "Get a free gift now!", Wall.Now.AddHours(4)), "channel_id");
        service.SendNotification(new LocalNotification("Other", "news", Wall.Now.AddHours(4)), "channel_id");
        Wall.Advance(TimeSpan.FromHours(6));
        StartHost();
        UseNotifications();
        Load("MainMenu");
        var notice = Objects.FindObjectOfType<InGameNotice>()!;
        Assert.Equal("Hey Zelkor!", notice.Current!.Value.Title);
        Assert.Equal(1, notice.Waiting);
        // Each notice gets its full time, and the next one follows without another menu start.
        Host.RunSeconds(notice.seconds + 0.1f);
        Assert.Equal("Other", notice.Current!.Value.Title);
        Host.RunSeconds(notice.seconds + 0.1f);
        Assert.Null(notice.Current);
    }

    [Fact]
    public void A_damaged_notification_file_gives_a_warning_and_the_menu_starts_with_a_fresh_one()
    {
        // The text breaks off in the middle of an entry, so it cannot be read as JSON.
        System.IO.File.WriteAllText(File, "{ \"pending\": [ { \"fireTime\": ");
        UseNotifications();
        Load("MainMenu");
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("notifications file") && w.Contains("damaged"));
        Assert.Null(Objects.FindObjectOfType<InGameNotice>()!.Current);
        _last!.Flush();
        // A second service reads the file back after the flush; its one entry is the invitation
        // from this menu start, so the damaged text has been replaced by a readable file.
        Assert.Single(new FileNotificationService(File, Wall).Pending);
    }
}
