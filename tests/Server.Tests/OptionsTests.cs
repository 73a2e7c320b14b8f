/*
 * Checks ServerOptions.Parse by flattening its result to one line of text and comparing that with
 * the expected line, or with "error: " and the message when Parse returns null.
 */
namespace TorqueTrails.Server.Tests;

public sealed class OptionsTests
{
    /// <summary>
    /// Host options come back in one form: "--RateLimits:RunsPerMinutePerToken 20" is passed on
    /// joined by "=". An option needs its value, and some pairs contradict each other, such as
    /// --worker-only with --workers 0.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /tmp/x --workers 0", "data=/tmp/x workers=0 only=False host=")]
    [InlineData("--postgres Host=db;Database=tt --worker-only", "postgres=Host=db;Database=tt workers= only=True host=")]
    [InlineData("--urls http://0.0.0.0:8080 --RateLimits:RunsPerMinutePerToken 20 --Logging:LogLevel:Default=Warning",
        "workers= only=False host=--urls=http://0.0.0.0:8080 --RateLimits:RunsPerMinutePerToken=20 --Logging:LogLevel:Default=Warning")]
    [InlineData("--workers", "error: option --workers needs a whole number from 0 to 256")]
    [InlineData("--workers -1", "error: option --workers needs a whole number from 0 to 256, not '-1'")]
    [InlineData("--workers 1000", "error: option --workers needs a whole number from 0 to 256, not '1000'")]
    [InlineData("--replay-cpu-seconds 0", "error: option --replay-cpu-seconds needs a number of seconds above 0, not '0'")]
    [InlineData("--worker-only --workers 0", "error: --worker-only with --workers 0 would do nothing")]
    [InlineData("--worker-only --urls http://localhost:1", "error: --worker-only answers no requests: drop --urls")]
    [InlineData("--RateLimits:RunsPerMinutePerToken", "error: option --RateLimits:RunsPerMinutePerToken needs a value")]
    [InlineData("--frobnicate", "error: unknown option '--frobnicate'")]
    [InlineData("stray", "error: unexpected argument 'stray'")]
    public void The_command_line_reads_the_servers_options_and_passes_the_hosts_on(string line, string want)
    {
        // Splitting at each space means that no value in these cases can contain one.
        var o = ServerOptions.Parse(line.Split(' '), out var error);
        // The data and postgres parts appear only when set. Workers is always printed, and is
        // blank when the option was not given.
        string got = o == null ? "error: " + error
            : (o.DataDir != null ? "data=" + o.DataDir + " " : "") + (o.Postgres != null ? "postgres=" + o.Postgres + " " : "") +
              "workers=" + o.Workers + " only=" + o.WorkerOnly + " host=" + string.Join(" ", o.HostArgs);
        Assert.Equal(want, got);
    }
}
