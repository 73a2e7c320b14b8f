using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace TorqueTrails.Server.Data;

/// <summary>One step of the schema: applied once, in order, and recorded in schema_migrations.</summary>
public sealed record Migration(int Version, string Name, string Sql);

/// <summary>
/// The leaderboard's schema, one list of versioned migrations for both databases: each is written
/// once in the SQL both speak, with {bytes} for the one type they name differently. A server
/// applies what a database lacks when it starts; several starting at once on one PostgreSQL take
/// turns, and a database newer than the server is refused rather than written to.
/// </summary>
public static class Schema
{
    public static readonly Migration[] Migrations =
    [
        new(1, "players, runs and the best time of each player on each level", """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                token_hash {bytes} NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                level TEXT NOT NULL,
                file_hash {bytes} NOT NULL,
                recording {bytes} NOT NULL,
                claimed_time DOUBLE PRECISION,
                status TEXT NOT NULL CHECK (status IN ('pending', 'verifying', 'verified', 'rejected')),
                submitted_at BIGINT NOT NULL,
                claim TEXT,
                claimed_at BIGINT,
                attempts INTEGER NOT NULL DEFAULT 0,
                steps INTEGER,
                ride_time DOUBLE PRECISION,
                reason TEXT,
                ride_hash {bytes},
                finished_at BIGINT,
                UNIQUE (player_id, file_hash)
            );
            CREATE INDEX runs_file ON runs (file_hash);
            CREATE INDEX runs_pending ON runs (submitted_at, id) WHERE status = 'pending';
            CREATE INDEX runs_verifying ON runs (claimed_at) WHERE status = 'verifying';
            CREATE UNIQUE INDEX runs_one_listing_per_ride ON runs (level, ride_hash) WHERE status = 'verified';
            CREATE TABLE bests (
                level TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                run_id TEXT NOT NULL REFERENCES runs (id),
                steps INTEGER NOT NULL,
                ride_time DOUBLE PRECISION NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (level, player_id)
            );
            CREATE INDEX bests_board ON bests (level, steps, achieved_at, player_id);
            """),
    ];

    public static int Latest => Migrations[^1].Version;

    // any fixed number: the lock PostgreSQL servers take while one of them migrates
    private const long PostgresMigrationLock = 0x7454_4c42_0001;

    /// <summary>Brings the database up to <see cref="Latest"/>; returns the versions applied now.</summary>
    public static async Task<List<int>> MigrateAsync(Database db, ILogger log, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        if (db.Dialect == Dialect.Sqlite)
            await c.ExecuteAsync("PRAGMA journal_mode = WAL;", null, ct).ConfigureAwait(false);
        // SQLite's transaction takes the write lock at once (BEGIN IMMEDIATE): a second process waits
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        if (db.Dialect == Dialect.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", tx, ct, ("@key", PostgresMigrationLock)).ConfigureAwait(false);
        await c.ExecuteAsync("""
            CREATE TABLE IF NOT EXISTS schema_migrations (
                version INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                applied_at BIGINT NOT NULL
            )
            """, tx, ct).ConfigureAwait(false);
        var applied = new HashSet<int>();
        await using (var cmd = c.Command("SELECT version FROM schema_migrations", tx))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            while (await r.ReadAsync(ct).ConfigureAwait(false)) applied.Add(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
        int newest = applied.Count == 0 ? 0 : applied.Max();
        if (newest > Latest)
            throw new InvalidOperationException("the database has schema version " + newest + ", newer than this server's " + Latest + ": run a newer server on it");
        var now = new List<int>();
        foreach (var m in Migrations)
        {
            if (applied.Contains(m.Version)) continue;
            await ApplyAsync(c, tx, db, m, ct).ConfigureAwait(false);
            now.Add(m.Version);
            log.LogInformation("schema: applied version {Version} ({Name})", m.Version, m.Name);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return now;
    }

    private static async Task ApplyAsync(DbConnection c, DbTransaction tx, Database db, Migration m, CancellationToken ct)
    {
        foreach (var statement in m.Sql.Replace("{bytes}", db.BytesType, StringComparison.Ordinal).Split(';'))
        {
            if (string.IsNullOrWhiteSpace(statement)) continue;
            await c.ExecuteAsync(statement, tx, ct).ConfigureAwait(false);
        }
        await c.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)", tx, ct,
            ("@v", m.Version), ("@n", m.Name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }
}
