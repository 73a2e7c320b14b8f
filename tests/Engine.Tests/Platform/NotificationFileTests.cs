namespace TorqueTrails.Engine.Tests.Platform;

/// <summary>The desktop's notifications, kept in a file in the data folder.</summary>
public sealed class NotificationFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-notify-" + Guid.NewGuid().ToString("N"));
    private readonly ManualLocalClock _clock = new();
    private static readonly NotificationChannel Channel = new("channel_id", "Default Channel", NotificationImportance.High, "Generic notifications");

    public NotificationFileTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    private string File => Path.Combine(_dir, "notifications.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private LocalNotification Invite(double hours) => new("Hey Zelkor!", "Get a free gift now!", _clock.Now.AddHours(hours), "icon_small", "icon_large");

    [Fact]
    public void A_notification_comes_due_in_a_later_run_once_its_time_has_passed_and_is_handed_out_once()
    {
        var first = new FileNotificationService(File, _clock);
        first.RegisterChannel(Channel);
        first.RegisterChannel(Channel);
        first.SendNotification(Invite(4), "channel_id");
        first.SendNotification(Invite(4), "channel_id");
        Assert.Empty(first.TakeDelivered());
        first.Flush();

        // three hours later nothing is due yet
        _clock.Advance(TimeSpan.FromHours(3));
        var early = new FileNotificationService(File, _clock);
        Assert.Empty(early.TakeDelivered());
        Assert.Equal(2, early.Pending.Count);
        Assert.Single(early.Channels);

        _clock.Advance(TimeSpan.FromHours(1.5));
        var late = new FileNotificationService(File, _clock);
        var due = late.TakeDelivered();
        Assert.Equal(2, due.Count);
        Assert.All(due, n => Assert.Equal(("Hey Zelkor!", "Get a free gift now!", "channel_id"), (n.Title, n.Text, n.Channel)));
        Assert.Empty(late.TakeDelivered());
        late.Flush();
        Assert.Empty(new FileNotificationService(File, _clock).TakeDelivered());
    }

    [Fact]
    public void Due_notifications_not_taken_in_a_run_are_still_there_in_the_next()
    {
        var s = new FileNotificationService(File, _clock);
        s.SendNotification(Invite(1), "channel_id");
        s.Flush();
        _clock.Advance(TimeSpan.FromHours(2));
        var untaken = new FileNotificationService(File, _clock);
        untaken.SendNotification(Invite(4), "channel_id");   // a write that must keep the due one
        untaken.Flush();
        Assert.Single(new FileNotificationService(File, _clock).TakeDelivered());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"pending\": \"soon\"}")]
    [InlineData("{\"channels\": 5}")]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_the_game_goes_on_with_none(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var warnings = new List<string>();
        void OnLine(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        Log.LineWritten += OnLine;
        try
        {
            var s = new FileNotificationService(File, _clock);
            Assert.Empty(s.TakeDelivered());
            Assert.Empty(s.Pending);
            Assert.Contains(warnings, w => w.Contains("is damaged"));
            Assert.Single(Directory.GetFiles(_dir, "notifications.json.damaged-*"));
            s.SendNotification(Invite(4), "channel_id");
            s.Flush();
            Assert.Single(new FileNotificationService(File, _clock).Pending);
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void An_entry_without_a_fire_time_is_dropped_and_the_others_kept()
    {
        System.IO.File.WriteAllText(File, """
            { "version": 1, "pending": [
                { "id": 1, "title": "lost", "fireTime": "tomorrow" },
                { "id": 2, "title": "kept", "text": "t", "fireTime": "2020-01-01T00:00:00Z" },
                42 ] }
            """);
        var s = new FileNotificationService(File, _clock);
        var due = s.TakeDelivered();
        Assert.Equal("kept", Assert.Single(due).Title);
    }

    private (string, string)[] Folder() =>
        Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal).Select(f => (f, Directory.Exists(f) ? "folder" : Convert.ToHexString(System.IO.File.ReadAllBytes(f)))).ToArray();

    [Theory]
    [InlineData("good")]
    [InlineData("damaged")]
    public void A_read_only_service_reads_the_file_and_writes_moves_or_deletes_nothing(string kind)
    {
        var first = new FileNotificationService(File, _clock);
        first.RegisterChannel(Channel);
        first.SendNotification(Invite(1), "channel_id");
        first.Flush();
        if (kind == "damaged") System.IO.File.WriteAllText(File, "{ damaged");
        System.IO.File.WriteAllText(File + ".tmp", "the first game is saving");
        var before = Folder();

        _clock.Advance(TimeSpan.FromHours(2));
        var second = new FileNotificationService(File, _clock, readOnly: true);
        Assert.Equal(kind == "good" ? 1 : 0, second.TakeDelivered().Count);
        second.RegisterChannel(Channel with { Name = "Other" });
        second.SendNotification(Invite(4), "channel_id");
        Assert.Single(second.Pending);
        second.Flush();
        Assert.Equal(before, Folder());
    }
}
