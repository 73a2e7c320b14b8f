using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TorqueTrails.Desktop.Tests;

/// <summary>
/// Every benchmark and tool the README lists, started as its command line starts it with the
/// smallest budget it takes: each must exit 0 and print its figures (a bench that crashes at start
/// or stops printing a figure fails here, not on the day someone needs the figure).
/// </summary>
public sealed class ToolRunTests
{
    public static TheoryData<string, string, bool, string> Tools => new()
    {
        // program, arguments, needs a window, a figure line it must print
        { "EngineBench", "--quick", false, @"frame with 1000 updating behaviours: \d+\.\d us mean" },
        { "EngineBench", "--quick", false, @"preference flush .*median \d+\.\d+ ms" },
        { "PhysicsBench", "--quick", false, @"engine bridge, one frame with one physics step: \d+\.\d us per step" },
        { "PhysicsBench", "--quick", false, @"solver contacts \(broad-phase pairs\) per step: bridge \d+\.\d" },
        { "RideBench", "--quick", false, @"frame with one physics step, rider riding: \d+\.\d+ ms" },
        { "RideBench", "--quick", false, @"load \+ ride \+ filled scorecard, headless: first \d+ ms" },
        { "TweenBench", "--quick", false, @"headless frame with 50 sliding UI panels: median \d+\.\d us" },
        { "MenuBench", "--quick --headless", false, @"open Sky list \(built now\) +max +\d+\.\d+ ms" },
        { "MenuBench", "--quick", true, @"in a window at \d+ x \d+.*\n(.*\n)*.*world selection idle +max +\d+\.\d+ ms" },
        { "ShopBench", "--quick", true, @"shop, pages dragged back and forth +median \d+\.\d+ ms" },
        { "App", "--scene AirportLevel1 --bench --frames 20", true, @"scene AirportLevel1 \(20\) +mean +\d+\.\d+ ms.*fps" },
        { "App", "--scene MainMenu --bench --bench-menu MainMenu --frames 20", true, @"scene MainMenu \(20\) +mean +\d+\.\d+ ms" },
        { "ClipWriter", "--time 1", false, @"MainMenuBG +\d+\.\d+ s +\d+\.\d ms" },
        { "LevelTool", "replay content/solutions/AirportLevel1.input", false, @"finished=True time=33\.06" },
    };

    [SkippableTheory]
    [MemberData(nameof(Tools))]
    public void A_listed_tool_runs_with_a_tiny_budget_and_prints_its_figures(string program, string args, bool window, string figure)
    {
        if (window) Display.Require();
        using var dir = new TempDir();
        var argv = args.Split(' ').ToList();
        // the game keeps its log and preferences out of the player's folder
        if (program == "App") argv.AddRange(new[] { "--data-dir", dir.Path });
        var r = Run(program, argv);
        Assert.True(r.ExitCode == 0, program + " " + args + " exited " + r.ExitCode + ":\n" + r.Stdout + r.Stderr);
        Assert.Matches(new Regex(figure), r.Stdout);
    }

    [SkippableFact]
    public void LookShots_saves_its_pictures()
    {
        Display.Require();
        using var dir = new TempDir();
        var r = Run("LookShots", new List<string> { dir.Path });
        Assert.True(r.ExitCode == 0, "LookShots exited " + r.ExitCode + ":\n" + r.Stdout + r.Stderr);
        foreach (var shot in new[] { "crash", "boost", "finish" })
            Assert.True(new FileInfo(dir.File(shot + ".png")) is { Exists: true, Length: > 1000 }, shot + ".png missing or empty");
    }

    /// <summary>Runs a tool's build output (the test build made it: the project references it) from the repository's root.</summary>
    private static GameProcess.Result Run(string program, List<string> args)
    {
        string root = RepositoryRoot();
        string dll = program == "App" ? GameProcess.AppDll : ToolDll(root, program);
        Assert.True(File.Exists(dll), "no build of " + program + " at " + dll);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException(program + " did not finish within two minutes");
        }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TorqueTrails.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>.../tests/Desktop.Tests/bin/CONFIG/TFM/ names the build the tools were made in too.</summary>
    private static string ToolDll(string root, string program)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        return Path.Combine(root, "tools", program, "bin", here.Parent!.Name, here.Name, program + ".dll");
    }
}
