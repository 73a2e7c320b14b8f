using TorqueTrails.Engine;

namespace TorqueTrails.Game.Services;

using TorqueTrails.Game.Framework;

/// <summary>
/// Invites the player back: each time its scene starts it registers the notification channel and
/// schedules one notification four hours ahead. When it is created it clears two ad counters.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public const string ChannelId = "channel_id";
    public const string Title = "Hey Zelkor!";
    public const string Text = "Get a free gift now!";
    public const double HoursAhead = 4.0;

    /// <summary>Not used (the notification names its icons).</summary>
    public Sprite? icon;
    [NonSerialized] public bool _checknotification;

    protected override void OnCreate()
    {
        PlayerPrefs.SetInt(PrefKeys.CountShowAds_Win, 0);
        PlayerPrefs.SetInt(PrefKeys.CountShowAds_Shop, 0);
    }

    protected override void OnStart()
    {
        if (_checknotification) return;
        var service = World.Current.Services.Get<INotificationService>();
        if (service == null)
        {
            Log.Info("No notification service: the return notification is not scheduled");
            return;
        }
        CreateNotifiChannel(service);
        SendNotification(service);
    }

    private static void CreateNotifiChannel(INotificationService service) =>
        service.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", NotificationImportance.High, "Generic notifications"));

    private void SendNotification(INotificationService service)
    {
        var fireTime = World.Current.Services.LocalClock.Now.AddHours(HoursAhead);
        service.SendNotification(new LocalNotification(Title, Text, fireTime, "icon_small", "icon_large"), ChannelId);
        _checknotification = true;
    }
}
