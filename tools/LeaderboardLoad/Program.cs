/*
 * Load-tests the leaderboard server and checks its answers against replays made beforehand in this
 * process. Main plans the runs, replays the ones the server is expected to replay, and only then
 * derives the claimed times, which depend on those replays. It next starts a private database, API
 * processes and worker processes, registers players, and lets clients drain one shared queue of
 * plans while readers poll the top tens. Each Plan carries its file and expected truth in, and the
 * server's answer and run id out. Once no run is pending, Check compares the two, and the exit
 * code tells whether they agreed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TorqueTrails.Server.Data;
using TorqueTrails.Server.Testing;
using TorqueTrails.Server.Verify;

namespace TorqueTrails.Tools;

/// <summary>
/// The leaderboard under load: a private PostgreSQL, API instances and worker-only processes of the
/// real server, and many clients sending thousands of runs at once (valid, forged, damaged) while
/// readers ask for top tens. Every run the server will replay is replayed here first, so the checks
/// know each true time: no forged time listed, no valid run lost, every listed time the true one.
/// Prints verified runs per second and per processor-second of the workers, and the latencies.
/// </summary>
public static class Program
{
    private sealed record Options(int Runs, int Clients, int Players, int Apis, int WorkerProcesses, int WorkersEach, int Readers);

    /// <summary>
    /// The first four kinds are well-formed files that get replayed, here and by the server; the
    /// last three must be refused on submission and never get a Truth.
    /// </summary>
    private enum Kind { Valid, OtherTime, OtherLevel, CutShort, Truncated, Huge, Garbage }

    /// <summary>One planned submission and what the server must answer.</summary>
    private sealed class Plan
    {
        /// <summary>
        /// Position in the plan; its parity decides whether a valid run claims a time, and problem
        /// messages name the run by it.
        /// </summary>
        public required int Index;
        public required Kind Kind;
        public required int Player;
        public required string Level;
        /// <summary>
        /// Replaced when a ride does not finish and is planned again; Truth must then be cleared,
        /// as it belongs to the old file.
        /// </summary>
        public required byte[] File;
        /// <summary>
        /// Seconds as text with two decimals, sent as a header, or null when the run claims
        /// nothing.
        /// </summary>
        public string? Claim;
        /// <summary>The true outcome of the file's replay (null for files refused at once).</summary>
        public Verdict? Truth;
        /// <summary>
        /// Set only when the server accepts the run, so null marks a run refused at once.
        /// </summary>
        public string? RunId;
        /// <summary>
        /// The last answer received; a "too many requests" that was retried is not kept.
        /// </summary>
        public HttpStatusCode Answer;
        /// <summary>
        /// Judged by replay and claim, not by Kind. The tolerance allows for a claim rounded to two
        /// decimals: a true 41.237 claimed as "41.24" is off by 0.003 and passes, while a claim 1.5
        /// s away does not. Without a Truth the result is false.
        /// </summary>
        public bool ExpectListed => Truth is { Verified: true } && (Claim == null || Math.Abs(double.Parse(Claim, CultureInfo.InvariantCulture) - Truth.Time) < 0.005);
    }

    /// <summary>
    /// Returns 0 when the checks pass, 1 when they find problems and 2 when no PostgreSQL programs
    /// are found.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        int cores = Environment.ProcessorCount;
        // In the full run three processors are set aside and the rest divided among three worker
        // processes: 16 processors give (16 - 3) / 3 = 4 workers each, and Math.Max keeps at least
        // one on small machines.
        var o = quick
            ? new Options(Runs: 60, Clients: 8, Players: 12, Apis: 2, WorkerProcesses: 2, WorkersEach: 1, Readers: 2)
            : new Options(Runs: 3000, Clients: 64, Players: 300, Apis: 2, WorkerProcesses: 3, WorkersEach: Math.Max(1, (cores - 3) / 3), Readers: 8);
        var bin = PrivatePostgres.FindPrograms(out var why);
        if (bin == null)
        {
            Console.Error.WriteLine("error: " + why);
            return 2;
        }
        var content = TorqueTrails.Engine.ContentLocator.Find() ?? throw new InvalidOperationException("no content folder next to the tool");
        var serverDll = Path.Combine(AppContext.BaseDirectory, "TorqueTrails.Server.dll");

        Console.WriteLine($"leaderboard load: {o.Runs} runs from {o.Clients} clients as {o.Players} players; {o.Apis} API instances, {o.WorkerProcesses} worker processes x {o.WorkersEach} workers; {cores} processors");
        var sw = Stopwatch.StartNew();
        var planner = new Planner(content);
        var plans = planner.Plans(o);
        // a wait at the start changes the whole ride, and some such rides no longer finish: those are
        // ridden again with another wait, a few times, so most valid runs are rides that finish
        var verifiers = Enumerable.Range(0, cores).Select(t => new ReplayVerifier(new ReplaySandbox("truth-" + t), content, 60)).ToList();
        const int rounds = 6;
        // Each round replays the plans whose Truth is null, then gives the unfinished ones a new
        // file and clears their Truth for the next round. The last round leaves right after the
        // replay, so no plan goes on with a file that lacks its matching Truth.
        for (int round = 1; ; round++)
        {
            var todo = plans.Where(p => p.Truth == null && p.Kind is Kind.Valid or Kind.OtherTime or Kind.OtherLevel or Kind.CutShort).ToList();
            if (todo.Count == 0) break;
            Truths(todo, verifiers);
            if (round == rounds) break;
            // The "or" is part of the pattern, so the Truth condition applies to both kinds.
            // Cut-short and other-level rides are forged on purpose and keep their first outcome.
            foreach (var p in plans.Where(p => p.Kind is Kind.Valid or Kind.OtherTime && p.Truth is { Verified: false }))
            {
                p.File = planner.OwnRide(p.Level);
                p.Truth = null;
            }
        }
        // Has to follow the rounds above, since the claims are computed from the final true times.
        Claims(plans);
        Console.WriteLine($"plan: {plans.Count(p => p.ExpectListed)} valid rides, {plans.Count(p => p.Kind == Kind.Valid && !p.ExpectListed)} that do not finish, " +
            $"{plans.Count(p => p.Kind is Kind.OtherTime or Kind.OtherLevel or Kind.CutShort)} forged, {plans.Count(p => p.Kind is Kind.Truncated or Kind.Huge or Kind.Garbage)} damaged; " +
            $"their true outcomes replayed here in {sw.Elapsed.TotalSeconds:0.0} s");

        // Declared outside the try, so the finally below has killed the servers before the
        // database is disposed.
        using var pg = PrivatePostgres.Start(bin);
        var connection = pg.CreateDatabase();
        var processes = new List<Process>();
        try
        {
            var apis = new List<Uri>();
            for (int i = 0; i < o.Apis; i++)
            {
                int port = FreePort();
                apis.Add(new Uri("http://127.0.0.1:" + port));
                // With no workers in the API processes, the replaying falls to the worker
                // processes, whose processor time is measured apart. The limits are raised because
                // the whole load comes from one address.
                processes.Add(StartServer(serverDll, ["--postgres", connection, "--workers", "0", "--urls", "http://127.0.0.1:" + port,
                    "--RateLimits:RequestsPerMinutePerAddress=10000000", "--RateLimits:RunsPerMinutePerAddress=10000000",
                    "--RateLimits:PlayersPerHourPerAddress=10000000", "--RateLimits:RunsPerMinutePerToken=10000000"]));
            }
            // Room for each client and reader to hold a connection at once, so that waiting for a
            // free one does not show up in the latencies.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients + o.Readers + 8 }) { Timeout = TimeSpan.FromSeconds(60) };
            foreach (var api in apis) await WaitHealthy(http, api);
            // Kept apart from the full process list, because only these count towards the worker
            // processor time.
            var workers = new List<Process>();
            for (int i = 0; i < o.WorkerProcesses; i++)
                workers.Add(StartServer(serverDll, ["--postgres", connection, "--worker-only", "--workers", o.WorkersEach.ToString(CultureInfo.InvariantCulture)]));
            processes.AddRange(workers);

            var tokens = await Register(http, apis, o);
            var submitLatency = new ConcurrentBag<double>();
            var readLatency = new ConcurrentBag<double>();
            using var stopReaders = new CancellationTokenSource();
            var levels = plans.Select(p => p.Level).Distinct().ToArray();
            // Readers start before the first submission and stop after the last decision, so their
            // latencies cover the whole load.
            var readers = Enumerable.Range(0, o.Readers).Select(r => Read(http, apis[r % apis.Count], levels, readLatency, stopReaders.Token)).ToList();

            var start = Stopwatch.StartNew();
            var queue = new ConcurrentQueue<Plan>(plans);
            await Task.WhenAll(Enumerable.Range(0, o.Clients).Select(c => Submit(http, apis[c % apis.Count], queue, tokens, submitLatency)));
            double submitted = start.Elapsed.TotalSeconds;
            var replayed = plans.Where(p => p.RunId != null).ToList();
            // Decisions are timed from the same start as the submissions, so the runs per second
            // include the time spent submitting.
            await WaitDecided(http, apis[0], replayed, TimeSpan.FromMinutes(quick ? 3 : 20));
            double decided = start.Elapsed.TotalSeconds;
            stopReaders.Cancel();
            // Awaiting the readers also brings up the exception of one whose read failed.
            await Task.WhenAll(readers);
            // Read while the workers still run. Refresh drops cached values, and the total counts
            // from each process's start, its startup included.
            double workerCpu = workers.Sum(w => { w.Refresh(); return w.TotalProcessorTime.TotalSeconds; });

            int problems = await Check(http, apis[0], plans, levels);
            Console.WriteLine($"submitted {plans.Count} runs in {submitted:0.0} s; {replayed.Count} taken for replay, {plans.Count - replayed.Count} refused at once");
            Console.WriteLine($"verification: {replayed.Count} runs decided ({replayed.Count(p => p.ExpectListed)} verified) in {decided:0.0} s, {replayed.Count / decided:0.0} runs/s; " +
                $"worker processor time {workerCpu:0.0} s: {replayed.Count / workerCpu:0.00} runs per processor-second (per core)");
            Console.WriteLine("submission latency: " + Percentiles(submitLatency));
            Console.WriteLine("top-ten read latency: " + Percentiles(readLatency) + $" ({readLatency.Count} reads during the load)");
            Console.WriteLine(problems == 0 ? "checks: no forged time listed, no valid run lost, every listed time is its replay's" : "checks: " + problems + " problems (see above)");
            return problems == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var p in processes)
            {
                // A process may exit between the check and the kill; the exception is swallowed so
                // the remaining ones are still stopped.
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }

    /// <summary>Makes the runs from the levels' solutions: each ride of its own, by a wait of its own at the start.</summary>
    private sealed class Planner
    {
        /// <summary>
        /// In ordinal order, so that a run index leads to the same level each time for the same set
        /// of solutions.
        /// </summary>
        private readonly string[] _levels;
        private readonly Dictionary<string, List<string>> _records;
        /// <summary>
        /// The last wait handed out per level, in records; it only grows, which keeps the rides of
        /// a level different from one another.
        /// </summary>
        private readonly Dictionary<string, int> _delays = new();

        public Planner(string content)
        {
            // SCENE.input is a level's solution; SCENE.silver.input its silver ride, not a level of its own
            _levels = Directory.GetFiles(Path.Combine(content, "solutions"), "*.input").Select(f => Path.GetFileNameWithoutExtension(f)!)
                .Where(l => !l.Contains('.', StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
            // The first line is dropped because Ride writes a new header with its own scene and
            // count.
            _records = _levels.ToDictionary(l => l, l => File.ReadAllLines(Path.Combine(content, "solutions", l + ".input")).Skip(1).Where(s => s.Length > 0).ToList());
        }

        /// <summary>
        /// Builds a ride file whose header count matches its records. The sequence is turned into a
        /// list first, since it is both counted and joined.
        /// </summary>
        private static byte[] Ride(string scene, IEnumerable<string> recs)
        {
            var list = recs.ToList();
            return Encoding.ASCII.GetBytes("TorqueTrails-ride-input 1 " + scene + " 0.02 " + list.Count.ToString(CultureInfo.InvariantCulture) + "\n" + string.Join("\n", list) + "\n");
        }

        /// <summary>
        /// Gives 1, 2, 3 and so on for a level. Each call uses a number up, also when the ride is
        /// later replaced or cut.
        /// </summary>
        private int NextDelay(string level) => _delays[level] = _delays.GetValueOrDefault(level) + 1;

        /// <summary>
        /// The third call for a level puts three "0 0" records before its solution, shifting the
        /// whole ride by three steps.
        /// </summary>
        public byte[] OwnRide(string level) => Ride(level, Enumerable.Repeat("0 0", NextDelay(level)).Concat(_records[level]));

        /// <summary>
        /// Kinds repeat every 20 runs: 3,000 runs give 2,100 valid ones and 150 of each other kind,
        /// and the quick 60 give 42 and 3.
        /// </summary>
        public List<Plan> Plans(Options o)
        {
            var plans = new List<Plan>();
            for (int i = 0; i < o.Runs; i++)
            {
                // 14 in 20 valid, 3 forged, 3 damaged
                var kind = (i % 20) switch
                {
                    < 14 => Kind.Valid,
                    14 => Kind.OtherTime,
                    15 => Kind.OtherLevel,
                    16 => Kind.CutShort,
                    17 => Kind.Truncated,
                    18 => Kind.Huge,
                    _ => Kind.Garbage,
                };
                // The i / 20 term moves each kind to another level on the next cycle. With 20
                // levels, run 0 gets level 0 and run 20 gets 141 % 20 = 1; without the term it
                // would get level 0 again.
                string level = _levels[(i * 7 + i / 20) % _levels.Length];
                var plan = new Plan { Index = i, Kind = kind, Player = i % o.Players, Level = level, File = [] };
                // A cut-short ride counts its waits in the two fifths: with 1,000 records and a
                // wait of 3 it keeps 400, of which 397 come from the solution, under a header that
                // honestly says 400. A truncated file loses half its bytes instead, so its header
                // promises more records than follow. The huge one is well-formed, at 300,000
                // records of four bytes.
                plan.File = kind switch
                {
                    Kind.Valid or Kind.OtherTime => OwnRide(level),
                    // another level's ride under this level's name
                    Kind.OtherLevel => Ride(level, Enumerable.Repeat("0 0", NextDelay(level)).Concat(_records[_levels[(Array.IndexOf(_levels, level) + 5) % _levels.Length]])),
                    Kind.CutShort => Ride(level, Enumerable.Repeat("0 0", NextDelay(level)).Concat(_records[level]).Take(_records[level].Count * 2 / 5)),
                    Kind.Truncated => OwnRide(level) is var whole ? whole[..(whole.Length / 2)] : [],
                    Kind.Huge => Ride(level, Enumerable.Repeat("1 0", 300_000)),
                    _ => RandomNumberGenerator.GetBytes(2000),
                };
                plans.Add(plan);
            }
            return plans;
        }
    }

    /// <summary>Replays files as the server will, one thread per sandbox, for the truth the checks hold it to.</summary>
    private static void Truths(List<Plan> plans, List<ReplayVerifier> verifiers)
    {
        // The queue gives each plan to one thread and each thread has its own verifier, so neither
        // is shared. The method returns only after the joins, when each Truth is filled in.
        var todo = new ConcurrentQueue<Plan>(plans);
        var workers = verifiers.Select(v => new Thread(() =>
        {
            while (todo.TryDequeue(out var p)) p.Truth = v.Verify(p.File, null, () => false);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
    }

    /// <summary>Half the valid runs say the time the game measured, as the game does; a forged one says another.</summary>
    private static void Claims(List<Plan> plans)
    {
        foreach (var p in plans)
        {
            // A ride that does not finish has no time to claim or to forge, so its Claim stays
            // null.
            if (p.Truth is not { Verified: true } t) continue;
            // Invariant culture gives a decimal point whatever the machine's settings, which
            // ExpectListed relies on when it parses the claim back.
            string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);
            // For a true time of 41.24, an even-numbered valid run claims "41.24", the other-time
            // forgery "39.74" and the other-level one "41.61". Cut-short rides claim nothing.
            if (p.Kind == Kind.Valid && p.Index % 2 == 0) p.Claim = Seconds(t.Time);
            if (p.Kind == Kind.OtherTime) p.Claim = Seconds(t.Time - 1.5);
            if (p.Kind == Kind.OtherLevel) p.Claim = Seconds(t.Time + 0.37);
        }
    }

    /// <summary>
    /// The caller owns the process and must kill and dispose it; Main does so from its process
    /// list.
    /// </summary>
    private static Process StartServer(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so a connection string with spaces needs
        // no quoting.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server");
        p.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && !line.StartsWith("info", StringComparison.Ordinal)) Console.Error.WriteLine("server " + p.Id + ": " + line); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("server " + p.Id + ": " + line); };
        // Both redirected streams have to be read continuously, or the server would block once a
        // pipe's buffer filled up.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener is stopped before
    /// returning so that the server can bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task WaitHealthy(HttpClient http, Uri api)
    {
        // 600 tries with 100 ms between them make the minute named in the exception, plus whatever
        // the requests take.
        for (int i = 0; i < 600; i++)
        {
            try
            {
                using var r = await http.GetAsync(new Uri(api, "/api/health"));
                // An unsuccessful status is treated like a refused connection: the server is not
                // ready yet, so try again.
                if (r.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server at " + api + " did not come up within a minute");
    }

    private static async Task<string[]> Register(HttpClient http, List<Uri> apis, Options o)
    {
        var tokens = new string[o.Players];
        // Each callback writes only its own slot, so the array needs no lock. Players are created
        // on alternating APIs, yet their tokens are used on either one, which works through the
        // shared database.
        await Parallel.ForEachAsync(Enumerable.Range(0, o.Players), new ParallelOptions { MaxDegreeOfParallelism = o.Clients }, async (i, ct) =>
        {
            using var r = await http.PostAsync(new Uri(apis[i % apis.Count], "/api/players"),
                new StringContent("{\"name\": \"Rider " + i.ToString(CultureInfo.InvariantCulture) + "\"}", Encoding.UTF8, "application/json"), ct);
            var body = await r.Content.ReadAsStringAsync(ct);
            if (r.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException("creating a player: " + (int)r.StatusCode + " " + body);
            tokens[i] = JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
        });
        return tokens;
    }

    private static async Task Submit(HttpClient http, Uri api, ConcurrentQueue<Plan> queue, string[] tokens, ConcurrentBag<double> latency)
    {
        while (queue.TryDequeue(out var p))
        {
            for (int attempt = 0; ; attempt++)
            {
                // A request message can be sent only once, so each attempt builds a new one.
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(api, "/api/runs")) { Content = new ByteArrayContent(p.File) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[p.Player]);
                // a refusal of the size comes before the body is sent
                request.Headers.ExpectContinue = true;
                if (p.Claim != null) request.Headers.Add("X-Ride-Time", p.Claim);
                var t = Stopwatch.GetTimestamp();
                using var r = await http.SendAsync(request);
                var body = await r.Content.ReadAsStringAsync();
                // Each attempt is a sample, including those told to come back; the pause before a
                // retry is not counted.
                latency.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // a player with many runs waiting is asked to come back, as a game would be
                if (r.StatusCode == HttpStatusCode.TooManyRequests && attempt < 600)
                {
                    // After 600 retries, about a minute of pauses, the refusal is kept as the
                    // answer and Check reports it.
                    await Task.Delay(100);
                    continue;
                }
                p.Answer = r.StatusCode;
                if (r.StatusCode == HttpStatusCode.Accepted) p.RunId = JsonDocument.Parse(body).RootElement.GetProperty("id").GetString();
                break;
            }
        }
    }

    private static async Task Read(HttpClient http, Uri api, string[] levels, ConcurrentBag<double> latency, CancellationToken stop)
    {
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            var t = Stopwatch.GetTimestamp();
            // The request ignores the stop token, so a read under way is completed and counted;
            // only the pause between reads is cut short.
            using var r = await http.GetAsync(new Uri(api, "/api/levels/" + levels[i % levels.Length] + "/top?count=10"), CancellationToken.None);
            await r.Content.ReadAsByteArrayAsync(CancellationToken.None);
            latency.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException("a top-ten read answered " + (int)r.StatusCode);
            try { await Task.Delay(20, stop); }
            catch (TaskCanceledException) { }
        }
    }

    private static async Task WaitDecided(HttpClient http, Uri api, List<Plan> runs, TimeSpan limit)
    {
        var until = Stopwatch.StartNew();
        var waiting = new List<Plan>(runs);
        while (waiting.Count > 0)
        {
            // Checked once per pass over the waiting runs, so a pass already begun is finished
            // before the limit takes effect.
            if (until.Elapsed > limit) throw new TimeoutException(waiting.Count + " runs still pending after " + limit.TotalMinutes + " minutes");
            var still = new ConcurrentBag<Plan>();
            await Parallel.ForEachAsync(waiting, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, ct) =>
            {
                var run = JsonDocument.Parse(await http.GetStringAsync(new Uri(api, "/api/runs/" + p.RunId), ct)).RootElement;
                // Anything other than pending counts as decided; whether it was decided rightly is
                // left to Check. The bag is needed because up to 16 callbacks add to it at once.
                if (run.GetProperty("status").GetString() == "pending") still.Add(p);
            });
            waiting = still.ToList();
            if (waiting.Count > 0) await Task.Delay(250);
        }
    }

    private static async Task<int> Check(HttpClient http, Uri api, List<Plan> plans, string[] levels)
    {
        int problems = 0;
        // Counts each problem but prints only the first 20, so a broad failure does not flood the
        // console.
        void Problem(string what)
        {
            problems++;
            if (problems <= 20) Console.WriteLine("problem: " + what);
        }
        // True times by run id, holding only valid runs the server verified at the right time. It
        // must be complete before the boards are checked, since a listed run missing from it is a
        // problem.
        var verifiedTime = new Dictionary<string, double>();
        foreach (var p in plans)
        {
            bool refusedAtOnce = p.Kind is Kind.Truncated or Kind.Huge or Kind.Garbage;
            if (refusedAtOnce)
            {
                if (p.Answer is not (HttpStatusCode.UnprocessableEntity or HttpStatusCode.RequestEntityTooLarge)) Problem($"run {p.Index} ({p.Kind}) answered {(int)p.Answer}");
                continue;
            }
            if (p.Answer != HttpStatusCode.Accepted || p.RunId == null)
            {
                Problem($"run {p.Index} ({p.Kind}) answered {(int)p.Answer}");
                continue;
            }
            var run = JsonDocument.Parse(await http.GetStringAsync(new Uri(api, "/api/runs/" + p.RunId))).RootElement;
            string status = run.GetProperty("status").GetString()!;
            // A run expected on the board must be verified at its replay's time. Any other
            // replayed run must be exactly "rejected", so one still pending is reported too.
            if (p.ExpectListed)
            {
                if (status != "verified") Problem($"valid run {p.Index} lost: {status} ({run.GetProperty("reason")})");
                else if (Math.Abs(run.GetProperty("time").GetDouble() - p.Truth!.Time) > 0.005) Problem($"run {p.Index} listed at {run.GetProperty("time")}, its replay takes {p.Truth.Time}");
                else verifiedTime[p.RunId] = p.Truth.Time;
            }
            else if (status != "rejected") Problem($"{p.Kind} run {p.Index} is {status}");
        }
        // the boards hold only verified runs, at their true times, each player's best
        foreach (var level in levels)
        {
            var top = JsonDocument.Parse(await http.GetStringAsync(new Uri(api, "/api/levels/" + level + "/top?count=100"))).RootElement;
            var seen = new HashSet<string>();
            foreach (var e in top.EnumerateArray())
            {
                string runId = e.GetProperty("run").GetString()!;
                if (!verifiedTime.TryGetValue(runId, out var t)) Problem($"{level}: run {runId} listed but never a valid run");
                else if (Math.Abs(e.GetProperty("time").GetDouble() - t) > 0.005) Problem($"{level}: run {runId} listed at {e.GetProperty("time")}, not {t}");
                // Add returns false for a player already seen on this board, which may show a
                // player only once.
                if (!seen.Add(e.GetProperty("player").GetString()!)) Problem($"{level}: a player listed twice");
            }
            // Several verified runs of one player make one entry, and the request asks for at most
            // 100: 130 such players must give 100 entries, 12 must give 12. This catches runs
            // missing from a board, which the loop above cannot see.
            int players = plans.Where(p => p.Level == level && p.RunId != null && verifiedTime.ContainsKey(p.RunId)).Select(p => p.Player).Distinct().Count();
            if (top.GetArrayLength() != Math.Min(100, players)) Problem($"{level}: {top.GetArrayLength()} players listed, {players} have a verified run");
        }
        return problems;
    }

    private static string Percentiles(ConcurrentBag<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return "no samples";
        // Nearest rank, so the result is a measured value and not an interpolated one: of 10
        // samples p50 is the fifth (index 4), and p95 rounds 9.5 up to the tenth.
        double P(double q) => v[Math.Min(v.Length - 1, (int)Math.Ceiling(q * v.Length) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"p50 {P(0.5):0.0} ms, p95 {P(0.95):0.0} ms, p99 {P(0.99):0.0} ms, max {v[^1]:0.0} ms");
    }
}
