namespace TorqueTrails.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: the console (standard error: warnings and errors, or every line when asked) and
/// a log file in the data folder (every line), kept to a bounded size. A warning or error repeated
/// word for word is written once and then counted, so one fault a frame cannot flood either. Control
/// characters are written escaped and the lines after the first of a text are indented, so nothing
/// written can pass for a line of its own. Tests can read the lines back.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;
    private static readonly List<(LogLevel Level, string Text)> Recent = new();
    private static readonly Dictionary<string, long> Repeats = new(StringComparer.Ordinal);

    /// <summary>When false nothing is written to the console (tests and benchmarks keep it quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The least severe lines the console shows: warnings and errors, unless the player asks for all.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Where console lines go; null for standard error.</summary>
    public static TextWriter? ConsoleWriter { get; set; }

    /// <summary>The log file is started afresh past this size; the one before is kept as FILE.1.</summary>
    public static long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>How many recent lines are kept in memory for <see cref="Lines"/>.</summary>
    public static int KeepLines { get; set; } = 2000;

    /// <summary>Distinct repeated lines counted at once; past that the counts start over.</summary>
    private const int MaxCounted = 1024;

    /// <summary>Raised for every line (any thread), repeated or not.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        text = Escape(text, keepNewlines: true, int.MaxValue);
        lock (Gate)
        {
            Recent.Add((level, text));
            if (Recent.Count > KeepLines) Recent.RemoveRange(0, Recent.Count - KeepLines);
            string line = level switch
            {
                LogLevel.Warning => "warning: " + text,
                LogLevel.Error => "error: " + text,
                _ => text,
            };
            if (level == LogLevel.Info) Emit(level, line);
            else
            {
                if (Repeats.Count >= MaxCounted && !Repeats.ContainsKey(line)) Repeats.Clear();
                Repeats.TryGetValue(line, out long seen);
                Repeats[line] = ++seen;
                // the first time in full, then a note at 10, 100, 1000... repeats
                if (seen == 1) Emit(level, line);
                else if (IsPowerOfTen(seen)) Emit(level, line + " [" + seen + " times so far]");
            }
        }
        LineWritten?.Invoke(level, text);
    }

    /// <summary>Longest text from outside the game that <see cref="Outside"/> writes whole.</summary>
    public const int OutsideLength = 120;

    /// <summary>
    /// A text that came from outside the game (a file, a server, the command line) made fit for a log
    /// line: control characters escaped (a newline as \n, others as \uXXXX) and cut after
    /// <paramref name="maxLength"/> characters, with "..." where it was cut.
    /// </summary>
    public static string Outside(string? text, int maxLength = OutsideLength) => Escape(text ?? "", keepNewlines: false, maxLength);

    private static string Escape(string text, bool keepNewlines, int maxLength)
    {
        if (text.Length <= maxLength)
        {
            int k = 0;
            while (k < text.Length && Plain(text[k], keepNewlines)) k++;
            if (k == text.Length) return text;
        }
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // a cut never splits a character made of two halves
            if (i >= maxLength || (i == maxLength - 1 && char.IsHighSurrogate(c) && text.Length > maxLength)) { sb.Append("..."); break; }
            if (Plain(c, keepNewlines)) sb.Append(c);
            else if (c == '\n' && keepNewlines) sb.Append("\n    ");
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool Plain(char c, bool inOwnText) => !NeedsEscape(c) || (inOwnText && c == '\t');

    // C0 and C1 controls, DEL, the Unicode line and paragraph separators and the direction overrides,
    // which could make a line read as something else in a terminal or an editor
    private static bool NeedsEscape(char c) =>
        c < ' ' || (c >= '\u007f' && c <= '\u009f') || c is '\u2028' or '\u2029' || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    private static void Emit(LogLevel level, string line)
    {
        if (ToConsole && level >= ConsoleLevel) (ConsoleWriter ?? Console.Error).WriteLine(line);
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
            _fileBytes += line.Length + 1;
            if (_fileBytes > MaxFileBytes) Rotate();
        }
        catch (IOException) { _file = null; }
    }

    /// <summary>Opens (appending) a log file; failures leave the console log only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                _file = null;
                _filePath = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                var existing = new FileInfo(_filePath);
                if (existing.Exists && existing.Length > MaxFileBytes) KeepOld();
                OpenAppend();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine("warning: cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    private static void OpenAppend()
    {
        var fs = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs) { AutoFlush = true };
    }

    private static void KeepOld() => File.Move(_filePath!, _filePath + ".1", overwrite: true);

    private static void Rotate()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            KeepOld();
            OpenAppend();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("warning: cannot start a new log file " + _filePath + ": " + e.Message);
        }
    }

    /// <summary>Writes how often each counted line came in all, then closes the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            foreach (var (line, seen) in Repeats)
                if (seen > 1 && !IsPowerOfTen(seen)) Emit(LogLevel.Info, line + " [" + seen + " times in all]");
            Repeats.Clear();
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>A copy of the recent lines.</summary>
    public static IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    public static bool Contains(string fragment)
    {
        lock (Gate) return Recent.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public static void Clear()
    {
        lock (Gate) Recent.Clear();
    }
}
