using TorqueTrails.Server.Testing;

namespace TorqueTrails.Server.Tests.Support;

/// <summary>One private PostgreSQL for the whole test run; each test takes a fresh database of it.</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly PrivatePostgres? _server;

    public PostgresFixture()
    {
        var bin = PrivatePostgres.FindPrograms(out var why);
        if (bin == null)
        {
            Missing = why;
            return;
        }
        // installed but failing to start is a fault to see, not a reason to skip
        _server = PrivatePostgres.Start(bin);
    }

    /// <summary>Why the PostgreSQL tests are skipped, or null when they run.</summary>
    public string? Missing { get; }

    public string NewDatabase()
    {
        Skip.If(Missing != null, Missing);
        return _server!.CreateDatabase();
    }

    public void Dispose() => _server?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A fresh SQLite folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tt-server-" + Guid.NewGuid().ToString("N")[..10]);

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Where a test class's databases come from: SQLite folders or PostgreSQL databases.</summary>
public interface IDatabaseKind
{
    bool Postgres { get; }
    /// <summary>A fresh, empty database: a connection string or a folder.</summary>
    string NewDatabase();
}

public sealed class SqliteDatabases : IDatabaseKind, IDisposable
{
    private readonly List<TempFolder> _folders = new();

    public bool Postgres => false;

    public string NewDatabase()
    {
        var f = new TempFolder();
        _folders.Add(f);
        return f.Path;
    }

    public void Dispose()
    {
        foreach (var f in _folders) f.Dispose();
    }
}

public sealed class PostgresDatabases(PostgresFixture fixture) : IDatabaseKind
{
    public bool Postgres => true;

    public string NewDatabase() => fixture.NewDatabase();
}
