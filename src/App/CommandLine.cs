/*
 * Turns the command-line arguments into the RunOptions that the rest of the start-up reads. Parse
 * walks the arguments once, and options that take a value pull the next argument in through a
 * local function that moves the same index on. The first mistake ends the reading with null and a
 * message; on success the message is null and the options are returned. Rules about pairs of
 * options are checked after the walk, so the order in which they are typed makes no difference.
 * Paths and addresses are kept as text here: no file is opened and nothing is fetched.
 */
using System.Globalization;

namespace TorqueTrails.App;

/// <summary>The options of one run, read from the command line.</summary>
public sealed class RunOptions
{
    public string? Scene { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Null when no limit was given; Parse stores only whole numbers above 0, so a reader need not
    /// handle zero or less.
    /// </summary>
    public int? Frames { get; set; }
    /// <summary>
    /// Null when no limit was given; otherwise finite and above 0. May be given together with
    /// Frames, as Parse does not make them exclude each other.
    /// </summary>
    public double? Seconds { get; set; }
    public string? InputFile { get; set; }
    public string? RecordFile { get; set; }
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    public bool Bench { get; set; }
    /// <summary>During --bench, the menu requested every 40 frames (keeps its panels sliding).</summary>
    public string? BenchMenu { get; set; }
    /// <summary>During --bench, leave each part of the picture out in turn and say what it cost.</summary>
    public bool BenchSplit { get; set; }
    public bool Verbose { get; set; }
    public bool Help { get; set; }
    /// <summary>
    /// Wins over the settings file's address when not null. Parse only makes sure it is not empty;
    /// DesktopServices.Install checks the address itself, and a refused one gives a warning and the
    /// local defaults.
    /// </summary>
    public string? RemoteConfig { get; set; }
    /// <summary>The online leaderboard's address; overrides the settings file's.</summary>
    public string? Leaderboard { get; set; }
    /// <summary>
    /// DesktopServices.Install copies this into the world's isDevelopmentBuild, which is off unless
    /// asked for here.
    /// </summary>
    public bool Dev { get; set; }
    /// <summary>"auto", "high" or "low"; null leaves it to the settings file.</summary>
    public string? Quality { get; set; }
    /// <summary>A track file to copy into the player's tracks and ride (or edit, with <see cref="Edit"/>).</summary>
    public string? Track { get; set; }
    public bool Edit { get; set; }
}

/// <summary>Reads the command line by hand: a handful of options needs no parser library.</summary>
public static class CommandLine
{
    /// <summary>
    /// The indentation of the closing quotes is cut from each line of this raw string, so the text
    /// must stay at least that far to the right to compile. Nothing ties it to the switch in Parse:
    /// an option added, renamed or dropped there has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage: TorqueTrails [options]

        Options:
          --scene NAME        start in the scene NAME instead of the first scene of the build
          --headless          no window and no sound: run on a fixed clock as fast as possible;
                              give it an end with --frames, --seconds or --input
          --frames N          stop after N frames
          --seconds S         stop after S seconds of game time
          --input FILE        replay the recorded ride in FILE, in the level it was recorded in;
                              headless, the run ends two seconds after the ride
          --record FILE       record this run's input into FILE (written when the run ends; if FILE
                              cannot be written, into the data folder instead, and the exit is 1)
          --screenshot PATH   save a PNG screenshot of the last frame to PATH
          --track FILE        copy the track (a level description) FILE into DIR/tracks and ride
                              it; a track with problems opens in the track editor instead
          --edit              with --track: open the track in the track editor
          --data-dir DIR      keep the preferences (prefs.json) and the log (game.log) in DIR
                              (default: $XDG_DATA_HOME/TorqueTrails or ~/.local/share/TorqueTrails)
          --bench             measure frame times: 300 frames of a bare window first, then the scene
          --bench-menu NAME   with --bench: request the menu NAME every 40 frames, so its panels
                              slide all through the measurement (e.g. --bench-menu MainMenu)
          --bench-split       with --bench: leave each part of the picture out in turn (sky,
                              scenery, moving things, backdrop, see-through things, UI) and say
                              what each costs of the frame
          --remote-config URL fetch the remote configuration from URL (https, or http on this
                              machine); overrides "remoteConfig" in DIR/settings.json
          --leaderboard URL   send new best times to the online leaderboard at URL and show its
                              boards (https, or http on this machine); overrides "leaderboard"
                              in DIR/settings.json
          --quality Q         auto (from the screen and memory), high (multisampling, fog, far
                              view) or low; overrides "quality" in DIR/settings.json
          --dev               a development build: F3 shows the frame counter, F2 the slider
                              panel
          --verbose           also show the game's log lines (always kept in game.log)
          --help              show this help and quit

        Keys: arrows or WASD ride, R restarts the level (held: back to the last
        checkpoint), F plants the practice flag, Escape or P pauses and resumes, F11 toggles
        full screen, G saves a screenshot and H one at five times the size (DIR/screenshots).
        In the menus: arrows and Tab move the focus, Enter or Space presses, Escape goes back.
        A gamepad rides with its triggers and left stick; Start pauses. Volumes, display,
        quality, the riding keys and the best-run ghost are on the SETTINGS screen
        (DIR/settings.json); best runs are kept in DIR/bestruns.
        Ctrl+C ends the run as closing the window does: progress and the recording are saved.
        Without a display, run under `xvfb-run -a` or with --headless.
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message naming it.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new RunOptions();
        error = null;
        // An option given twice is no mistake: the later value overwrites the earlier, so
        // "--frames 10 --frames 20" leaves 20.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Gives the current option's value, or null when there is none. It captures i, so call
            // it once per option: a second call would swallow the argument after the value.
            string? Value()
            {
                // An argument that starts with two dashes counts as the next option, not as a
                // value: "--record --bench" reports that --record lacks its value. One dash is let
                // through, so "--frames -5" reaches the number check and gets its more exact
                // message.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    // Only sets the flag: the remaining arguments are still read and the checks
                    // after the loop still apply.
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--bench":
                    o.Bench = true;
                    break;
                case "--bench-split":
                    o.BenchSplit = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                case "--edit":
                    o.Edit = true;
                    break;
                case "--remote-config" or "--leaderboard":
                {
                    var v = Value();
                    // An empty argument (such as "" from the shell) is refused like a missing one,
                    // so a stored address is never empty.
                    if (string.IsNullOrEmpty(v)) { error = "option " + a + " needs a value"; return null; }
                    if (a == "--leaderboard") o.Leaderboard = v;
                    else o.RemoteConfig = v;
                    break;
                }
                case "--quality":
                {
                    var v = Value();
                    if (v == null) { error = "option --quality needs a value"; return null; }
                    // The comparison is exact, so "High" is refused. An empty value also ends here
                    // and is quoted in the message.
                    if (v is not ("auto" or "high" or "low")) { error = "option --quality takes auto, high or low, not '" + v + "'"; return null; }
                    o.Quality = v;
                    break;
                }
                case "--scene" or "--input" or "--record" or "--screenshot" or "--data-dir" or "--bench-menu" or "--track":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) { error = "option " + a + " needs a value"; return null; }
                    // The last branch takes whatever was not matched before it, so a name added to
                    // the case label needs its own branch here or its value would land in DataDir.
                    if (a == "--scene") o.Scene = v;
                    else if (a == "--bench-menu") o.BenchMenu = v;
                    else if (a == "--input") o.InputFile = v;
                    else if (a == "--record") o.RecordFile = v;
                    else if (a == "--screenshot") o.Screenshot = v;
                    else if (a == "--track") o.Track = v;
                    else o.DataDir = v;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null) { error = "option --frames needs a value"; return null; }
                    // NumberStyles.None takes digits alone: "+5", "1,000" and " 5" fail, and so
                    // does a number too large for an int. "0" does parse, which is why n is tested
                    // as well.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "option --frames needs a whole number above 0, not '" + v + "'";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    if (v == null) { error = "option --seconds needs a value"; return null; }
                    // "2.5" passes whatever the system's language, while signs and exponents such
                    // as "1e3" fail. The test is written !(s > 0) because it also catches NaN,
                    // which s <= 0 would let through; the infinity test keeps the limit one that
                    // can be reached.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
                    {
                        error = "option --seconds needs a number of seconds above 0, not '" + v + "'";
                        return null;
                    }
                    o.Seconds = s;
                    break;
                }
                default:
                    // Tells a mistyped option from a stray word: "-x" is an unknown option,
                    // "level1" an unexpected argument. No bare arguments are accepted.
                    error = a.StartsWith('-') ? "unknown option '" + a + "'" : "unexpected argument '" + a + "'";
                    return null;
            }
        }
        // From here on the options are judged together, which has to wait until all are read:
        // "--edit --track FILE" is as good as the other way round. The first broken rule is the
        // one reported.
        if (o.Headless && o.Bench) { error = "--bench measures drawing and needs a window: drop --headless"; return null; }
        if (o.BenchMenu != null && !o.Bench) { error = "--bench-menu goes with --bench"; return null; }
        if (o.BenchSplit && !o.Bench) { error = "--bench-split goes with --bench"; return null; }
        if (o.Edit && o.Track == null) { error = "--edit goes with --track FILE"; return null; }
        if (o.Track != null && (o.Scene != null || o.InputFile != null)) { error = "--track chooses the scene: drop --scene and --input"; return null; }
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs a window: drop --headless"; return null; }
        // Any one of the three gives the run an end; a replay counts because a headless run stops
        // shortly after the recorded ride does.
        if (o.Headless && o.InputFile == null && o.Frames == null && o.Seconds == null)
        {
            error = "--headless runs until told to stop: add --frames N, --seconds S or --input FILE";
            return null;
        }
        // Both paths are made absolute first, so "ride.txt" and "./ride.txt" count as the same
        // file. Without this check, the recording written when the run ends would replace the ride
        // being replayed.
        if (o.InputFile != null && o.RecordFile != null && Path.GetFullPath(o.InputFile) == Path.GetFullPath(o.RecordFile))
        {
            error = "--input and --record name the same file";
            return null;
        }
        return o;
    }
}
