/*
 * Starts DesktopLinkOpener with stand-alone commands in place of a real browser opener and watches
 * what they leave behind. The first test uses a shell script that floods both output streams
 * before it writes its argument to a file; the second checks that unsuitable addresses are turned
 * down.
 */
namespace TorqueTrails.Engine.Tests;

[Collection("Engine")]
public sealed class LinkOpenerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-links-" + Guid.NewGuid().ToString("N"));

    public LinkOpenerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void An_opener_that_writes_much_to_its_output_runs_to_its_end()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/sh"), "needs a POSIX shell");
        // Repeats the check in a form the platform analyser understands, since SetUnixFileMode
        // below is not supported on Windows.
        if (!OperatingSystem.IsLinux()) return;
        // far more than a pipe holds on each stream: an opener whose output is never read blocks or dies
        string done = Path.Combine(_dir, "done");
        string script = Path.Combine(_dir, "opener.sh");
        // Under set -e the file is written only if both 300000-byte writes got through, so its
        // existence proves that neither stream blocked or broke. Its content is the address as the
        // opener received it.
        File.WriteAllText(script, "#!/bin/sh\nset -e\nhead -c 300000 /dev/zero | tr '\\0' o\nhead -c 300000 /dev/zero | tr '\\0' e >&2\necho \"$1\" > '" + done + "'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.True(new DesktopLinkOpener(script).Open("https://example.com/more-games"));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(done) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(File.Exists(done), "the opener never finished");
        // The shell creates the file before echo fills it, so reading at once could find it empty.
        Thread.Sleep(50);
        Assert.Equal("https://example.com/more-games", File.ReadAllText(done).Trim());
    }

    /// <summary>
    /// The last row has the right scheme but no host. Where /bin/true exists it would start without
    /// trouble, so a false result comes from the address and not from a failed launch.
    /// </summary>
    [Theory]
    [InlineData("http://example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://")]
    public void Only_https_links_are_opened(string url) => Assert.False(new DesktopLinkOpener("/bin/true").Open(url));
}
