/*
 * Simulates remote configuration and messaging with tasks that stay open until the test ends them.
 * The game starts a check or a fetch and awaits the task; the test then calls EndCheck or EndFetch
 * to decide the outcome. Values put into Remote reach GetValue after ActivateAsync, and the
 * installed defaults answer for keys that the active set lacks. Token and message reports are
 * raised by hand and run on the calling thread.
 */
namespace TorqueTrails.Engine;

/// <summary>
/// A remote configuration and messaging service for tests: the test ends the dependency check and
/// the fetch when it likes, sets the fetch's outcome and the remote values, and raises reports.
/// </summary>
public sealed class FakeRemoteConfig : IRemoteConfig, IMessaging
{
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Each source belongs to the latest check or fetch; starting another replaces it, and the End
    /// methods then finish the newer one.
    /// </summary>
    private TaskCompletionSource<DependencyStatus>? _check;
    private TaskCompletionSource? _fetch;

    public string? Source { get; set; } = "https://config.test/torque-trails.json";

    /// <summary>The values the next activation makes active.</summary>
    public Dictionary<string, string> Remote { get; } = new(StringComparer.Ordinal);

    public ConfigInfo Info { get; set; }
    public List<string> Calls { get; } = new();
    public IReadOnlyDictionary<string, string> InstalledDefaults => _defaults;
    public TimeSpan? LastCacheExpiration { get; private set; }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>
    /// The subscriber counts let a test see that the game attached its handlers or removed them
    /// again.
    /// </summary>
    public int TokenHandlers => TokenReceived?.GetInvocationList().Length ?? 0;
    public int MessageHandlers => MessageReceived?.GetInvocationList().Length ?? 0;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Calls.Add("check");
        // Continuations run asynchronously, so the awaiting code does not execute inside the
        // test's EndCheck call.
        _check = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _check.Task;
    }

    /// <summary>
    /// Needs a check already started and not yet ended: without one there is no source to complete,
    /// and a second SetResult throws.
    /// </summary>
    public void EndCheck(DependencyStatus status) => _check!.SetResult(status);

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        Calls.Add("defaults");
        // Merges into what is there: a repeated key takes the new value and the other defaults
        // stay.
        foreach (var kv in defaults) _defaults[kv.Key] = ConfigValue.TextOf(kv.Value);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Calls.Add("fetch");
        LastCacheExpiration = cacheExpiration;
        _fetch = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _fetch.Task;
    }

    /// <summary>
    /// Remains true after the fetch has ended, since the source is not cleared.
    /// </summary>
    public bool FetchStarted => _fetch != null;

    /// <summary>Ends the fetch: completed, faulted or cancelled, with the info it leaves.</summary>
    public void EndFetch(TaskStatus how, ConfigInfo info)
    {
        // Set before the task ends, so code resumed by the task already reads the new info.
        Info = info;
        if (how == TaskStatus.Faulted) _fetch!.SetException(new RemoteConfigException("fake failure"));
        else if (how == TaskStatus.Canceled) _fetch!.SetCanceled();
        else _fetch!.SetResult();
    }

    public Task<bool> ActivateAsync()
    {
        Calls.Add("activate");
        // A copy, so changes to Remote stay unseen until the next activation. The result is true
        // even when the values are the same as before.
        _active = new Dictionary<string, string>(Remote, StringComparer.Ordinal);
        return Task.FromResult(true);
    }

    public ConfigValue GetValue(string key)
    {
        // Activated values win over defaults; a key in neither gives a null text marked as static.
        if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        return new ConfigValue(null, ValueSource.StaticValue);
    }

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));

    public void RaiseMessage(string from) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(from));
}
