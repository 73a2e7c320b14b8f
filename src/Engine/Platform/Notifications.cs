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
/// as a notice. The file is a <see cref="StoredFile"/>: a damaged one gives way to the previous save,
/// a damaged entry is dropped with a warning. A read-only service (another instance of the game owns
/// the data folder) reads the file and never writes it.
/// </summary>
public sealed class FileNotificationService : INotificationService
{
    /// <summary>A longer file is not read: it cannot be ours.</summary>
    public const int MaxFileBytes = 1 << 20;
    private const int MaxTextLength = 200;

    private readonly StoredFile? _file;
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
    /// <param name="readOnly">Read the file but never write it: scheduling is kept in memory for this run.</param>
    public FileNotificationService(string? path, ILocalClock clock, bool readOnly = false)
    {
        _file = path == null ? null : new StoredFile(path, "notifications file", MaxFileBytes, readOnly);
        if (_file != null) Load();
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
        if (_file == null || _file.ReadOnly) return;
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
            if (!_file!.Write(bytes, out var why)) Log.Warning("cannot save notifications to " + _file.Path + ": " + why);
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
        var read = _file!.Read<Contents>(Parse);
        if (read == null) return;
        _nextId = read.NextId;
        foreach (var c in read.Channels) _channels[c.Id] = c;
        _pending.AddRange(read.Pending);
    }

    private sealed class Contents
    {
        public int NextId = 1;
        public readonly List<NotificationChannel> Channels = new();
        public readonly List<(int Id, LocalNotification N)> Pending = new();
    }

    private static Contents Parse(byte[] bytes, List<string> dropped)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var c = new Contents();
        if (root.TryGetProperty("nextId", out var next) && next.ValueKind == JsonValueKind.Number && next.TryGetInt32(out int n) && n > 0) c.NextId = n;
        if (root.TryGetProperty("channels", out var channels))
        {
            if (channels.ValueKind != JsonValueKind.Array) throw new FormatException("\"channels\" is not a list");
            foreach (var ch in channels.EnumerateArray())
            {
                // an entry that cannot be read (a text that is not UTF-8, say) is left out, not the file
                try
                {
                    var id = Text(ch, "id");
                    if (id.Length == 0) continue;
                    Enum.TryParse(Text(ch, "importance"), out NotificationImportance importance);
                    c.Channels.Add(new NotificationChannel(id, Text(ch, "name"), importance, Text(ch, "description")));
                }
                catch (InvalidOperationException) { dropped.Add("a channel that is not valid UTF-8 text; dropped it"); }
            }
        }
        if (root.TryGetProperty("pending", out var pending))
        {
            if (pending.ValueKind != JsonValueKind.Array) throw new FormatException("\"pending\" is not a list");
            foreach (var p in pending.EnumerateArray())
            {
                try
                {
                    if (p.ValueKind != JsonValueKind.Object
                        || !DateTime.TryParse(Text(p, "fireTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fire))
                    {
                        dropped.Add("an entry without a valid fire time; dropped it");
                        continue;
                    }
                    int id = p.TryGetProperty("id", out var idv) && idv.ValueKind == JsonValueKind.Number && idv.TryGetInt32(out int i) ? i : c.NextId++;
                    c.NextId = Math.Max(c.NextId, id == int.MaxValue ? id : id + 1);
                    c.Pending.Add((id, new LocalNotification(Text(p, "title"), Text(p, "text"), fire.ToLocalTime(), Text(p, "smallIcon"), Text(p, "largeIcon"), Text(p, "channel"))));
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    dropped.Add("an entry that cannot be read (" + Log.Outside(e.Message, 80) + "); dropped it");
                }
            }
        }
        return c;
    }

    private static string Text(JsonElement o, string name)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
        var s = v.GetString() ?? "";
        return s.Length > MaxTextLength ? s[..MaxTextLength] : s;
    }
}
