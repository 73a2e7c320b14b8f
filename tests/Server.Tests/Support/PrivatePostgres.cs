using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TorqueTrails.Server.Testing;

/// <summary>
/// A PostgreSQL server of our own for a test run or a load test: initdb and pg_ctl in a temporary
/// folder, listening on 127.0.0.1 on a free port, trusted local logins, no fsync (its data is thrown
/// away). As root, the server runs as the postgres user, since initdb refuses root.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    private readonly string _bin;
    private readonly string _dir;
    private readonly bool _asPostgresUser;
    private int _databases;

    private PrivatePostgres(string bin, string dir, bool asPostgresUser, int port)
    {
        _bin = bin;
        _dir = dir;
        _asPostgresUser = asPostgresUser;
        Port = port;
    }

    public int Port { get; }

    public const string User = "tt";

    /// <summary>The folder of initdb and pg_ctl, or null (with why) when PostgreSQL is not installed.</summary>
    public static string? FindPrograms(out string why)
    {
        why = "";
        var candidates = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).Select(d => Path.Combine(d, "bin")));
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)) candidates.Add(p);
        foreach (var c in candidates)
            if (File.Exists(Path.Combine(c, "initdb")) && File.Exists(Path.Combine(c, "pg_ctl"))) return c;
        why = "PostgreSQL is not installed here (no initdb and pg_ctl under /usr/lib/postgresql/*/bin or on the PATH; apt-get install postgresql brings them)";
        return null;
    }

    /// <summary>Starts a server; throws with its log when it does not come up.</summary>
    public static PrivatePostgres Start(string bin)
    {
        bool root = Environment.UserName == "root";
        var dir = Path.Combine(Path.GetTempPath(), "tt-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        if (root) Run("chown", ["postgres", dir], false);
        var data = Path.Combine(dir, "data");
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", User, "-E", "UTF8", "--no-sync", "--no-instructions"], root);
        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreePort();
            try
            {
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-w", "-t", "60", "-l", Path.Combine(dir, "log"), "-o",
                    "-p " + port + " -k " + dir + " -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300", "start"], root);
                return new PrivatePostgres(bin, dir, root, port);
            }
            catch (InvalidOperationException e) { last = e; }
        }
        string log = File.Exists(Path.Combine(dir, "log")) ? File.ReadAllText(Path.Combine(dir, "log")) : "";
        throw new InvalidOperationException("PostgreSQL did not start: " + last?.Message + "\n" + log);
    }

    /// <summary>The connection string of a database of this server.</summary>
    public string ConnectionString(string database = "postgres") =>
        "Host=127.0.0.1;Port=" + Port + ";Username=" + User + ";Database=" + database + ";Pooling=true;Maximum Pool Size=100";

    /// <summary>A new empty database, so each test starts from nothing.</summary>
    public string CreateDatabase()
    {
        string name = "tt_" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..6];
        using var c = new Npgsql.NpgsqlConnection(ConnectionString());
        c.Open();
        using var cmd = c.CreateCommand();
        // a name we made ourselves, of letters, digits and underscores only
        cmd.CommandText = "CREATE DATABASE " + name;
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        try { Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"], _asPostgresUser); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void Run(string program, string[] args, bool asPostgresUser)
    {
        var psi = new ProcessStartInfo(asPostgresUser ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (asPostgresUser)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException(Path.GetFileName(program) + " did not end within 2 minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(program) + " exited " + p.ExitCode + ": " + stderr.Result + stdout.Result);
    }
}
