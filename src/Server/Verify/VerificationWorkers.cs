using System.Data.Common;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TorqueTrails.Server.Api;
using TorqueTrails.Server.Data;

namespace TorqueTrails.Server.Verify;

/// <summary>How a process's workers verify.</summary>
public sealed class WorkerSettings
{
    public int Count { get; set; } = 2;
    /// <summary>Processor time one replay may use.</summary>
    public double CpuSeconds { get; set; } = 10;
    /// <summary>How often an idle worker looks for work another process queued.</summary>
    public TimeSpan Poll { get; set; } = TimeSpan.FromMilliseconds(250);
    /// <summary>A claim older than this belongs to a worker that died; far above any replay's budget.</summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromMinutes(5);
    public int MaxAttempts { get; set; } = 3;
}

/// <summary>Wakes this process's idle workers when its API queued a run, so they do not wait for their next look.</summary>
public sealed class WorkSignal
{
    private readonly SemaphoreSlim _queued = new(0, int.MaxValue);

    public void Queued() => _queued.Release();

    public bool Wait(TimeSpan timeout) => _queued.Wait(timeout);
}

/// <summary>
/// The verification workers of one process: each a thread of its own with its own replay sandbox,
/// taking the oldest waiting run from the database, replaying it and writing the verdict. Any number of
/// processes can run them on one PostgreSQL; the database's claim is the only coordination.
/// </summary>
public sealed class VerificationWorkers(LeaderboardStore store, WorkerSettings settings, WorkSignal signal, Func<int, IRunVerifier> verifiers, ILogger<VerificationWorkers> log)
    : IHostedService, IDisposable
{
    private readonly List<Thread> _threads = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _instance = PlayerTokens.NewId()[..8];
    private long _lastRecovery;

    /// <summary>Runs this process's workers have decided (listed or refused).</summary>
    public long Decided => Interlocked.Read(ref _decided);
    private long _decided;

    public Task StartAsync(CancellationToken ct)
    {
        for (int i = 0; i < settings.Count; i++)
        {
            int n = i + 1;
            var t = new Thread(() => Work(n)) { Name = "verify-" + n, IsBackground = true };
            _threads.Add(t);
            t.Start();
        }
        if (settings.Count > 0) log.LogInformation("{Count} verification workers started", settings.Count);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken ct)
    {
        _stop.Cancel();
        for (int i = 0; i < _threads.Count; i++) signal.Queued();
        return Task.Run(() =>
        {
            foreach (var t in _threads) t.Join(TimeSpan.FromSeconds(30));
        }, ct);
    }

    private void Work(int n)
    {
        var ct = _stop.Token;
        IRunVerifier verifier;
        try { verifier = verifiers(n); }
        catch (Exception e)
        {
            log.LogError("verification worker {Worker} cannot start: {Error}", n, e.Message);
            return;
        }
        var backoff = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                RecoverStale(ct);
                var run = store.ClaimAsync(_instance + "-" + n + "-" + PlayerTokens.NewId()[..12], ct).GetAwaiter().GetResult();
                if (run == null)
                {
                    signal.Wait(settings.Poll);
                    continue;
                }
                Decide(run, verifier, ct);
                backoff = TimeSpan.FromSeconds(1);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (DbException e)
            {
                log.LogWarning("verification worker {Worker}: the database failed ({Error}); trying again in {Seconds} s", n, e.Message, backoff.TotalSeconds);
                ct.WaitHandle.WaitOne(backoff);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
            }
        }
    }

    private void Decide(ClaimedRun run, IRunVerifier verifier, CancellationToken ct)
    {
        Verdict? verdict;
        try { verdict = verifier.Verify(run.Recording, run.ClaimedTime, () => ct.IsCancellationRequested); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError("run {Run} of player {Player}: the replay failed with {Error}", run.Id, run.PlayerId, e.GetType().Name + ": " + e.Message);
            if (run.Attempts < settings.MaxAttempts)
            {
                // maybe this worker's trouble, not the ride's: another claim tries it again
                store.ReleaseAsync(run, CancellationToken.None, countAttempt: true).GetAwaiter().GetResult();
                ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
                return;
            }
            verdict = Verdict.Rejected("the replay failed on this build");
        }
        if (verdict == null)
        {
            // stopping: the next worker takes it as if new
            store.ReleaseAsync(run, CancellationToken.None).GetAwaiter().GetResult();
            return;
        }
        if (!store.FinishAsync(run, verdict, CancellationToken.None).GetAwaiter().GetResult())
        {
            log.LogWarning("run {Run}: its claim was taken back before the verdict; the verdict is dropped", run.Id);
            return;
        }
        Interlocked.Increment(ref _decided);
        if (verdict.Verified) log.LogInformation("run {Run} of player {Player} on {Level}: verified, {Time} s", run.Id, run.PlayerId, run.Level, verdict.Time);
        else log.LogInformation("run {Run} of player {Player} on {Level}: rejected ({Reason})", run.Id, run.PlayerId, run.Level, verdict.Reason);
    }

    /// <summary>Once a minute per process, runs whose worker died are put back.</summary>
    private void RecoverStale(CancellationToken ct)
    {
        long now = Environment.TickCount64, last = Interlocked.Read(ref _lastRecovery);
        if (last != 0 && now - last < 60_000) return;
        if (Interlocked.CompareExchange(ref _lastRecovery, now, last) != last) return;
        int back = store.RecoverStaleAsync(settings.Lease, settings.MaxAttempts, ct).GetAwaiter().GetResult();
        if (back > 0) log.LogWarning("{Count} runs claimed by a worker that stopped are waiting again", back);
    }

    public void Dispose() => _stop.Dispose();
}
