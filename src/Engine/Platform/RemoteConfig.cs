using System.Globalization;

namespace TorqueTrails.Engine;

/// <summary>Whether the remote configuration service can be used on this machine.</summary>
public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }

/// <summary>How the latest fetch of remote values ended.</summary>
public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>Why the latest fetch failed.</summary>
public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>State of the latest fetch.</summary>
public readonly record struct ConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>
/// One configuration value, kept as text the way it arrived. A key nobody set reads as the empty
/// text, 0 and false.
/// </summary>
public readonly struct ConfigValue
{
    private readonly string? _text;

    public ConfigValue(string? text, ValueSource source)
    {
        _text = text;
        Source = source;
    }

    public ValueSource Source { get; }

    public string StringValue => _text ?? "";

    /// <summary>The value as a 64-bit integer; false when it is not a whole number in range.</summary>
    public bool TryGetLong(out long value)
    {
        value = 0;
        return _text == null || long.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetDouble(out double value)
    {
        value = 0;
        return _text == null || (double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value));
    }

    public bool TryGetBool(out bool value)
    {
        value = false;
        if (_text == null) return true;
        if (_text == "true" || _text == "1") { value = true; return true; }
        return _text == "false" || _text == "0";
    }

    public long LongValue => TryGetLong(out var v) ? v : 0;
    public double DoubleValue => TryGetDouble(out var v) ? v : 0;
    public bool BooleanValue => TryGetBool(out var v) && v;

    /// <summary>The text form of a default (text, whole number, real or bool) as the store keeps it.</summary>
    public static string TextOf(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>
/// The remote configuration platform: local defaults, values fetched from a server and then
/// activated, read by key. Fetching runs off the main thread; callers continue on the main thread
/// (<see cref="MainThreadTasks.ContinueWithOnMainThread"/>).
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Where values are fetched from, for the log; null when no address is set (local defaults only).</summary>
    string? Source { get; }

    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Installs the local defaults (text, whole numbers, reals, bools).</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the remote values. The task faults on a failure; <see cref="Info"/> says why.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when they changed anything.</summary>
    Task<bool> ActivateAsync();

    ConfigInfo Info { get; }

    /// <summary>The active remote value, else the default, else the static empty value.</summary>
    ConfigValue GetValue(string key);
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(string from) : EventArgs
{
    /// <summary>Who sent the message.</summary>
    public string From { get; } = from;
}

/// <summary>Cloud messaging reports. They are raised on the main thread.</summary>
public interface IMessaging
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>The analytics platform.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}

/// <summary>Analytics that keeps the events in memory (the desktop has no analytics backend; tests read them).</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<string> _events = new();

    public IReadOnlyList<string> Events => _events;

    public void LogEvent(string name) => _events.Add(name);
}

/// <summary>Continuing platform tasks on the main thread, where game state may change.</summary>
public static class MainThreadTasks
{
    /// <summary>Runs the continuation on the current world's main thread (its next frame) once the task has ended.</summary>
    public static void ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var world = World.Current;
        // a task that has already ended goes straight to the queue: no worker, so the frame it
        // runs in does not depend on how busy the machine is
        if (task.IsCompleted) { world.Post(() => continuation(task)); return; }
        task.ContinueWith(t => world.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Runs the continuation on the current world's main thread (its next frame) once the task has ended.</summary>
    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var world = World.Current;
        if (task.IsCompleted) { world.Post(() => continuation(task)); return; }
        task.ContinueWith(t => world.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
