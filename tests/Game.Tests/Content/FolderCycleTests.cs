/*
 * Binds the game's sources with Roslyn and holds them to two rules about folders. FolderUses
 * compiles the files in memory and turns each bound name into an entry from the using folder to
 * the folder that declares the type. Cycles takes that map and finds the groups of folders that
 * reach each other, and the cycle test reports the uses inside each group. The namespace test
 * stands apart: it reads the files as text and compares the namespace line with the path. No state
 * passes between the tests, and both start from the folder NamesInCodeTests.SourceFolder gives.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace TorqueTrails.Game.Tests.Content;

/// <summary>
/// The game's folders (framework, riding, level, menus, ...) depend on each other in one direction
/// only: no folder uses, by a chain of others, a folder that uses it. Read from the code as the
/// compiler binds it, so a new use that closes a cycle fails here with the files that make it.
/// </summary>
public sealed class FolderCycleTests
{
    /// <summary>Each folder's uses of each other folder, with where each use is made.</summary>
    public static Dictionary<string, Dictionary<string, SortedSet<string>>> FolderUses(string src)
    {
        // The separators on both sides make these match whole folder names, so a folder such as
        // "objects" is still read.
        var files = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToList();
        // Each tree keeps its file's path, as that is how a symbol's declaration is later traced
        // back to a folder.
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToList();
        // the project's implicit usings
        trees.Add(CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;"));
        // A file name found in both lists is referenced once, with the platform list's copy kept
        // because it comes first.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.GetFiles(AppContext.BaseDirectory, "*.dll").Where(d => !Path.GetFileName(d).StartsWith("TorqueTrails.Game", StringComparison.Ordinal)))
            .DistinctBy(Path.GetFileName)
            .Select(p => MetadataReference.CreateFromFile(p));
        // Nothing is emitted and no diagnostics are read; the compilation serves to answer what a
        // name refers to.
        var compilation = CSharpCompilation.Create("GameFolders", trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        // The first part of the relative path names the folder: "riding/parts/A.cs" and
        // "riding/B.cs" both give "riding", and a file directly in src gives "(root)".
        string FolderOf(string file)
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            int slash = rel.IndexOf('/');
            return slash < 0 ? "(root)" : rel[..slash];
        }

        var uses = new Dictionary<string, Dictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        // The tree of global usings was parsed without a path and belongs to no folder, so it is
        // bound but not searched.
        foreach (var tree in trees.Where(t => t.FilePath.Length > 0))
        {
            var model = compilation.GetSemanticModel(tree);
            string from = FolderOf(tree.FilePath);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // A qualified name is reached through the simple names inside it. A target-typed
                // new(...) names no type, so it needs its own case to count as a use.
                if (node is not (IdentifierNameSyntax or GenericNameSyntax or ImplicitObjectCreationExpressionSyntax)) continue;
                var symbol = model.GetSymbolInfo(node).Symbol;
                if (symbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor) symbol = ctor.ContainingType;
                // A member counts as a use of the type that declares it, and a nested type as a
                // use of its outermost type.
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                while (type?.ContainingType != null) type = type.ContainingType;
                // Types from referenced assemblies have no source location and drop out here. A
                // partial type counts for the folder of its first source location.
                var at = type?.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
                if (at == null) continue;
                string to = FolderOf(at);
                if (to == from) continue;
                // A folder gets a key when its first outward use is found, so one that uses no
                // other folder is missing from the outer map.
                if (!uses.TryGetValue(from, out var byFolder)) uses[from] = byFolder = new(StringComparer.Ordinal);
                if (!byFolder.TryGetValue(to, out var where)) byFolder[to] = where = new(StringComparer.Ordinal);
                where.Add(Path.GetRelativePath(src, tree.FilePath).Replace('\\', '/') + ":" + (node.GetLocation().GetLineSpan().StartLinePosition.Line + 1) + " " + type!.Name);
            }
        }
        return uses;
    }

    /// <summary>The groups of folders that reach each other (strongly connected, more than one folder).</summary>
    public static List<List<string>> Cycles(Dictionary<string, Dictionary<string, SortedSet<string>>> uses)
    {
        // Folders that are used but use none appear as inner keys, so both levels are joined.
        // Sorting makes the order of the report repeatable.
        var nodes = uses.Keys.Concat(uses.Values.SelectMany(v => v.Keys)).Distinct().Order(StringComparer.Ordinal).ToList();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var on = new HashSet<string>();
        var groups = new List<List<string>>();
        int next = 0;
        // Tarjan's algorithm: low[v] is the earliest visit number known to be reachable from v
        // through folders still on the stack. With a -> b, b -> a and b -> c, a gets 0 and b gets
        // 1, then b's low falls to 0; c closes alone, and a closes with b as one group.
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            on.Add(v);
            foreach (var w in uses.TryGetValue(v, out var ws) ? ws.Keys : Enumerable.Empty<string>())
            {
                // A folder visited but no longer on the stack belongs to a finished group, so its
                // number must not lower this one.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (on.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // An earlier folder is reachable from v, so v stays on the stack until that folder
            // closes the group.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); on.Remove(x); group.Add(x); } while (x != v);
            // A lone folder is no cycle, as FolderUses leaves out uses within a folder.
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        return groups;
    }

    [Fact]
    public void Each_file_of_the_game_is_in_its_folders_namespace()
    {
        string src = NamesInCodeTests.SourceFolder("Game");
        var wrong = new List<string>();
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var folders = rel.Split('/')[..^1];
            // the sound recipes are the audio's, whose namespace has a type of theirs (Synth) in it
            if (folders is ["audio", "synth"]) folders = ["audio"];
            // "riding/parts/A.cs" expects TorqueTrails.Game.Riding.Parts, and a file directly in
            // src expects TorqueTrails.Game. Only the first letter of a folder's name is raised.
            string expected = string.Concat(new[] { "TorqueTrails.Game" }.Concat(folders.Select(f => "." + char.ToUpperInvariant(f[0]) + f[1..])));
            var line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            // The whole line must match, so a block namespace or a trailing comment is reported
            // too.
            if (line != "namespace " + expected + ";") wrong.Add(rel + ": " + (line ?? "no namespace") + ", not " + expected);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void No_folder_of_the_game_uses_a_folder_that_uses_it()
    {
        var uses = FolderUses(NamesInCodeTests.SourceFolder("Game"));
        var cycles = Cycles(uses);
        var report = new List<string>();
        foreach (var group in cycles)
        {
            // the fewest uses first: the one that closed the cycle is most often a single new line
            report.Add("cycle among " + string.Join(", ", group) + ":");
            // Uses that leave the group cannot be part of its cycle and are left out. Indexing by
            // from holds, since a folder in a group of two or more has an outward use.
            var inside = group.SelectMany(from => uses[from].Where(kv => group.Contains(kv.Key)).Select(kv => (From: from, To: kv.Key, Where: kv.Value)));
            foreach (var (from, to, where) in inside.OrderBy(e => e.Where.Count))
                report.Add("  " + from + " -> " + to + ": " + string.Join("; ", where.Take(6)) + (where.Count > 6 ? "; and " + (where.Count - 6) + " more" : ""));
        }
        Assert.True(cycles.Count == 0, string.Join("\n", report));
    }
}
