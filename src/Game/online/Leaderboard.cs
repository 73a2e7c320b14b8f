using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Online;

using TorqueTrails.Game.Riding;

/// <summary>What the level list shows of a level's online board: its first three and the player's place.</summary>
public sealed record LevelBoard(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Mine);

/// <summary>
/// The game's side of the online leaderboard, there only when a leaderboard address is set (with none,
/// <see cref="Current"/> is null and the game is exactly as before). It keeps the player's identity
/// (id and token, in leaderboard.json in the data folder, readable by the player's account only) and a
/// queue of best runs to send (leaderboard-queue/), so a run sent while the server is away goes later,
/// after a restart too. Everything that talks to the server runs on a worker of its own; what comes
/// back reaches the game on the main thread.
/// </summary>
public sealed class Leaderboard : IDisposable
{
    public const string IdentityFile = "leaderboard.json";
    public const string QueueFolder = "leaderboard-queue";
    public const int TopCount = 3;
    /// <summary>A level's board is asked again at most this often while it is on screen.</summary>
    public static readonly TimeSpan BoardAge = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(5);
    private readonly TimeSpan _firstRetry;

    private readonly ILeaderboardClient _client;
    private readonly string _dataDir;
    private readonly Action<Action> _post;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly object _gate = new();
    private readonly Task _worker;

    // worker and main thread both read these, under the gate
    private Identity? _identity;
    private string? _nameToRegister;
    // the best ride of each level the server listed, and those sent this run and not yet decided
    private readonly Dictionary<string, int> _bestSteps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _sentSteps = new(StringComparer.Ordinal);
    private readonly HashSet<string> _boardsWanted = new(StringComparer.Ordinal);
    private readonly List<(string Run, string Level, int Steps)> _watching = new();
    private readonly ILocalClock _clock;

    // main thread only
    private readonly Dictionary<string, (LevelBoard Board, long At)> _boards = new(StringComparer.Ordinal);

    private sealed record Identity(string Address, string Player, string Token, string Name);

    /// <param name="firstRetry">How long a failed call waits before it is tried again (doubling up to 5 minutes); 5 s by default.</param>
    public Leaderboard(ILeaderboardClient client, string dataDir, Action<Action> post, ILocalClock clock, TimeSpan? firstRetry = null)
    {
        _client = client;
        _firstRetry = firstRetry ?? TimeSpan.FromSeconds(5);
        _clock = clock;
        _dataDir = dataDir;
        _post = post;
        LoadIdentity();
        _worker = Task.Run(WorkAsync);
    }

    /// <summary>The run's leaderboard, or null when no address is set.</summary>
    public static Leaderboard? Current { get; private set; }

    /// <summary>Makes a leaderboard the run's (null for none); the one before is stopped.</summary>
    public static void Install(Leaderboard? leaderboard)
    {
        var old = Current;
        Current = leaderboard;
        if (old != null && !ReferenceEquals(old, leaderboard)) old.Dispose();
    }

    public Uri Address => _client.Address;

    /// <summary>True once the player has a name on this server.</summary>
    public bool Registered
    {
        get { lock (_gate) return _identity != null; }
    }

    /// <summary>The player's name on the board, or null before they chose one.</summary>
    public string? PlayerName
    {
        get { lock (_gate) return _identity?.Name ?? _nameToRegister; }
    }

    /// <summary>True when the game should ask for a name: none chosen yet, and none on its way.</summary>
    public bool NeedsName
    {
        get { lock (_gate) return _identity == null && _nameToRegister == null; }
    }

    /// <summary>Why the last name was refused (taken, or against the rules); null when none was.</summary>
    public string? NameProblem { get; private set; }

    /// <summary>The line the scorecard shows about the ride just finished; null when it was not sent.</summary>
    public string? RideLine { get; private set; }

    /// <summary>A new ride begins: the last one's line is not this one's.</summary>
    public void ClearRideLine() => RideLine = null;

    /// <summary>Raised on the main thread when something the screens show changed.</summary>
    public event Action? Changed;

    /// <summary>Chooses the player's name; false (with <see cref="NameProblem"/>) when it breaks the rules. The server is asked on the worker.</summary>
    public bool ChooseName(string name)
    {
        var checkedName = PlayerNames.Check(name, out var why);
        if (checkedName == null)
        {
            NameProblem = "That name " + why.Replace("a name ", "", StringComparison.Ordinal) + ".";
            return false;
        }
        NameProblem = null;
        lock (_gate) _nameToRegister = checkedName;
        _wake.Release();
        return true;
    }

    /// <summary>
    /// A ride finished at the line: when it beats the best this player sent for the level, its recording
    /// is queued (on disk first) and sent in the background. Never blocks the ride.
    /// </summary>
    /// <param name="run">The ride as a best-run file (its input, shields and the poses of its ghost): sent instead of the bare recording, so the record's run can be raced as a ghost.</param>
    public void RideFinished(string level, RideRecording recording, int steps, BestRun? run = null)
    {
        lock (_gate)
        {
            int best = Math.Min(_bestSteps.GetValueOrDefault(level, int.MaxValue), _sentSteps.GetValueOrDefault(level, int.MaxValue));
            if (steps >= best)
            {
                RideLine = null;
                return;
            }
            _sentSteps[level] = steps;
        }
        double time = Math.Round(steps * (double)recording.StepSeconds, 2);
        // only what decides the ride: the records up to the finish (and the restarts among them)
        var sent = recording.Head(steps);
        try
        {
            var folder = Path.Combine(_dataDir, QueueFolder);
            Directory.CreateDirectory(folder);
            var entry = new JsonObject { ["level"] = level, ["time"] = time, ["steps"] = steps, ["recording"] = run?.ToText() ?? sent.ToText() };
            WriteWhole(Path.Combine(folder, Stamp() + "-" + level + ".json"), entry.ToJsonString());
            RideLine = "Online: sending your time...";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("leaderboard: the run could not be queued (" + e.Message + ")");
            RideLine = "Online: your time could not be kept to send.";
        }
        _wake.Release();
        Changed?.Invoke();
    }

    /// <summary>The level's board as last fetched (null until then); asks for a fresh one when it is old.</summary>
    public LevelBoard? Board(string level)
    {
        bool fresh = _boards.TryGetValue(level, out var b) && Environment.TickCount64 - b.At < BoardAge.TotalMilliseconds;
        if (!fresh)
        {
            bool asked;
            lock (_gate) asked = _boardsWanted.Add(level);
            if (asked) _wake.Release();
        }
        return _boards.TryGetValue(level, out b) ? b.Board : null;
    }

    /// <summary>
    /// Downloads the run that holds a level's record, to race as a ghost; <paramref name="done"/> gets it
    /// on the main thread with null and why when there is none, it failed, or it was sent as a bare
    /// recording, which has no poses to draw a ghost from.
    /// </summary>
    public void FetchRecord(string level, Action<BestRun?, string?> done)
    {
        _ = Task.Run(async () =>
        {
            BestRun? run = null;
            string? why = null;
            try
            {
                var top = await _client.TopAsync(level, 1, _stop.Token).ConfigureAwait(false);
                if (top.Count == 0) why = "no time is listed on this level yet";
                else
                {
                    var text = System.Text.Encoding.ASCII.GetString(await _client.RecordingAsync(top[0].Run, _stop.Token).ConfigureAwait(false));
                    if (!text.StartsWith(BestRun.Magic + " ", StringComparison.Ordinal)) why = "the record was sent without a ghost";
                    else
                    {
                        run = BestRun.Parse(text, "the record of " + level, Clock.DefaultFixedDeltaTime);
                        if (run.Level != level)
                        {
                            run = null;
                            why = "the record is of another level";
                        }
                    }
                }
            }
            catch (Exception e) when (e is LeaderboardException or RideRecordingException or BestRunException or OperationCanceledException)
            {
                Log.Warning("leaderboard: the record of " + level + " could not be fetched (" + e.Message + ")");
                why = "the record could not be fetched";
            }
            _post(() => done(run, why));
        });
    }

    private async Task WorkAsync()
    {
        var ct = _stop.Token;
        var retry = _firstRetry;
        var wait = TimeSpan.FromSeconds(30);
        while (!ct.IsCancellationRequested)
        {
            try { await _wake.WaitAsync(wait, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            try
            {
                await RegisterAsync(ct).ConfigureAwait(false);
                await SendQueuedAsync(ct).ConfigureAwait(false);
                bool watching = await WatchRunsAsync(ct).ConfigureAwait(false);
                await FetchBoardsAsync(ct).ConfigureAwait(false);
                retry = _firstRetry;
                wait = watching ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(30);
            }
            catch (LeaderboardException e)
            {
                // the server is away or busy: everything waits on disk, and is tried again later
                Log.Info("leaderboard: " + e.Message + "; trying again in " + retry.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                wait = retry;
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
        }
    }

    private async Task RegisterAsync(CancellationToken ct)
    {
        string? name;
        lock (_gate) name = _identity == null ? _nameToRegister : null;
        if (name == null) return;
        try
        {
            var (id, token) = await _client.RegisterAsync(name, ct).ConfigureAwait(false);
            lock (_gate)
            {
                _identity = new Identity(_client.Address.ToString(), id, token, name);
                _nameToRegister = null;
            }
            SaveIdentity();
            Log.Info("leaderboard: registered as player " + id);
            _post(() => Changed?.Invoke());
        }
        catch (LeaderboardException e) when (e.Lasting)
        {
            lock (_gate) _nameToRegister = null;
            string problem = e.Status == 409 ? "That name is taken: choose another." : "The server refused that name.";
            _post(() =>
            {
                NameProblem = problem;
                Changed?.Invoke();
            });
        }
    }

    private async Task SendQueuedAsync(CancellationToken ct)
    {
        Identity? me;
        lock (_gate) me = _identity;
        var folder = Path.Combine(_dataDir, QueueFolder);
        if (me == null || !Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string level;
            byte[] recording;
            double? time;
            int steps;
            try
            {
                var doc = JsonNode.Parse(File.ReadAllText(file))!;
                level = (string)doc["level"]!;
                time = (double?)doc["time"];
                steps = (int)doc["steps"]!;
                recording = System.Text.Encoding.ASCII.GetBytes((string)doc["recording"]!);
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
            {
                Log.Warning("leaderboard: the queued run " + Path.GetFileName(file) + " cannot be read (" + e.Message + "); dropped");
                TryDelete(file);
                continue;
            }
            try
            {
                var run = await _client.SubmitAsync(me.Token, recording, time, ct).ConfigureAwait(false);
                lock (_gate) _watching.Add((run, level, steps));
                Log.Info("leaderboard: sent " + level + " as run " + run);
                _post(() => SetRideLine("Online: checking your ride..."));
            }
            catch (LeaderboardException e) when (e.Lasting && e.Status != 401)
            {
                Log.Warning("leaderboard: " + level + " was refused (" + e.Message + "); dropped");
                lock (_gate) if (_sentSteps.GetValueOrDefault(level) == steps) _sentSteps.Remove(level);
                _post(() => SetRideLine(NotListed(e.Message)));
            }
            catch (LeaderboardException e) when (e.Status == 401)
            {
                // the server no longer knows this player: the runs wait for the player to be known again
                Log.Warning("leaderboard: the server does not know this player's token; runs are kept");
                throw new LeaderboardException(401, "the player's token is not known to the server");
            }
            TryDelete(file);
        }
    }

    /// <summary>Asks after the runs sent until each is decided; true while some still wait.</summary>
    private async Task<bool> WatchRunsAsync(CancellationToken ct)
    {
        List<(string Run, string Level, int Steps)> runs;
        lock (_gate) runs = _watching.ToList();
        bool listed = false;
        foreach (var (run, level, steps) in runs)
        {
            var status = await _client.RunAsync(run, ct).ConfigureAwait(false);
            if (status.Pending) continue;
            lock (_gate)
            {
                _watching.Remove((run, level, steps));
                _boardsWanted.Add(level);
                if (_sentSteps.GetValueOrDefault(level) == steps) _sentSteps.Remove(level);
                if (status.Verified && steps < _bestSteps.GetValueOrDefault(level, int.MaxValue))
                {
                    _bestSteps[level] = steps;
                    listed = true;
                }
            }
            string line = status.Verified
                ? "Online rank: " + Ordinal(status.Rank ?? 0) + " (" + Seconds(status.Time ?? 0) + ")"
                : NotListed(status.Reason ?? "");
            Log.Info("leaderboard: run " + run + " " + status.Status + (status.Verified ? "" : " (" + Log.Outside(status.Reason, 240) + ")"));
            _post(() => SetRideLine(line));
        }
        if (listed) SaveIdentity();
        lock (_gate) return _watching.Count > 0;
    }

    private async Task FetchBoardsAsync(CancellationToken ct)
    {
        List<string> levels;
        string? me;
        lock (_gate)
        {
            levels = _boardsWanted.ToList();
            me = _identity?.Player;
        }
        foreach (var level in levels)
        {
            var top = await _client.TopAsync(level, TopCount, ct).ConfigureAwait(false);
            var mine = me == null ? null : await _client.StandingAsync(level, me, ct).ConfigureAwait(false);
            lock (_gate) _boardsWanted.Remove(level);
            var board = new LevelBoard(top, mine);
            _post(() =>
            {
                _boards[level] = (board, Environment.TickCount64);
                Changed?.Invoke();
            });
        }
    }

    private void SetRideLine(string line)
    {
        RideLine = line;
        Changed?.Invoke();
    }

    /// <summary>Letters of a refusal's reason the scorecard's one line has room for.</summary>
    private const int ReasonRoom = 30;

    /// <summary>
    /// The scorecard's line for a ride the server did not list: what its reason says first ("other
    /// time", "did not finish", "another version"), cut to the line's room; the whole reason is in the log.
    /// </summary>
    public static string NotListed(string reason)
    {
        const string answered = "the server answered ";
        if (reason.StartsWith(answered, StringComparison.Ordinal) && reason.IndexOf(": ", StringComparison.Ordinal) is int at and > 0) reason = reason[(at + 2)..];
        int end = reason.IndexOfAny([':', '(']);
        var gist = (end > 0 ? reason[..end] : reason).Trim();
        if (gist.Length > ReasonRoom) gist = gist[..(ReasonRoom - 3)].TrimEnd() + "...";
        return "Online: not listed (" + gist + ")";
    }

    /// <summary>"1st", "2nd", "3rd", "4th", "11th", "22nd".</summary>
    public static string Ordinal(int n)
    {
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public static string Seconds(double t) => t.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    /// <summary>Queued runs go in the order they were ridden.</summary>
    private string Stamp() => _clock.Now.ToUniversalTime().Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];

    private void LoadIdentity()
    {
        var path = Path.Combine(_dataDir, IdentityFile);
        if (!File.Exists(path)) return;
        try
        {
            var doc = JsonNode.Parse(File.ReadAllText(path))!;
            if (doc["bests"] is JsonObject bests)
                foreach (var kv in bests)
                    if (kv.Value is JsonValue v && v.TryGetValue<int>(out int steps)) _bestSteps[kv.Key] = steps;
            string? address = (string?)doc["address"], player = (string?)doc["player"], token = (string?)doc["token"], name = (string?)doc["name"];
            // an identity belongs to the server that gave it; another address starts afresh
            if (address == _client.Address.ToString() && player != null && token != null && name != null)
                _identity = new Identity(address, player, token, name);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("leaderboard: " + path + " cannot be read (" + e.Message + "); the game asks for a name again");
        }
    }

    /// <summary>Writes the identity and the best times sent; the file is the player's alone (it holds the token).</summary>
    private void SaveIdentity()
    {
        JsonObject doc;
        lock (_gate)
        {
            var bests = new JsonObject();
            foreach (var kv in _bestSteps) bests[kv.Key] = kv.Value;
            doc = new JsonObject { ["bests"] = bests };
            if (_identity != null)
            {
                doc["address"] = _identity.Address;
                doc["player"] = _identity.Player;
                doc["token"] = _identity.Token;
                doc["name"] = _identity.Name;
            }
        }
        try { WriteWhole(Path.Combine(_dataDir, IdentityFile), doc.ToJsonString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("leaderboard: " + IdentityFile + " could not be written (" + e.Message + ")");
        }
    }

    /// <summary>A file written whole (a temporary file renamed over it), readable and writable by its owner only.</summary>
    private static void WriteWhole(string path, string text)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, options))
            using (var w = new StreamWriter(f))
            {
                w.Write(text);
                w.Flush();
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally { TryDelete(tmp); }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        (_client as IDisposable)?.Dispose();
    }
}
