/*
 * Turns the command line into a running process and its outcome into an exit code.
 * ServerOptions.Parse decides first: a mistake prints the usage to standard error, and help prints
 * it to standard output. Otherwise LeaderboardServer builds one of its two hosts, which runs until
 * shutdown.
 */
using Microsoft.Extensions.Hosting;

namespace TorqueTrails.Server;

/// <summary>The leaderboard service's executable.</summary>
public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public static async Task<int> Main(string[] args)
    {
        var o = ServerOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(ServerOptions.Usage);
            return ExitUsage;
        }
        if (o.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return ExitOk;
        }
        // Building is inside the try as well as running, since a missing content folder or a bad
        // level table already throws there. The listed exception types become one line and
        // ExitFailure; others escape with their stack trace.
        try
        {
            if (o.WorkerOnly)
            {
                using var host = LeaderboardServer.BuildWorkerOnly(o);
                await host.RunAsync().ConfigureAwait(false);
            }
            else
            {
                await using var app = LeaderboardServer.BuildApi(o);
                await app.RunAsync().ConfigureAwait(false);
            }
            return ExitOk;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine("error: the leaderboard server cannot start: " + e.Message);
            return ExitFailure;
        }
    }
}
