using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TorqueTrails.Server.Data;

public enum Dialect { Sqlite, Postgres }

/// <summary>
/// Where the leaderboard lives: a SQLite file in a folder of its own (one machine, one or a few
/// processes) or a PostgreSQL database that any number of API and worker processes share.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "leaderboard.db";

    private readonly string? _sqlite;
    private readonly NpgsqlDataSource? _postgres;

    private Database(Dialect dialect, string? sqlite, NpgsqlDataSource? postgres, string description)
    {
        Dialect = dialect;
        _sqlite = sqlite;
        _postgres = postgres;
        Description = description;
    }

    public Dialect Dialect { get; }

    /// <summary>Which database, as the log may show it: no password, no user.</summary>
    public string Description { get; }

    public static Database Sqlite(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.GetFullPath(Path.Combine(folder, SqliteFileName));
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // a writer waits this long for another process's or thread's write to end
            DefaultTimeout = 30,
        }.ToString();
        return new Database(Dialect.Sqlite, cs, null, "SQLite " + path);
    }

    public static Database Postgres(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new ArgumentException("the PostgreSQL connection string cannot be read: " + e.Message, nameof(connectionString)); }
        // error details carry the values of a statement (a name): never let them into a log
        b.IncludeErrorDetail = false;
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "torque-trails-leaderboard";
        var source = NpgsqlDataSource.Create(b.ToString());
        return new Database(Dialect.Postgres, null, source, "PostgreSQL " + (b.Host ?? "?") + ":" + b.Port + "/" + (b.Database ?? ""));
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(_sqlite);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            using var pragmas = c.CreateCommand();
            // the write-ahead log lets readers go on while a worker writes; NORMAL is safe with it
            pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
            await pragmas.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The type of a column of bytes in this database.</summary>
    public string BytesType => Dialect == Dialect.Postgres ? "BYTEA" : "BLOB";

    /// <summary>A write that broke a unique rule (a name taken, a ride already listed).</summary>
    public static bool IsUniqueViolation(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } ||
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public async ValueTask DisposeAsync()
    {
        if (_postgres != null) await _postgres.DisposeAsync().ConfigureAwait(false);
        if (_sqlite != null) SqliteConnection.ClearAllPools();
    }
}

/// <summary>Small helpers that keep every statement parameterised.</summary>
internal static class Sql
{
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecuteAsync(this DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    public static string? Text(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    public static long? Long(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static double? Double(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToDouble(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static byte[] Bytes(this DbDataReader r, int i) => r.IsDBNull(i) ? [] : (byte[])r.GetValue(i);
}
