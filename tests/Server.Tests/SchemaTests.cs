/*
 * Runs the schema migrations against a real database, with one test body shared by a SQLite and a
 * PostgreSQL subclass. The base class asks its IDatabaseKind for an empty database and opens it
 * through Open, which picks the matching Database factory. The steps build on each other: migrate
 * concurrently, migrate again, then plant a future version and expect a refusal.
 */
using Microsoft.Extensions.Logging.Abstractions;
using TorqueTrails.Server.Data;
using TorqueTrails.Server.Tests.Support;

namespace TorqueTrails.Server.Tests;

/// <summary>One list of migrations for both databases: applied once, by one of several starting servers, never over a newer schema.</summary>
public abstract class SchemaTests(IDatabaseKind databases) : IDisposable
{
    public void Dispose() => (databases as IDisposable)?.Dispose();

    private Database Open(string where) => databases.Postgres ? Database.Postgres(where) : Database.Sqlite(where);

    /// <summary>
    /// Skippable because NewDatabase skips the test when PostgreSQL is missing.
    /// </summary>
    [SkippableFact]
    public async Task Servers_starting_together_apply_each_migration_once_and_refuse_a_newer_schema()
    {
        var where = databases.NewDatabase();
        var applied = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            await using var db = Open(where);
            return await Schema.MigrateAsync(db, NullLogger.Instance);
        })));
        // The four result lists are joined and sorted, so a version applied by two servers would
        // appear twice and break the match.
        Assert.Equal(Schema.Migrations.Select(m => m.Version), applied.SelectMany(a => a).Order());

        await using var db = Open(where);
        Assert.Empty(await Schema.MigrateAsync(db, NullLogger.Instance));
        await using (var c = await db.OpenAsync())
        await using (var cmd = c.CreateCommand())
        {
            // One above Schema.Latest makes the database look migrated by a later build.
            cmd.CommandText = "INSERT INTO schema_migrations (version, name, applied_at) VALUES (" + (Schema.Latest + 1) + ", 'from a newer server', 0)";
            await cmd.ExecuteNonQueryAsync();
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Schema.MigrateAsync(db, NullLogger.Instance));
        Assert.Contains("newer than this server's", e.Message);
    }
}

public sealed class SqliteSchemaTests() : SchemaTests(new SqliteDatabases());

[Collection(PostgresCollection.Name)]
public sealed class PostgresSchemaTests(PostgresFixture postgres) : SchemaTests(new PostgresDatabases(postgres));
