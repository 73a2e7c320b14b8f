using System.Text.RegularExpressions;

namespace TorqueTrails.Game.Tests.Content;

/// <summary>
/// The content check can find the names the code matches only where the code declares them (the
/// [MatchesContent] classes). A name written out where it is compared or sent would escape it: the
/// game's code compares and sends no literal names.
/// </summary>
public sealed class NamesInCodeTests
{
    private static readonly Regex[] Literal =
    {
        new(@"case\s+""[^""]+""\s*:", RegexOptions.Compiled),
        new(@"\.tag\s*(==|!=)\s*""|\btag\.(Contains|StartsWith|EndsWith)\(""", RegexOptions.Compiled),
        new(@"\bname\s*(==|!=)\s*""|\bname\.(Contains|StartsWith|EndsWith)\(""", RegexOptions.Compiled),
        new(@"WithTag\(""|SceneObject\.Find\(""|FindDeep\(""", RegexOptions.Compiled),
        new(@"Menus\.Send\(""|IsShown\(""|PlayMenuTween\.Raise\(""|OpenPanel\([^;]*, ""[^""]*""\)", RegexOptions.Compiled),
        new(@"SenderText\(obj\)\s*(==|!=)\s*""|OnButtonClick\(""", RegexOptions.Compiled),
        new(@"PlayById\(""|AceTweenCall\.Raise\(""", RegexOptions.Compiled),
        new(@"SingleShotSound\(""|LoopSpound\(""|SingleShotSound\.Raise\(""|LoopSound\.Raise\(""", RegexOptions.Compiled),
    };

    [Fact]
    public void The_game_code_compares_and_sends_no_name_it_does_not_declare()
    {
        string src = SourceFolder("Game");
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // the menu layout writes the content itself; a case over a file's own words is no name
            string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.StartsWith("menus/layout/", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            // a case over a pressed button's name, from its switch to the switch's closing brace
            string? switchIndent = null;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                string indent = line[..(line.Length - line.TrimStart().Length)];
                if (switchIndent == null && line.Contains("switch", StringComparison.Ordinal) && (line.Contains("SenderText(", StringComparison.Ordinal) || line.Contains("switch (name)", StringComparison.Ordinal)))
                    switchIndent = indent;
                else if (switchIndent != null && line == switchIndent + "}") switchIndent = null;
                bool screen = switchIndent != null;
                // a guess at a scene's world from any casing of its name is no name the content must have
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal) || line.Contains("OrdinalIgnoreCase", StringComparison.Ordinal)) continue;
                for (int k = 0; k < Literal.Length; k++)
                    if ((k > 0 || screen) && Literal[k].IsMatch(line)) found.Add(rel + ":" + (i + 1) + ": " + line.Trim());
            }
        }
        Assert.True(found.Count == 0, "names compared or sent as literals (declare them in a [MatchesContent] class):\n" + string.Join("\n", found));
    }

    /// <summary>A project's source folder (src/NAME) of the repository the tests were built from.</summary>
    public static string SourceFolder(string project)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var src = Path.Combine(d.FullName, "src", project);
            if (Directory.Exists(src)) return src;
        }
        throw new InvalidOperationException("no src/" + project + " above " + AppContext.BaseDirectory);
    }
}
