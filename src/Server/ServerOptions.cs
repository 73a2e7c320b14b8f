/*
 * Parses the command line in one pass from left to right into the server's own settings and a list
 * of arguments for the host's configuration. Parse stops at the first mistake and returns null
 * with a message. Checks that concern several options wait until the pass is over, so the order of
 * options does not matter. Settings left null mean that the code composing the server picks the
 * default.
 */
using System.Globalization;

namespace TorqueTrails.Server;

/// <summary>The server's own options; everything else on the command line goes to ASP.NET Core's configuration.</summary>
public sealed class ServerOptions
{
    public string? DataDir { get; set; }
    /// <summary>
    /// Takes precedence over DataDir when both are given.
    /// </summary>
    public string? Postgres { get; set; }
    /// <summary>Verification workers in this process; null for the default.</summary>
    public int? Workers { get; set; }
    public bool WorkerOnly { get; set; }
    /// <summary>
    /// Above 0 and at most 3600 when set by Parse; null keeps the default in WorkerSettings.
    /// </summary>
    public double? ReplayCpuSeconds { get; set; }
    public bool Help { get; set; }
    /// <summary>The arguments left for ASP.NET Core (--urls, --RateLimits:..., --Logging:...).</summary>
    public List<string> HostArgs { get; } = new();

    /// <summary>
    /// The defaults quoted here are set elsewhere, for example the 2 workers in BuildApi and one
    /// per processor in BuildWorkerOnly, so a change there has to be repeated in this text.
    /// </summary>
    public const string Usage = """
        Usage: TorqueTrails.Server [options]

        The leaderboard service: takes recorded rides, replays each headless with this build's engine
        and content, and lists only the times its own replays reach.

        Options:
          --urls URLS               where to listen (default http://localhost:5000); the standard
                                    ASP.NET Core option, e.g. --urls http://0.0.0.0:8080
          --data-dir DIR            keep the SQLite database (leaderboard.db) in DIR (default:
                                    $XDG_DATA_HOME/TorqueTrailsServer or ~/.local/share/TorqueTrailsServer)
          --postgres CONNECTION     use PostgreSQL instead (also the ConnectionStrings__Postgres
                                    variable), e.g. "Host=db;Database=tt;Username=tt;Password=..."
          --workers N               verification workers in this process (default 2; 0 for an
                                    instance that only answers the API)
          --worker-only             no API: only verify runs from the database (default workers:
                                    one per processor)
          --replay-cpu-seconds S    processor time one replay may use (default 10)
          --RateLimits:NAME=N       PlayersPerHourPerAddress (10), RunsPerMinutePerToken (10),
                                    RunsPerMinutePerAddress (60), RequestsPerMinutePerAddress (600)
          --ForwardedFor:KnownProxies=IP[,IP...]
                                    behind these proxies, the address a request came from is the one
                                    they forward (X-Forwarded-For), for the limits per address
          --help                    show this help and quit
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message naming it.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new ServerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the current option's value and moves the loop's index
            // past it. Returns null without moving when there is none or it starts with two
            // dashes: "--data-dir --help" is a missing value, not a folder called "--help". A
            // single dash passes, so "--workers -5" reaches the number check and is refused there
            // with its text.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    // Does not end the loop, so a mistake elsewhere still wins: "--help --bogus"
                    // is reported as an error.
                    o.Help = true;
                    break;
                case "--worker-only":
                    o.WorkerOnly = true;
                    break;
                case "--data-dir" or "--postgres":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) { error = "option " + a + " needs a value"; return null; }
                    if (a == "--data-dir") o.DataDir = v;
                    else o.Postgres = v;
                    break;
                }
                case "--workers":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so "-1", "+4" and " 4" fail, as do a
                    // missing value and a number too large for an int. 0 is allowed.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 256)
                    {
                        error = "option --workers needs a whole number from 0 to 256" + (v == null ? "" : ", not '" + v + "'");
                        return null;
                    }
                    o.Workers = n;
                    break;
                }
                case "--replay-cpu-seconds":
                {
                    var v = Value();
                    // Accepts digits with a decimal point whatever the machine's culture: "2.5"
                    // passes, "2,5" and "1e3" do not. Written as !(s > 0) rather than s <= 0, the
                    // test also refuses NaN, for which both comparisons are false.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 3600)
                    {
                        error = "option --replay-cpu-seconds needs a number of seconds above 0" + (v == null ? "" : ", not '" + v + "'");
                        return null;
                    }
                    o.ReplayCpuSeconds = s;
                    break;
                }
                case "--urls":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) { error = "option --urls needs a value"; return null; }
                    // Joined into one argument, which the worker-only check below can recognise by
                    // its start.
                    o.HostArgs.Add("--urls=" + v);
                    break;
                }
                default:
                    // ASP.NET Core's own settings, as --Section:Key=value or --Section:Key value
                    if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':', StringComparison.Ordinal))
                    {
                        // Both spellings end up as one "--Section:Key=value" argument. "--urls="
                        // followed by a URL also arrives here, since the URL contains a colon, and
                        // is passed on unchanged.
                        if (a.Contains('=', StringComparison.Ordinal)) o.HostArgs.Add(a);
                        else if (Value() is { } v) o.HostArgs.Add(a + "=" + v);
                        else { error = "option " + a + " needs a value"; return null; }
                        break;
                    }
                    // The cases above match whole arguments, so "--workers=4" ends here as an
                    // unknown option: the server's own options take their value as a separate
                    // argument.
                    error = a.StartsWith('-') ? "unknown option '" + a + "'" : "unexpected argument '" + a + "'";
                    return null;
            }
        }
        // Compares with an explicit 0 only; null means one worker per processor in this mode and
        // passes.
        if (o.WorkerOnly && o.Workers == 0) { error = "--worker-only with --workers 0 would do nothing"; return null; }
        // The prefix test catches both forms of the option, the one joined above and the one
        // passed through unchanged.
        if (o.WorkerOnly && o.HostArgs.Exists(h => h.StartsWith("--urls", StringComparison.Ordinal))) { error = "--worker-only answers no requests: drop --urls"; return null; }
        return o;
    }
}
