/*
 * Tests the static Log: its file, its console output, its in-memory lines and its escaping of
 * outside text. As that state is shared by the whole process, the constructor points the console
 * at a StringWriter, and Dispose closes the file and puts the settings back. Every test instance
 * gets its own folder and a random tag, which it puts into its messages to tell them from lines
 * logged elsewhere.
 */
namespace TorqueTrails.Engine.Tests;

[Collection("Engine")]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-log-" + Guid.NewGuid().ToString("N"));
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];
    private readonly StringWriter _console = new();

    public LogTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = true;
        Log.ConsoleWriter = _console;
    }

    public void Dispose()
    {
        // The file is closed first so that its folder can be deleted below.
        Log.CloseFile();
        Log.ToConsole = false;
        Log.ConsoleWriter = null;
        Log.ConsoleLevel = LogLevel.Warning;
        Log.MaxFileBytes = 2 * 1024 * 1024;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string File_ => Path.Combine(_dir, "game.log");

    /// <summary>
    /// Keeps the lines carrying this instance's tag, in their order, so a line without the tag
    /// never disturbs an exact comparison.
    /// </summary>
    private List<string> Mine(IEnumerable<string> lines) => lines.Where(l => l.Contains(_tag, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_warning_repeated_every_frame_is_written_once_then_counted_and_the_console_shows_only_warnings_and_errors()
    {
        Log.OpenFile(File_);
        // 250 repeats reach the file as the 1st, the 10th and the 100th, plus a total when the
        // file is closed.
        for (int i = 0; i < 250; i++) Log.Warning("body " + _tag + " had a non-finite position");
        for (int i = 0; i < 3; i++) Log.Info("ride started " + _tag);
        Log.Error("scene " + _tag + " is broken");
        // Closing writes the total for the repeated warning, which is why that line comes after
        // the error in the list below.
        Log.CloseFile();

        Assert.Equal(new[]
        {
            "warning: body " + _tag + " had a non-finite position",
            "warning: body " + _tag + " had a non-finite position [10 times so far]",
            "warning: body " + _tag + " had a non-finite position [100 times so far]",
            "ride started " + _tag, "ride started " + _tag, "ride started " + _tag,
            "error: scene " + _tag + " is broken",
            "warning: body " + _tag + " had a non-finite position [250 times in all]",
        }, Mine(File.ReadAllLines(File_)));
        var console = Mine(_console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The file holds five lines that are warnings or errors, the console one fewer.
        Assert.Equal(4, console.Count);
        Assert.DoesNotContain(console, l => l.Contains("ride started", StringComparison.Ordinal));
        // The lines kept in memory are not thinned out: each of the 250 repeats is there.
        Assert.Equal(250, Log.Lines.Count(l => l.Text.Contains("body " + _tag, StringComparison.Ordinal)));

        Log.ConsoleLevel = LogLevel.Info;
        Log.Info("verbose " + _tag);
        Assert.Contains("verbose " + _tag, _console.ToString());
    }

    [Fact]
    public void The_log_file_stays_within_its_bound_and_keeps_the_one_before()
    {
        Log.MaxFileBytes = 20_000;
        File.WriteAllText(File_, new string('x', 30_000) + "\n");   // a big log from an earlier run
        Log.OpenFile(File_);
        // Opening moves a file that is already over the bound to ".1" whole: 30,000 letters and
        // the newline.
        Assert.Equal(30_001, new FileInfo(File_ + ".1").Length);
        // About 49 bytes a line makes some 146,000 in all, so the file fills up and rolls over
        // several times.
        for (int i = 0; i < 3000; i++) Log.Info("frame " + i + " " + _tag + " of a long run, one line each");
        Log.CloseFile();

        // The 100 bytes of slack allow for about a line around the bound of 20,000.
        Assert.InRange(new FileInfo(File_).Length, 1, 20_100);
        Assert.InRange(new FileInfo(File_ + ".1").Length, 19_900, 20_100);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        Assert.Equal("frame 2999 " + _tag + " of a long run, one line each", Mine(File.ReadAllLines(File_)).Last());
    }

    /// <summary>
    /// The limit counts only the text that is kept, and the dots come on top: ten letters cut at 4
    /// give "abcd...", while a text of exactly 4 stays whole.
    /// </summary>
    [Theory]
    [InlineData("news", 60, "news")]
    [InlineData("a\nwarning: forged", 60, "a\\nwarning: forged")]
    [InlineData("\r\t\u001b[2J\u007f\u0085\u2028\u202e", 60, "\\r\\t\\u001b[2J\\u007f\\u0085\\u2028\\u202e")]
    [InlineData("abcdefghij", 4, "abcd...")]
    [InlineData("abc\U0001F600", 4, "abc...")]   // the cut does not split the emoji's two halves
    [InlineData("abcd", 4, "abcd")]
    public void Outside_texts_are_escaped_and_cut(string text, int max, string logged) => Assert.Equal(logged, Log.Outside(text, max));

    [Fact]
    public void Every_line_of_the_file_is_one_of_ours_whatever_the_text_holds()
    {
        Log.OpenFile(File_);
        Log.Warning("fetch " + _tag + " failed\nerror: forged line\r\u001b[31m");
        Log.Error("crash " + _tag + ": System.Exception: boom\n   at Somewhere()");
        Log.CloseFile();
        // The continuation lines lack the tag, so four lines are taken from the first tagged one
        // on. A line break starts a line indented by four spaces, so "error: forged line" cannot
        // pass for an entry; the stack line's own three spaces make seven.
        Assert.Equal(new[]
        {
            "warning: fetch " + _tag + " failed",
            "    error: forged line\\r\\u001b[31m",
            "error: crash " + _tag + ": System.Exception: boom",
            "       at Somewhere()",
        }, File.ReadAllLines(File_).SkipWhile(l => !l.Contains(_tag, StringComparison.Ordinal)).Take(4));
    }
}
