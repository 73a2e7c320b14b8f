using System.Globalization;
using System.Text.Json;

namespace TorqueTrails.Engine;

public enum NotificationImportance { None, Low, Default, High }

/// <summary>A channel notifications are posted on.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);

/// <summary>A notification to show at a local time.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string SmallIcon = "", string LargeIcon = "", string Channel = "");

/// <summary>The local notification platform.</summary>
public interface INotificationService
{
    /// <summary>Registers a channel; registering the same id again replaces it.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a channel; returns its id.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>Notifications scheduled earlier that were due when the game started, each handed out once.</summary>
    IReadOnlyList<LocalNotification> TakeDelivered();
}

/// <summary>
/// The desktop's notifications: scheduled ones are kept in a file in the data folder; those due by
/// the time the game starts are handed to the game (<see cref="TakeDelivered"/>), which shows them
/// as a notice. A damaged file is moved aside with a warning and the game starts with none.
/// </summary>
public sealed class FileNotificationService : INotificationService
{
    /// <summary>A longer file is not read: it cannot be ours.</summary>
    public const int MaxFileBytes = 1 << 20;
    private const int MaxTextLength = 200;

    private readonly string? _path;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<(int Id, LocalNotification N)> _pending = new();
    private readonly List<(int Id, LocalNotification N)> _due = new();
    private int _nextId = 1;
    private readonly object _writeGate = new();
    private byte[]? _toWrite;
    private bool _writing;
    private Task _writer = Task.CompletedTask;

    /// <param name="path">The file; null keeps everything in memory.</param>
    /// <param name="clock">Local time; notifications due by now are the delivered ones.</param>
    public FileNotificationService(string? path, ILocalClock clock)
    {
        _path = path == null ? null : Path.GetFullPath(path);
        if (_path != null) Load();
        var now = clock.Now.ToUniversalTime();
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].N.FireTime.ToUniversalTime() > now) continue;
            _due.Add(_pending[i]);
            _pending.RemoveAt(i--);
        }
    }

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;

    /// <summary>Scheduled and not yet due when the game started.</summary>
    public IReadOnlyList<LocalNotification> Pending => _pending.Select(p => p.N).ToList();

    public void RegisterChannel(NotificationChannel channel)
    {
        if (_channels.TryGetValue(channel.Id, out var old) && old == channel) return;
        _channels[channel.Id] = channel;
        Save();
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        if (!_channels.ContainsKey(channelId)) Log.Warning("notification \"" + notification.Title + "\" is sent on the channel \"" + channelId + "\", which is not registered");
        int id = _nextId++;
        _pending.Add((id, notification with { Channel = channelId }));
        Save();
        return id;
    }

    public IReadOnlyList<LocalNotification> TakeDelivered()
    {
        if (_due.Count == 0) return Array.Empty<LocalNotification>();
        var list = _due.Select(d => d.N).ToList();
        _due.Clear();
        Save();
        return list;
    }

    private void Save()
    {
        if (_path == null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteNumber("nextId", _nextId);
            w.WriteStartArray("channels");
            foreach (var c in _channels.Values)
            {
                w.WriteStartObject();
                w.WriteString("id", c.Id);
                w.WriteString("name", c.Name);
                w.WriteString("importance", c.Importance.ToString());
                w.WriteString("description", c.Description);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("pending");
            // due ones not yet shown stay in the file, so the next start shows them if this one did not
            foreach (var (id, n) in _due.Concat(_pending))
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteString("title", n.Title);
                w.WriteString("text", n.Text);
                w.WriteString("fireTime", n.FireTime.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
                w.WriteString("smallIcon", n.SmallIcon);
                w.WriteString("largeIcon", n.LargeIcon);
                w.WriteString("channel", n.Channel);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // the disk is written on a worker, so scheduling never holds up a frame; a newer state
        // waiting to be written replaces an older one
        lock (_writeGate)
        {
            _toWrite = buffer.ToArray();
            if (_writing) return;
            _writing = true;
#pragma warning disable RS0030 // the schedule file is written on a worker so a frame never waits on the disk; it touches no game state
            _writer = Task.Run(WriteWaiting);
#pragma warning restore RS0030
        }
    }

    private void WriteWaiting()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_writeGate)
            {
                bytes = _toWrite;
                _toWrite = null;
                if (bytes == null)
                {
                    _writing = false;
                    return;
                }
            }
            AtomicFile.Write(_path!, bytes, "notifications");
        }
    }

    /// <summary>Waits until the file holds the latest state (at quit; tests).</summary>
    public void Flush()
    {
        Task t;
        lock (_writeGate) t = _writer;
        t.Wait();
    }

    private void Load()
    {
        var path = _path!;
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new FormatException("over " + MaxFileBytes / 1024 + " KB");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (root.TryGetProperty("nextId", out var next) && next.TryGetInt32(out int n) && n > 0) _nextId = n;
            if (root.TryGetProperty("channels", out var channels))
            {
                if (channels.ValueKind != JsonValueKind.Array) throw new FormatException("\"channels\" is not a list");
                foreach (var c in channels.EnumerateArray())
                {
                    var id = Text(c, "id");
                    if (id.Length == 0) continue;
                    Enum.TryParse(Text(c, "importance"), out NotificationImportance importance);
                    _channels[id] = new NotificationChannel(id, Text(c, "name"), importance, Text(c, "description"));
                }
            }
            if (root.TryGetProperty("pending", out var pending))
            {
                if (pending.ValueKind != JsonValueKind.Array) throw new FormatException("\"pending\" is not a list");
                foreach (var p in pending.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object
                        || !DateTime.TryParse(Text(p, "fireTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fire))
                    {
                        Log.Warning("notifications file " + path + ": an entry without a valid fire time; dropped");
                        continue;
                    }
                    int id = p.TryGetProperty("id", out var idv) && idv.TryGetInt32(out int i) ? i : _nextId++;
                    _nextId = Math.Max(_nextId, id + 1);
                    _pending.Add((id, new LocalNotification(Text(p, "title"), Text(p, "text"), fire.ToLocalTime(), Text(p, "smallIcon"), Text(p, "largeIcon"), Text(p, "channel"))));
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _channels.Clear();
            _pending.Clear();
            _nextId = 1;
            AtomicFile.MoveAside(path, "notifications file", e.Message);
        }
    }

    private static string Text(JsonElement o, string name)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
        var s = v.GetString() ?? "";
        return s.Length > MaxTextLength ? s[..MaxTextLength] : s;
    }
}
