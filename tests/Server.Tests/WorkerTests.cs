/*
 * Tests how verification workers share queued runs through the database, on SQLite and PostgreSQL
 * alike. Each test migrates a fresh database, wraps it in a LeaderboardStore, and submits runs for
 * a player it created. Some tests then call ClaimAsync, RecoverStaleAsync and FinishAsync by hand
 * to play a worker that died; the others start VerificationWorkers with a stub verifier that
 * counts, blocks or throws. The outcome is read back from the store, after the workers have
 * stopped where there are any.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using TorqueTrails.Server.Api;
using TorqueTrails.Server.Data;
using TorqueTrails.Server.Tests.Support;
using TorqueTrails.Server.Verify;

namespace TorqueTrails.Server.Tests;

/// <summary>
/// The database's claim is the only thing between workers: several processes' workers on one
/// database never verify a run twice, and a run whose worker died is taken back and verified once.
/// </summary>
public abstract class WorkerTests(IDatabaseKind databases) : IDisposable
{
    public void Dispose() => (databases as IDisposable)?.Dispose();

    /// <summary>
    /// Migrates before handing out the store, since a new database has no tables yet. Each call
    /// makes another database, so a test calls this once and shares the result.
    /// </summary>
    private async Task<LeaderboardStore> NewStore()
    {
        var s = databases.NewDatabase();
        var db = databases.Postgres ? Database.Postgres(s) : Database.Sqlite(s);
        await Schema.MigrateAsync(db, NullLogger.Instance);
        return new LeaderboardStore(db, TimeProvider.System);
    }

    private static async Task<string> NewPlayer(LeaderboardStore store, string name)
    {
        var id = PlayerTokens.NewId();
        // Only the token's hash is stored; the token itself is dropped because these tests submit
        // through the store, not over HTTP.
        Assert.True(await store.CreatePlayerAsync(id, name, name.ToLowerInvariant(), PlayerTokens.Issue(id).Hash, default));
        return id;
    }

    /// <summary>Lists every run it is given, a little slowly so claims overlap, and counts each it saw.</summary>
    private sealed class CountingVerifier(ConcurrentDictionary<string, int> seen) : IRunVerifier
    {
        public Verdict? Verify(byte[] recording, double? claimedTime, Func<bool> stopping)
        {
            // Keyed by the recording's text, which the test makes unique for each run, so a count
            // above 1 means that run was verified twice.
            seen.AddOrUpdate(Encoding.ASCII.GetString(recording), 1, (_, n) => n + 1);
            Thread.Sleep(3);
            // The numbers follow from the length alone: the 7 bytes of "run 18." give 1007 and
            // 20.07.
            return new Verdict(true, 1000 + recording.Length, 20 + recording.Length / 100.0, null, SHA256.HashData(recording));
        }
    }

    /// <summary>
    /// Counts claimed runs as well as unclaimed ones, so zero means that every run has been
    /// decided, not merely picked up.
    /// </summary>
    private static async Task<long> Waiting(LeaderboardStore store)
    {
        await using var c = await store.Database.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM runs WHERE status IN ('pending', 'verifying')";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    [SkippableFact]
    public async Task Workers_of_several_processes_never_verify_the_same_run_twice()
    {
        var store = await NewStore();
        const int runs = 120;
        var players = new List<string>();
        for (int p = 0; p < 6; p++) players.Add(await NewPlayer(store, "rider" + p));
        var files = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            // The number makes each text unique and the dots vary its length: i = 18 gives "run
            // 18" and one dot, as 18 % 17 is 1.
            string file = "run " + i + new string('.', i % 17);
            files.Add(file);
            // With six players and three levels, each player gets 20 runs, all on one level: i = 7
            // and i = 13 both go to players[1] and "AirportLevel11".
            var (outcome, _) = await store.SubmitAsync(PlayerTokens.NewId(), players[i % players.Count], "AirportLevel1" + (i % 3), SHA256.HashData(Encoding.ASCII.GetBytes(file)), Encoding.ASCII.GetBytes(file), null, default);
            Assert.Equal(SubmitOutcome.Stored, outcome);
        }

        // three "processes", each with its own workers and signal, on the one database
        var seen = new ConcurrentDictionary<string, int>();
        var settings = new WorkerSettings { Count = 4, Poll = TimeSpan.FromMilliseconds(5) };
        // Each verifier is a new object, but all write to the one dictionary, so a run verified in
        // two "processes" still shows as a count of 2.
        var processes = Enumerable.Range(0, 3).Select(_ => new VerificationWorkers(store, settings, new WorkSignal(), _ => new CountingVerifier(seen), NullLogger<VerificationWorkers>.Instance)).ToList();
        foreach (var p in processes) await p.StartAsync(default);
        // The time limit keeps a stuck queue from hanging the test; the zero check after the loop
        // then reports it.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (await Waiting(store) > 0 && DateTime.UtcNow < until) await Task.Delay(20);
        foreach (var p in processes) await p.StopAsync(default);

        Assert.Equal(0, await Waiting(store));
        // Shows that no run was missed and no unknown one appeared; the keys cannot show repeats,
        // which the next check covers.
        Assert.Equal(files.Order(), seen.Keys.Order());
        Assert.All(seen, kv => Assert.True(kv.Value == 1, kv.Key + " was verified " + kv.Value + " times"));
        Assert.Equal(runs, processes.Sum(p => p.Decided));
        // the work was shared, not done by one worker while the others waited on it
        Assert.All(processes, p => Assert.True(p.Decided > 0));
    }

    [SkippableFact]
    public async Task A_run_whose_worker_died_is_taken_back_and_its_late_verdict_dropped()
    {
        var store = await NewStore();
        var player = await NewPlayer(store, "ada");
        var file = Rides.Solution("AirportLevel1");
        await store.SubmitAsync(PlayerTokens.NewId(), player, "AirportLevel1", SHA256.HashData(file), file, null, default);

        var dead = await store.ClaimAsync("dead-worker", default);
        Assert.NotNull(dead);
        // The only run is held by the first claim, so there is nothing left to hand out.
        Assert.Null(await store.ClaimAsync("second-worker", default));
        // a claim only goes back once its lease is over
        Assert.Equal(0, await store.RecoverStaleAsync(TimeSpan.FromMinutes(5), 3, default));
        // Lets the clock move past the moment of the claim, so that a lease of zero counts as
        // over.
        await Task.Delay(5);
        Assert.Equal(1, await store.RecoverStaleAsync(TimeSpan.Zero, 3, default));

        var live = await store.ClaimAsync("live-worker", default);
        Assert.NotNull(live);
        // Both claims now name the same run, so the id alone cannot tell the late worker from the
        // current one.
        Assert.Equal(dead!.Id, live!.Id);
        // The time matches the step count: 1659 steps of 0.02 s are 33.18 s.
        var verdict = new Verdict(true, 1659, 33.18, null, SHA256.HashData(file));
        Assert.True(await store.FinishAsync(live, verdict, default));
        // the dead worker wakes up and writes: nothing changes
        Assert.False(await store.FinishAsync(dead, Verdict.Rejected("late"), default));
        // Status, time and reason must all be those of the live worker's verdict, with no trace of
        // "late".
        var run = await store.RunAsync(live.Id, default);
        Assert.Equal(("verified", 33.18, (string?)null), (run!.Status, run.Time, run.Reason));
        Assert.Single(await store.TopAsync("AirportLevel1", 10, default));
    }

    [SkippableFact]
    public async Task A_run_that_stops_every_worker_on_it_is_refused_after_the_last_attempt()
    {
        var store = await NewStore();
        var player = await NewPlayer(store, "ada");
        var file = Rides.Solution("AirportLevel1");
        var (_, id) = await store.SubmitAsync(PlayerTokens.NewId(), player, "AirportLevel1", SHA256.HashData(file), file, null, default);
        // Each round claims the run and abandons it. The first two recoveries put it back, as the
        // next round can claim it again; the third meets the limit of 3 and rejects it.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var claim = await store.ClaimAsync("crashing-" + attempt, default);
            Assert.Equal(attempt, claim!.Attempts);
            await Task.Delay(5);
            await store.RecoverStaleAsync(TimeSpan.Zero, 3, default);
        }
        Assert.Null(await store.ClaimAsync("next", default));
        var run = await store.RunAsync(id!, default);
        Assert.Equal("rejected", run!.Status);
        Assert.Contains("could not be verified", run.Reason);
    }

    [SkippableFact]
    public async Task A_worker_that_stops_mid_replay_gives_the_run_back_unjudged()
    {
        var store = await NewStore();
        var player = await NewPlayer(store, "ada");
        var file = Rides.Solution("AirportLevel1");
        var (_, id) = await store.SubmitAsync(PlayerTokens.NewId(), player, "AirportLevel1", SHA256.HashData(file), file, null, default);
        var started = new ManualResetEventSlim();
        var stopper = new StoppingVerifier(started);
        var workers = new VerificationWorkers(store, new WorkerSettings { Count = 1 }, new WorkSignal(), _ => stopper, NullLogger<VerificationWorkers>.Instance);
        await workers.StartAsync(default);
        // Waits until the verifier is inside Verify; stopping earlier could find the run unclaimed
        // and prove nothing.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        await workers.StopAsync(default);
        var run = await store.RunAsync(id!, default);
        Assert.Equal("pending", run!.Status);
        var again = await store.ClaimAsync("next", default);
        // Still 1, so the interrupted attempt was not counted; a recovered claim would read 2
        // here, as in the crash test above.
        Assert.Equal(1, again!.Attempts);
    }

    [SkippableFact]
    public async Task A_replay_that_fails_is_tried_again_and_refused_after_the_last_attempt()
    {
        var store = await NewStore();
        var player = await NewPlayer(store, "ada");
        var file = Rides.Solution("AirportLevel1");
        var (_, id) = await store.SubmitAsync(PlayerTokens.NewId(), player, "AirportLevel1", SHA256.HashData(file), file, null, default);
        var failing = new FailingVerifier();
        // The factory returns the same verifier each time, so Calls adds up over all attempts. The
        // short poll keeps the retries quick.
        var workers = new VerificationWorkers(store, new WorkerSettings { Count = 1, MaxAttempts = 3, Poll = TimeSpan.FromMilliseconds(5) }, new WorkSignal(), _ => failing, NullLogger<VerificationWorkers>.Instance);
        await workers.StartAsync(default);
        var until = DateTime.UtcNow.AddSeconds(30);
        while ((await store.RunAsync(id!, default))!.Status == "pending" && DateTime.UtcNow < until) await Task.Delay(20);
        await workers.StopAsync(default);
        var run = await store.RunAsync(id!, default);
        Assert.Equal(("rejected", "the replay failed on this build"), (run!.Status, run.Reason));
        // Exactly MaxAttempts calls: the run was retried after each of the first two failures and
        // not after the third.
        Assert.Equal(3, failing.Calls);
    }

    private sealed class FailingVerifier : IRunVerifier
    {
        public int Calls;
        public Verdict? Verify(byte[] recording, double? claimedTime, Func<bool> stopping)
        {
            // Incremented on a worker's thread and read by the test once the workers have stopped.
            Interlocked.Increment(ref Calls);
            throw new MissingMethodException("a copy of the game that does not match");
        }
    }

    private sealed class StoppingVerifier(ManualResetEventSlim started) : IRunVerifier
    {
        public Verdict? Verify(byte[] recording, double? claimedTime, Func<bool> stopping)
        {
            // Signals first, then holds the replay open until the worker is told to stop, so the
            // test controls when it ends.
            started.Set();
            while (!stopping()) Thread.Sleep(1);
            // Null means no verdict, which leaves the run pending instead of rejected.
            return null;
        }
    }
}

public sealed class SqliteWorkerTests() : WorkerTests(new SqliteDatabases());

/// <summary>
/// The collection supplies the shared PostgresFixture, and xUnit does not run classes of one
/// collection in parallel.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresWorkerTests(PostgresFixture postgres) : WorkerTests(new PostgresDatabases(postgres));
