using System.Data.Common;

namespace TorqueTrails.Server.Data;

/// <summary>What became of a replayed run: listed with its steps and time, or refused with why.</summary>
public sealed record Verdict(bool Verified, int Steps, double Time, string? Reason, byte[]? RideHash)
{
    public static Verdict Rejected(string reason) => new(false, 0, 0, reason, null);
}

/// <summary>A run a worker has claimed: it alone verifies it until it finishes or gives it back.</summary>
public sealed record ClaimedRun(string Id, string PlayerId, string Level, byte[] Recording, double? ClaimedTime, int Attempts, string Claim);

/// <summary>A run as the API shows it.</summary>
public sealed record RunView(string Status, string Level, string PlayerId, double? Time, string? Reason);

/// <summary>One line of a level's board: a player's best.</summary>
public sealed record Standing(int Rank, string PlayerId, string Player, double Time, string Run);

/// <summary>How a submission was taken.</summary>
public enum SubmitOutcome { Stored, AlreadyStored, OtherPlayersFile, TooManyPending }

/// <summary>
/// Every statement of the leaderboard, all parameterised. The board keeps each player's best per level
/// in a table of its own (bests), updated in the transaction that lists a run, so a top-ten read or a
/// rank is an index range and never a scan of the runs.
/// </summary>
public sealed class LeaderboardStore(Database db, TimeProvider time)
{
    /// <summary>Runs of one player waiting for a worker at once; more are refused until those are done.</summary>
    public const int MaxPendingPerPlayer = 30;

    public Database Database => db;

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Adds a player; false when the name (compared without case) is taken.</summary>
    public async Task<bool> CreatePlayerAsync(string id, string name, string nameKey, byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        int n = await c.ExecuteAsync("""
            INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @hash, @now)
            ON CONFLICT DO NOTHING
            """, null, ct, ("@id", id), ("@name", name), ("@key", nameKey), ("@hash", tokenHash), ("@now", Now())).ConfigureAwait(false);
        return n == 1;
    }

    public async Task<byte[]?> TokenHashAsync(string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ScalarAsync("SELECT token_hash FROM players WHERE id = @id", null, ct, ("@id", playerId)).ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// Queues a run for verification. The same file from the same player again (a retry whose answer
    /// was lost) gives the run already stored; a file another player already sent is refused.
    /// </summary>
    public async Task<(SubmitOutcome Outcome, string? Id)> SubmitAsync(string id, string playerId, string level, byte[] fileHash, byte[] recording, double? claimedTime, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var mine = await c.ScalarAsync("SELECT id FROM runs WHERE player_id = @p AND file_hash = @h", tx, ct, ("@p", playerId), ("@h", fileHash)).ConfigureAwait(false);
        if (mine is string existing) return (SubmitOutcome.AlreadyStored, existing);
        if (await c.ScalarAsync("SELECT 1 FROM runs WHERE file_hash = @h AND player_id <> @p LIMIT 1", tx, ct, ("@p", playerId), ("@h", fileHash)).ConfigureAwait(false) != null)
            return (SubmitOutcome.OtherPlayersFile, null);
        var pending = await c.ScalarAsync("SELECT COUNT(*) FROM runs WHERE player_id = @p AND status IN ('pending', 'verifying')", tx, ct, ("@p", playerId)).ConfigureAwait(false);
        if (Convert.ToInt64(pending, System.Globalization.CultureInfo.InvariantCulture) >= MaxPendingPerPlayer) return (SubmitOutcome.TooManyPending, null);
        int n = await c.ExecuteAsync("""
            INSERT INTO runs (id, player_id, level, file_hash, recording, claimed_time, status, submitted_at)
            VALUES (@id, @p, @level, @h, @rec, @claimed, 'pending', @now)
            ON CONFLICT (player_id, file_hash) DO NOTHING
            """, tx, ct, ("@id", id), ("@p", playerId), ("@level", level), ("@h", fileHash), ("@rec", recording), ("@claimed", claimedTime), ("@now", Now())).ConfigureAwait(false);
        if (n == 0)
        {
            // the same retry raced this one in: it stored the run
            var other = await c.ScalarAsync("SELECT id FROM runs WHERE player_id = @p AND file_hash = @h", tx, ct, ("@p", playerId), ("@h", fileHash)).ConfigureAwait(false);
            return (SubmitOutcome.AlreadyStored, other as string);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (SubmitOutcome.Stored, id);
    }

    public async Task<RunView?> RunAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT status, level, player_id, ride_time, reason FROM runs WHERE id = @id", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        string status = r.GetString(0);
        // a claimed run is still waiting as far as its player is concerned
        return new RunView(status == "verifying" ? "pending" : status, r.GetString(1), r.GetString(2), r.Double(3), r.Text(4));
    }

    /// <summary>The recording of a listed run; null for an unknown run or one not verified.</summary>
    public async Task<byte[]?> RecordingAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ScalarAsync("SELECT recording FROM runs WHERE id = @id AND status = 'verified'", null, ct, ("@id", id)).ConfigureAwait(false) as byte[];
    }

    /// <summary>The first <paramref name="count"/> players of a level, each with their best, fastest first (the earlier of equal times first).</summary>
    public async Task<List<Standing>> TopAsync(string level, int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("""
            SELECT b.player_id, p.name, b.ride_time, b.run_id FROM bests b JOIN players p ON p.id = b.player_id
            WHERE b.level = @level ORDER BY b.steps, b.achieved_at, b.player_id LIMIT @count
            """, null, ("@level", level), ("@count", count));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<Standing>(count);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new Standing(list.Count + 1, r.GetString(0), r.GetString(1), r.Double(2) ?? 0, r.GetString(3)));
        return list;
    }

    /// <summary>A player's best on a level and its rank on the board; null when the player has none there.</summary>
    public async Task<Standing?> StandingAsync(string level, string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("""
            SELECT b.player_id, p.name, b.ride_time, b.run_id,
                (SELECT COUNT(*) FROM bests o WHERE o.level = b.level AND (o.steps < b.steps OR (o.steps = b.steps AND
                    (o.achieved_at < b.achieved_at OR (o.achieved_at = b.achieved_at AND o.player_id < b.player_id))))) + 1
            FROM bests b JOIN players p ON p.id = b.player_id
            WHERE b.level = @level AND b.player_id = @player
            """, null, ("@level", level), ("@player", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new Standing((int)(r.Long(4) ?? 0), r.GetString(0), r.GetString(1), r.Double(2) ?? 0, r.GetString(3));
    }

    /// <summary>
    /// Takes the oldest waiting run for one worker. On PostgreSQL the row is locked with SKIP LOCKED, so
    /// workers in any number of processes each take a different run without waiting on each other; on
    /// SQLite the one statement runs under the database's write lock, which gives the same guarantee.
    /// </summary>
    public async Task<ClaimedRun?> ClaimAsync(string claim, CancellationToken ct)
    {
        string skipLocked = db.Dialect == Dialect.Postgres ? " FOR UPDATE SKIP LOCKED" : "";
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command($"""
            UPDATE runs SET status = 'verifying', claim = @claim, claimed_at = @now, attempts = attempts + 1
            WHERE id = (SELECT id FROM runs WHERE status = 'pending' ORDER BY submitted_at, id LIMIT 1{skipLocked})
            RETURNING id, player_id, level, recording, claimed_time, attempts
            """, null, ("@claim", claim), ("@now", Now()));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new ClaimedRun(r.GetString(0), r.GetString(1), r.GetString(2), r.Bytes(3), r.Double(4), (int)(r.Long(5) ?? 0), claim);
    }

    /// <summary>
    /// Records the verdict of a claimed run and, when it is listed, the player's new best. False when the
    /// claim was lost (taken back as stale): then nothing is written. A ride another listed run already
    /// rode (a copy of someone's download) is refused instead of listed.
    /// </summary>
    public async Task<bool> FinishAsync(ClaimedRun run, Verdict verdict, CancellationToken ct)
    {
        if (verdict.Verified)
        {
            var copyOf = await ListedRideAsync(run.Level, verdict.RideHash!, ct).ConfigureAwait(false);
            if (copyOf != null) verdict = CopyVerdict(run, copyOf.Value);
        }
        try { return await WriteVerdictAsync(run, verdict, ct).ConfigureAwait(false); }
        catch (DbException e) when (verdict.Verified && Database.IsUniqueViolation(e))
        {
            // the same ride was listed by another worker between the look and the write
            var copyOf = await ListedRideAsync(run.Level, verdict.RideHash!, ct).ConfigureAwait(false);
            return await WriteVerdictAsync(run, copyOf != null ? CopyVerdict(run, copyOf.Value) : Verdict.Rejected("the same ride as a listed run"), ct).ConfigureAwait(false);
        }
    }

    private static Verdict CopyVerdict(ClaimedRun run, (string Run, string Player) listed) =>
        Verdict.Rejected(listed.Player == run.PlayerId
            ? "the same ride as your listed run " + listed.Run
            : "the same ride as another player's listed run");

    private async Task<(string Run, string Player)?> ListedRideAsync(string level, byte[] rideHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT id, player_id FROM runs WHERE level = @level AND ride_hash = @h AND status = 'verified'", null, ("@level", level), ("@h", rideHash));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? (r.GetString(0), r.GetString(1)) : null;
    }

    private async Task<bool> WriteVerdictAsync(ClaimedRun run, Verdict v, CancellationToken ct)
    {
        long now = Now();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        int n = await c.ExecuteAsync("""
            UPDATE runs SET status = @status, steps = @steps, ride_time = @time, reason = @reason, ride_hash = @rh, finished_at = @now, claim = NULL
            WHERE id = @id AND claim = @claim AND status = 'verifying'
            """, tx, ct, ("@status", v.Verified ? "verified" : "rejected"), ("@steps", v.Verified ? v.Steps : null), ("@time", v.Verified ? v.Time : null),
            ("@reason", v.Reason), ("@rh", v.Verified ? v.RideHash : null), ("@now", now), ("@id", run.Id), ("@claim", run.Claim)).ConfigureAwait(false);
        if (n != 1) return false;
        if (v.Verified)
        {
            await c.ExecuteAsync("""
                INSERT INTO bests (level, player_id, run_id, steps, ride_time, achieved_at) VALUES (@level, @p, @run, @steps, @time, @now)
                ON CONFLICT (level, player_id) DO UPDATE SET run_id = excluded.run_id, steps = excluded.steps, ride_time = excluded.ride_time, achieved_at = excluded.achieved_at
                WHERE excluded.steps < bests.steps
                """, tx, ct, ("@level", run.Level), ("@p", run.PlayerId), ("@run", run.Id), ("@steps", v.Steps), ("@time", v.Time), ("@now", now)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Gives a claimed run back unverified: when the worker is stopping, as if it had never been
    /// claimed; when its replay failed, with the attempt counted, so a ride that fails every worker
    /// is refused in the end.
    /// </summary>
    public async Task ReleaseAsync(ClaimedRun run, CancellationToken ct, bool countAttempt = false)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await c.ExecuteAsync("""
            UPDATE runs SET status = 'pending', claim = NULL, claimed_at = NULL, attempts = attempts - @back
            WHERE id = @id AND claim = @claim AND status = 'verifying'
            """, null, ct, ("@back", countAttempt ? 0 : 1), ("@id", run.Id), ("@claim", run.Claim)).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs claimed longer ago than <paramref name="lease"/> belong to a worker that died: they wait again,
    /// or, after <paramref name="maxAttempts"/> claims, are refused (a ride that stops every worker on it).
    /// Returns how many were put back.
    /// </summary>
    public async Task<int> RecoverStaleAsync(TimeSpan lease, int maxAttempts, CancellationToken ct)
    {
        long now = Now(), cutoff = now - (long)lease.TotalMilliseconds;
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await c.ExecuteAsync("""
            UPDATE runs SET status = 'rejected', reason = @why, finished_at = @now, claim = NULL
            WHERE status = 'verifying' AND claimed_at < @cutoff AND attempts >= @max
            """, tx, ct, ("@why", "could not be verified: the replay stopped " + maxAttempts + " workers"), ("@now", now), ("@cutoff", cutoff), ("@max", maxAttempts)).ConfigureAwait(false);
        int back = await c.ExecuteAsync("""
            UPDATE runs SET status = 'pending', claim = NULL, claimed_at = NULL
            WHERE status = 'verifying' AND claimed_at < @cutoff
            """, tx, ct, ("@cutoff", cutoff)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return back;
    }
}
