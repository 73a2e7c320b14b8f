using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Services;

using TorqueTrails.Game.Framework;

/// <summary>
/// The game's link to the remote configuration, analytics and messaging services. When its scene
/// starts it checks the service, logs the login event, listens for messaging reports, installs the
/// local defaults, fetches the remote values, activates them and copies the two ad intervals into
/// the preference store. It also asks whether to quit on the back key when nothing else in the scene answers it.
/// </summary>
public sealed class FirebaseControl : Behaviour
{
    /// <summary>The analytics event logged at every start.</summary>
    public const string LoginEvent = "login";

    /// <summary>Declared status; the check's result is not written back.</summary>
    [NonSerialized] public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>True once the local defaults are installed.</summary>
    [NonSerialized] public bool isFirebaseInitialized;

    [NonSerialized] private IRemoteConfig? _config;
    [NonSerialized] private IMessaging? _messaging;

    /// <summary>The local defaults, in the order they are installed.</summary>
    public static IReadOnlyDictionary<string, object> Defaults { get; } = new Dictionary<string, object>
    {
        ["config_test_string"] = "default local string",
        ["config_test_int"] = 1,
        ["config_test_float"] = 1.0,
        ["config_test_bool"] = false,
    };

    protected override void OnStart()
    {
        var services = World.Current.Services;
        _config = services.Get<IRemoteConfig>();
        if (_config != null)
        {
            _config.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
            {
                var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
                if (status == DependencyStatus.Available) InitializeFirebase();
                else Log.Error("Could not resolve all remote configuration dependencies: " + status);
            });
        }
        else Log.Info("Remote configuration: no service; using the local defaults");
        services.Get<IAnalytics>()?.LogEvent(LoginEvent);
        _messaging = services.Get<IMessaging>();
        if (_messaging != null)
        {
            _messaging.TokenReceived += OnTokenReceived;
            _messaging.MessageReceived += OnMessageReceived;
        }
    }

    protected override void OnDestroy()
    {
        // the messaging service outlives the scene: a new menu scene subscribes again
        if (_messaging == null) return;
        _messaging.TokenReceived -= OnTokenReceived;
        _messaging.MessageReceived -= OnMessageReceived;
        _messaging = null;
    }

    private void InitializeFirebase()
    {
        if (_config == null) return;
        _config.SetDefaultsAsync(Defaults);
        isFirebaseInitialized = true;
        if (_config.Source == null)
        {
            // nothing to fetch: one line, no waiting
            Log.Info("Remote configuration: no address set; using the local defaults");
            return;
        }
        Log.Info("RemoteConfig configured and ready!");
        FetchDataAsync();
    }

    /// <summary>
    /// Starts a fetch without cache; <see cref="FetchComplete"/> continues on the main thread. The
    /// task returned ends when that continuation has run.
    /// </summary>
    public Task FetchDataAsync()
    {
        if (_config == null) return Task.CompletedTask;
        Log.Info("Fetching data...");
        var done = new TaskCompletionSource();
        _config.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(t =>
        {
            try { FetchComplete(t); }
            finally { done.SetResult(); }
        });
        return done.Task;
    }

    private void FetchComplete(Task fetchTask)
    {
        var config = _config;
        if (config == null) return;
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                // the ad intervals are read once the fetched values are active, so the store gets
                // this fetch's values rather than the previous ones
                config.ActivateAsync().ContinueWithOnMainThread(_ =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    StoreInterval(config, PrefKeys.TimeShowAdsGameOver, "-----------Time Show Ads Over = ");
                    StoreInterval(config, PrefKeys.TimeShowAdsGameWin, "-----------Time Show Ads Win = ");
                });
                break;
        }
    }

    /// <summary>Longest ad interval taken from the remote configuration, in seconds: one day.</summary>
    public const int MaxAdInterval = 24 * 60 * 60;

    private static void StoreInterval(IRemoteConfig config, string key, string logPrefix)
    {
        var value = config.GetValue(key);
        if (!value.TryGetLong(out long whole))
        {
            Log.Warning("remote value \"" + key + "\" is '" + Log.Outside(value.StringValue, 40) + "', not a whole number; the stored value stays");
            return;
        }
        // a negative interval, or one past a day (a wrapped or mistyped value), is no interval at all
        if (whole < 0 || whole > MaxAdInterval)
        {
            Log.Warning("remote value \"" + key + "\" is " + whole.ToString(CultureInfo.InvariantCulture) + ", outside 0 to " +
                MaxAdInterval.ToString(CultureInfo.InvariantCulture) + " seconds (one day); the stored value stays");
            return;
        }
        int stored = (int)whole;
        PlayerPrefs.SetInt(key, stored);
        Log.Info(logPrefix + stored.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Logs the current values (a developer aid; nothing calls it).</summary>
    public void DisplayData()
    {
        if (_config == null) return;
        Log.Info("Current Data:");
        Log.Info("config_test_string: " + _config.GetValue("config_test_string").StringValue);
        Log.Info("config_test_int: " + _config.GetValue("config_test_int").LongValue.ToString(CultureInfo.InvariantCulture));
        Log.Info("config_test_float: " + _config.GetValue("config_test_float").DoubleValue.ToString(CultureInfo.InvariantCulture));
        Log.Info("config_test_bool: " + (_config.GetValue("config_test_bool").BooleanValue ? "true" : "false"));
    }

    // the token is this device's messaging address: it is never written to the log
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Info("Received Registration Token");

    // the sender is the server's text: one line, escaped and cut
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => Log.Info("Received a new message from: " + Log.Outside(e.From, 60));

    protected override void OnUpdate()
    {
        // the device back key, where nothing else in the scene answers it (a release that no screen
        // or panel claimed in its frame, found out one frame later), asks whether to quit: the game
        // never ends on a key alone
        if (!BackKey.UnclaimedRelease()) return;
        if (BackKey.QuitQuestion?.Invoke() == true) Log.Info("Back key: asking whether to quit");
        else Log.Info("Back key: nothing here answers it");
    }
}
