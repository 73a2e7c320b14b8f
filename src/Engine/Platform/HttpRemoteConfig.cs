using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace TorqueTrails.Engine;

/// <summary>
/// Which configuration addresses are used: https anywhere, plain http only on this machine
/// (loopback), and never one that carries a user name or password.
/// </summary>
public static class RemoteAddress
{
    /// <summary>Parses and checks an address; on refusal returns null and says why.</summary>
    public static Uri? Check(string? text, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text)) { why = "the address is empty"; return null; }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) { why = "'" + ForLog(text) + "' is not an absolute address"; return null; }
        if (!IsAllowed(uri, out why)) return null;
        return uri;
    }

    /// <summary>
    /// Applied to the configured address and again to each redirect target, so both follow the same
    /// rules. Http to a loopback host passes, http to another host is refused, and https passes for
    /// either.
    /// </summary>
    public static bool IsAllowed(Uri uri, out string why)
    {
        why = "";
        // Uri stores the scheme in lower case, so a plain comparison also covers an address typed
        // in capitals.
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            why = "only https addresses (or http on this machine) are used, not " + uri.Scheme + ":";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host)) { why = "the address has no host"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { why = "the address carries a user name or password"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            why = "plain http is used only on this machine (localhost, 127.0.0.1, ::1); use https for " + uri.Host;
            return false;
        }
        return true;
    }

    /// <summary>The address as the log shows it: no user part, query or fragment (they may carry a key).</summary>
    public static string ForLog(Uri uri) =>
        Log.Outside(uri.IsAbsoluteUri ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) : ForLog(uri.OriginalString));

    /// <summary>An address that may not even parse, as the log shows it: cut before a query or fragment, without a user part.</summary>
    public static string ForLog(string text)
    {
        int end = text.IndexOfAny(['?', '#']);
        if (end >= 0) text = text[..end];
        int start = text.IndexOf("//", StringComparison.Ordinal);
        start = start < 0 ? 0 : start + 2;
        int slash = text.IndexOf('/', start);
        int at = text.LastIndexOf('@', slash < 0 ? text.Length - 1 : slash);
        if (at >= start) text = text[..start] + text[(at + 1)..];
        return Log.Outside(text.Trim());
    }
}

/// <summary>
/// The desktop's remote configuration and messaging: values are fetched with a plain GET from a
/// configured address (a JSON document), off the main thread, with a time limit and a size limit.
/// Redirects are followed only on the same host. Messages listed in the document are reported as
/// messaging reports, and a registration token is reported after the first good fetch; reports are
/// posted to the main thread.
/// </summary>
/// <remarks>
/// The document: <c>{ "parameters": { "key": value, ... }, "messages": [ { "from": "sender" } ] }</c>,
/// values being texts, numbers or true/false. A value whose kind does not fit the local default of
/// its key is ignored (the key keeps its current value). What the server sends reaches the log
/// escaped and cut, and one answer makes a bounded number of lines however much it holds.
/// </remarks>
public sealed class HttpRemoteConfig : IRemoteConfig, IMessaging, IDisposable
{
    /// <summary>Largest document read; a longer answer is refused.</summary>
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxRedirects = 3;
    /// <summary>Messages of one answer reported at most; the rest are counted in one warning.</summary>
    public const int MaxMessagesPerFetch = 10;
    /// <summary>Problems of one answer logged one by one at most; the rest are counted in one warning.</summary>
    public const int MaxProblemsPerFetch = 5;

    /// <summary>
    /// Guards the mutable fields below, which the worker and the callers both touch. Network waits
    /// and posted reports stay outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Uri? _address;
    private readonly ILocalClock _clock;
    private readonly Action<Action> _post;
    /// <summary>
    /// Cancelled by Dispose and linked into each fetch, which lets a fetch tell closing apart from
    /// running out of time.
    /// </summary>
    private readonly CancellationTokenSource _closing = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// The runtime type of each default, which decides what kind of JSON value the key accepts.
    /// </summary>
    private readonly Dictionary<string, Type> _defaultKinds = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole on activation and not edited in place, so a key missing from the newest
    /// document falls back to its default.
    /// </summary>
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// The last good fetch waiting for activation; null when there is nothing to activate.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    /// <summary>
    /// Before the first fetch Info reads as a failure with default times.
    /// </summary>
    private ConfigInfo _info = new(LastFetchStatus.Failure, FetchFailureReason.Invalid, default, default);
    private Transport? _transport;
    private bool _tokenSent;
    /// <summary>
    /// Numbers the fetches; End compares against it to ignore the outcome of one that has been
    /// overtaken.
    /// </summary>
    private int _fetchesStarted;
    private bool _disposed;

    /// <param name="address">Where to fetch from; null for the local defaults only.</param>
    /// <param name="clock">Local time, for the fetch and throttle times.</param>
    /// <param name="post">Runs work on the main thread (the world's <see cref="World.Post"/>).</param>
    public HttpRemoteConfig(Uri? address, ILocalClock clock, Action<Action> post)
    {
        // Checked here too because a caller may build the Uri without going through
        // RemoteAddress.Check.
        if (address != null && !RemoteAddress.IsAllowed(address, out var why)) throw new ArgumentException(why, nameof(address));
        _address = address;
        _clock = clock;
        _post = post;
    }

    /// <summary>How long one fetch may take, redirects included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Tests only: a certificate authority trusted besides the system's, so a test can serve https
    /// from a certificate it made. The certificate checks stay on: the chain must lead to it and the
    /// name must match.
    /// </summary>
    internal X509Certificate2? ExtraTrustedRoot { get; init; }

    public string? Source => _address == null ? null : RemoteAddress.ForLog(_address);

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public ConfigInfo Info
    {
        // Taken under the lock because End may be replacing the value on a worker.
        get { lock (_gate) return _info; }
    }

    /// <summary>
    /// Nothing has to be checked on this platform, so the task is already complete.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        lock (_gate)
        {
            foreach (var kv in defaults)
            {
                _defaults[kv.Key] = ConfigValue.TextOf(kv.Value);
                // The default's value has to be non-null, as its type is read here. The type
                // counts exactly: a default of 5 demands a whole number, 5f any number.
                _defaultKinds[kv.Key] = kv.Value.GetType();
            }
        }
        return Task.CompletedTask;
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        }
        return new ConfigValue(null, ValueSource.StaticValue);
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            // False means there was no fetched set waiting or that it equals the active one; true
            // means that a value really changed.
            if (_fetched == null) return Task.FromResult(false);
            // Compared before the swap, since afterwards the old set is no longer at hand.
            bool changed = !SameValues(_fetched, _active);
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(changed);
        }
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        // With equal counts and unique keys, finding each entry of one set in the other proves
        // them equal; without this test an extra key in b would go unnoticed.
        if (a.Count != b.Count) return false;
        foreach (var kv in a)
            if (!b.TryGetValue(kv.Key, out var v) || v != kv.Value) return false;
        return true;
    }

    /// <summary>Fetches now (this desktop service keeps no cache, so the expiration does not matter).</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        int fetch;
        lock (_gate)
        {
            // After Dispose the caller gets a cancelled task, the same ending as a fetch that was
            // interrupted by it.
            if (_disposed) return Task.FromCanceled(new CancellationToken(true));
            // Info turns to Pending before FetchAsync returns, while the times and reason of
            // earlier fetches stay.
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
            fetch = ++_fetchesStarted;
        }
        if (_address == null)
        {
            // Without an address the fetch fails at once on the calling thread, and Info is
            // settled before the faulted task is returned.
            End(fetch, LastFetchStatus.Failure, FetchFailureReason.Error, default);
            return Task.FromException(new RemoteConfigException("no configuration address is set"));
        }
        // everything that touches the network, the JSON reader or the HTTP stack's first use runs
        // on a worker: the main thread only starts the task
#pragma warning disable RS0030 // the network fetch is this service's own worker; its result reaches the game through World.Post
        return Task.Run(() => FetchOnWorker(fetch));
#pragma warning restore RS0030
    }

    private async Task FetchOnWorker(int fetch)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        limit.CancelAfter(Timeout);
        try
        {
            var transport = GetTransport();
            var body = await transport.Download(_address!, limit.Token).ConfigureAwait(false);
            var doc = Document.Parse(body);
            lock (_gate) _fetched = Checked(doc);
            LogProblems(doc.Problems);
            End(fetch, LastFetchStatus.Success, FetchFailureReason.Invalid, default);
            Report(doc.Messages);
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            End(fetch, LastFetchStatus.Failure, FetchFailureReason.Invalid, default);
            throw;
        }
        catch (OperationCanceledException)
        {
            End(fetch, LastFetchStatus.Failure, FetchFailureReason.Error, default);
            throw Fail("no answer within " + Timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (ThrottledException t)
        {
            End(fetch, LastFetchStatus.Failure, FetchFailureReason.Throttled, _clock.Now + t.RetryAfter);
            throw Fail(t.Message);
        }
        catch (RemoteConfigException e)
        {
            End(fetch, LastFetchStatus.Failure, FetchFailureReason.Error, default);
            throw Fail(e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // anything else the network or the answer throws is a failed fetch too, never a fault left pending
            End(fetch, LastFetchStatus.Failure, FetchFailureReason.Error, default);
            throw Fail(e.Message);
        }
    }

    private RemoteConfigException Fail(string why)
    {
        var text = "remote configuration from " + Source + ": " + Log.Outside(why, 200) + "; keeping the current values";
        Log.Warning(text);
        return new RemoteConfigException(text);
    }

    /// <summary>Records how a fetch ended, unless a later fetch has started since.</summary>
    private void End(int fetch, LastFetchStatus status, FetchFailureReason reason, DateTime throttledUntil)
    {
        lock (_gate)
        {
            // If fetch 1 ends after fetch 2 has started, 1 differs from 2 and its outcome is
            // dropped, so Info keeps describing the newer fetch.
            if (fetch != _fetchesStarted) return;
            // Success leaves the last failure reason and throttle time as they were; failure
            // leaves the time of the last good fetch.
            _info = status == LastFetchStatus.Success
                ? _info with { LastFetchStatus = status, FetchTime = _clock.Now }
                : _info with { LastFetchStatus = status, LastFetchFailureReason = reason, ThrottledEndTime = throttledUntil };
        }
    }

    /// <summary>
    /// The fetched values a key's default allows: a key whose default is a number or a bool keeps
    /// its current value when the document gives it a value of another kind.
    /// </summary>
    private Dictionary<string, string> Checked(Document doc)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, text, kind) in doc.Parameters)
        {
            bool scalar = kind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False;
            if (!scalar)
                doc.Problems.Add("\"" + Log.Outside(key, 60) + "\" is " + kind.ToString().ToLowerInvariant() + ", not a text, number or true/false; it keeps its current value");
            else if (_defaultKinds.TryGetValue(key, out var want) && !Fits(want, text, kind))
                doc.Problems.Add("\"" + Log.Outside(key, 60) + "\" should be " + KindName(want) + ", not '" + Log.Outside(text, 40) + "'; it keeps its current value");
            else
            {
                values[key] = text;
                continue;
            }
            if (_active.TryGetValue(key, out var current)) values[key] = current;
        }
        return values;
    }

    private static bool Fits(Type want, string text, JsonValueKind kind)
    {
        var v = new ConfigValue(text, ValueSource.RemoteValue);
        // The JSON kind has to match, not just the text: a quoted \"true\" is refused for a bool
        // default, as is a quoted 5 for a numeric one. Number kinds must also parse through
        // ConfigValue, and other default types take any scalar.
        if (want == typeof(bool)) return kind is JsonValueKind.True or JsonValueKind.False;
        if (want == typeof(int) || want == typeof(long)) return kind == JsonValueKind.Number && v.TryGetLong(out _);
        if (want == typeof(float) || want == typeof(double)) return kind == JsonValueKind.Number && v.TryGetDouble(out _);
        return true;
    }

    private static string KindName(Type t) =>
        t == typeof(bool) ? "true or false" : t == typeof(int) || t == typeof(long) ? "a whole number" : t == typeof(float) || t == typeof(double) ? "a number" : "a text";

    private static void LogProblems(List<string> problems)
    {
        for (int i = 0; i < problems.Count && i < MaxProblemsPerFetch; i++) Log.Warning("remote configuration: " + problems[i]);
        if (problems.Count > MaxProblemsPerFetch)
            Log.Warning("remote configuration: " + (problems.Count - MaxProblemsPerFetch) + " more problems in the same answer, not listed");
    }

    private void Report(List<string> messagesFrom)
    {
        bool sendToken;
        lock (_gate)
        {
            sendToken = !_tokenSent;
            _tokenSent = true;
        }
        if (sendToken)
        {
            // this run's registration with the messaging side; nothing else uses the token
            string token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            _post(() => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
        }
        for (int i = 0; i < messagesFrom.Count && i < MaxMessagesPerFetch; i++)
        {
            var from = messagesFrom[i];
            _post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(from)));
        }
        if (messagesFrom.Count > MaxMessagesPerFetch)
            Log.Warning("remote configuration: the answer lists " + messagesFrom.Count + " messages; only the first " + MaxMessagesPerFetch + " are reported");
    }

    private Transport GetTransport()
    {
        lock (_gate) return _transport ??= new Transport(!_address!.IsLoopback, ExtraTrustedRoot);
    }

    /// <summary>Stops a fetch in flight; its task ends cancelled.</summary>
    public void Dispose()
    {
        Transport? t;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            t = _transport;
        }
        // Cancelled outside the lock, because Cancel can run waiting code on this thread, and
        // before the client is disposed, so a running fetch can end as cancelled.
        _closing.Cancel();
        t?.Dispose();
    }

    /// <summary>The HTTP side, made on the worker on first use.</summary>
    private sealed class Transport : IDisposable
    {
        private readonly HttpClient _client;

        public Transport(bool useProxy, X509Certificate2? extraRoot)
        {
            var handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.All,
                UseProxy = useProxy,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            };
            if (extraRoot != null) handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) => TrustedBy(extraRoot, cert, errors);
            _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            _client.DefaultRequestHeaders.UserAgent.ParseAdd("TorqueTrails/1.0");
        }

        public async Task<byte[]> Download(Uri start, CancellationToken ct)
        {
            var uri = start;
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                request.Headers.Accept.ParseAdd("application/json");
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308)
                {
                    var location = response.Headers.Location ?? throw new RemoteConfigException("a redirect (" + code + ") without a location");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!string.Equals(next.IdnHost, start.IdnHost, StringComparison.OrdinalIgnoreCase))
                        throw new RemoteConfigException("redirected to another host (" + Log.Outside(next.Host, 60) + "); not followed");
                    if (!RemoteAddress.IsAllowed(next, out var why)) throw new RemoteConfigException("redirected to an address not used: " + why);
                    if (start.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
                        throw new RemoteConfigException("redirected from https to plain http; not followed");
                    if (hop >= MaxRedirects) throw new RemoteConfigException("more than " + MaxRedirects + " redirects");
                    uri = next;
                    continue;
                }
                if (code == 429)
                {
                    var after = response.Headers.RetryAfter;
#pragma warning disable RS0030 // a Retry-After date is a wall-clock date: only the wall clock can turn it into a wait
                    var wait = after?.Delta ?? (after?.Date is { } d ? d - DateTimeOffset.UtcNow : TimeSpan.FromMinutes(1));
#pragma warning restore RS0030
                    if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
                    throw new ThrottledException(wait);
                }
                if (code < 200 || code > 299) throw new RemoteConfigException("the server answered " + code + " " + Log.Outside(response.ReasonPhrase, 60));
                return await HttpBody.ReadAsync(response.Content, MaxBodyBytes, ct).ConfigureAwait(false) ?? throw TooLong();
            }
        }

        /// <summary>A certificate the system trusts, or one whose only fault is a chain that leads to <paramref name="root"/>.</summary>
        private static bool TrustedBy(X509Certificate2 root, X509Certificate? cert, SslPolicyErrors errors)
        {
            if (errors == SslPolicyErrors.None) return true;
            if (errors != SslPolicyErrors.RemoteCertificateChainErrors || cert == null) return false;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(root);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            using var leaf = new X509Certificate2(cert);
            return chain.Build(leaf);
        }

        private static RemoteConfigException TooLong() => new("the answer is over " + MaxBodyBytes / 1024 + " KB; not read");

        public void Dispose() => _client.Dispose();
    }

    /// <summary>The configuration document.</summary>
    private sealed class Document
    {
        public readonly List<(string Key, string Text, JsonValueKind Kind)> Parameters = new();
        public readonly List<string> Messages = new();
        /// <summary>What was wrong with parts of the answer, for the log.</summary>
        public readonly List<string> Problems = new();

        public static Document Parse(byte[] body)
        {
            JsonDocument json;
            try { json = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16, AllowTrailingCommas = true }); }
            catch (JsonException e) { throw new RemoteConfigException("the answer is not JSON (" + e.Message + ")"); }
            using (json)
            {
                var root = json.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new RemoteConfigException("the answer is not a JSON object");
                if (!root.TryGetProperty("parameters", out var ps) || ps.ValueKind != JsonValueKind.Object)
                    throw new RemoteConfigException("the answer has no \"parameters\" object");
                var doc = new Document();
                int index = 0;
                foreach (var p in ps.EnumerateObject())
                {
                    index++;
                    // a name or text that is not valid UTF-8 throws only when it is read: that parameter is left out
                    try
                    {
                        switch (p.Value.ValueKind)
                        {
                            case JsonValueKind.String: doc.Parameters.Add((p.Name, p.Value.GetString()!, JsonValueKind.String)); break;
                            case JsonValueKind.Number: doc.Parameters.Add((p.Name, p.Value.GetRawText(), JsonValueKind.Number)); break;
                            case JsonValueKind.True: doc.Parameters.Add((p.Name, "true", JsonValueKind.True)); break;
                            case JsonValueKind.False: doc.Parameters.Add((p.Name, "false", JsonValueKind.False)); break;
                            default: doc.Parameters.Add((p.Name, "", p.Value.ValueKind)); break;
                        }
                    }
                    catch (InvalidOperationException) { doc.Problems.Add("parameter " + index + " is not valid UTF-8 text; ignored"); }
                }
                if (root.TryGetProperty("messages", out var ms))
                {
                    if (ms.ValueKind != JsonValueKind.Array) doc.Problems.Add("\"messages\" is not a list; ignored");
                    else
                    {
                        foreach (var m in ms.EnumerateArray())
                        {
                            string? from = null;
                            try
                            {
                                if (m.ValueKind == JsonValueKind.Object && m.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.String) from = f.GetString();
                            }
                            catch (InvalidOperationException) { }
                            if (from != null) doc.Messages.Add(from);
                            else doc.Problems.Add("a message without a \"from\" text; ignored");
                        }
                    }
                }
                return doc;
            }
        }
    }

    /// <summary>
    /// Carries the wait from Transport to FetchOnWorker. It does not derive from
    /// RemoteConfigException, so its own catch block handles it, and callers of FetchAsync receive
    /// the converted exception.
    /// </summary>
    private sealed class ThrottledException(TimeSpan retryAfter) : Exception("the server asks to wait (429)")
    {
        public TimeSpan RetryAfter { get; } = retryAfter;
    }
}

/// <summary>A fetch of remote values that failed; the message says why.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);
