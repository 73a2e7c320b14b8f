/*
 * Turns the game's sound recipes into WAV files, or times how long they take to generate. Run
 * picks a mode from the first argument and returns the process exit code: 0 when done, 2 for a
 * wrong call. Write creates one clip and hands it to WavFile, and Time creates clips without
 * saving them. An ArgumentException from anywhere below ends here as a plain message and code 2.
 */
using System.Diagnostics;
using TorqueTrails.Game.Audio;
using TorqueTrails.Tools.ClipWriter;

const string Usage = """
    Writes the game's synthesised sounds to WAV files.
      ClipWriter --list                          list the recipe names
      ClipWriter RECIPE FILE.wav [--repeat N]    write one recipe (N copies back to back)
      ClipWriter --all FOLDER [--repeat N]       write every recipe as FOLDER/NAME.wav
      ClipWriter --time [ROUNDS]                 time the generation of all recipes
    """;

try
{
    return Run(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

static int Run(string[] args)
{
    // Both cases print the usage, but a call without arguments counts as a mistake and returns 2,
    // while asking for help returns 0.
    if (args.Length == 0 || args[0] is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return args.Length == 0 ? 2 : 0;
    }

    switch (args[0])
    {
        case "--list":
            foreach (string name in ClipRecipes.Names)
            {
                Console.WriteLine(ClipRecipes.IsLoop(name) ? $"{name} (loop)" : name);
            }

            return 0;
        case "--time":
            return Time(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
        case "--all":
        {
            if (args.Length < 2)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            // Does nothing if the folder is already there.
            Directory.CreateDirectory(args[1]);
            // The search starts at 2, past the mode and the folder.
            int repeat = Repeat(args, 2);
            foreach (string name in ClipRecipes.Names)
            {
                Write(name, Path.Combine(args[1], name + ".wav"), repeat);
            }

            return 0;
        }

        default:
            // Anything that is not a known switch is taken as a recipe name, and the file name
            // must follow it.
            if (args.Length < 2)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            Write(args[0], args[1], Repeat(args, 2));
            return 0;
    }
}

static int Repeat(string[] args, int from)
{
    // Stops one short of the end so that a value follows the switch. With RECIPE FILE.wav --repeat
    // 3 it finds the switch at index 2 and reads index 3. Without a match the result is 1, and
    // zero or negative numbers are raised to 1.
    for (int i = from; i < args.Length - 1; i++)
    {
        if (args[i] == "--repeat")
        {
            return Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    return 1;
}

static void Write(string recipe, string path, int repeat)
{
    var clip = ClipRecipes.Create(recipe);
    WavFile.Write(path, clip, repeat);
    string copies = repeat > 1 ? $" (written {repeat} times)" : "";
    // Samples and seconds describe a single copy; the note at the end tells how many were written.
    Console.WriteLine($"{path}: {clip.Samples.Length} samples, {clip.length:0.000} s at {clip.SampleRate} Hz{copies}");
}

// The first round includes JIT compilation, which a player pays once at start-up.
static int Time(int rounds)
{
    var process = Process.GetCurrentProcess();
    for (int round = 1; round <= rounds; round++)
    {
        // Process can hand back cached figures, so it is refreshed before each reading of the CPU
        // time.
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        long samples = 0;
        foreach (string name in ClipRecipes.Names)
        {
            samples += ClipRecipes.Create(name).Samples.Length;
        }

        clock.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        // A sample is a 4-byte float, so 262,144 samples show as 1.0 MiB. CPU time covers the
        // whole process and can exceed the wall time when other threads are busy.
        Console.WriteLine($"round {round}: {ClipRecipes.Names.Count} clips, {samples} samples ({samples * 4 / 1024.0 / 1024.0:0.0} MiB), wall {clock.Elapsed.TotalMilliseconds:0} ms, cpu {cpu.TotalMilliseconds:0} ms");
    }

    // Timed after the rounds, so that the first-call cost stays out of the single figures.
    foreach (string name in ClipRecipes.Names)
    {
        var clock = Stopwatch.StartNew();
        var clip = ClipRecipes.Create(name);
        Console.WriteLine($"  {name,-13} {clip.length,6:0.000} s  {clock.Elapsed.TotalMilliseconds,6:0.0} ms");
    }

    return 0;
}
