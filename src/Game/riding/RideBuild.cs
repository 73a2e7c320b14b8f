using System.Reflection;
using System.Text;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>
/// What a recorded ride's outcome depends on, as a fingerprint of 16 hex digits: the first 8 for the
/// code (the game's own assemblies by their build identities, the physics library by its version) and
/// the templates (the rider's body among them), the last 8 for the level itself (its description, its
/// scene where one is written by hand, or the player's track file): its track. A best run kept under
/// another fingerprint may no longer finish and is checked again by replaying it; its ghost rides only
/// on the track it was ridden on.
/// </summary>
public static class RideBuild
{
    private const int Half = 8;

    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal);
    private static string? _code;

    /// <summary>The fingerprint of a level under this build; the level's files are read once per run.</summary>
    public static string Of(string? contentRoot, string level)
    {
        string key = (contentRoot ?? "") + "|" + level;
        lock (Known)
        {
            if (Known.TryGetValue(key, out var f)) return f;
            var code = new Sha256();
            var track = new Sha256();
            code.Append(Encoding.UTF8.GetBytes(Code()));
            track.Append(Encoding.UTF8.GetBytes(level));
            if (contentRoot != null)
            {
                var templates = Path.Combine(contentRoot, "templates");
                if (Directory.Exists(templates))
                    foreach (var file in Directory.GetFiles(templates, "*.json").OrderBy(p => p, StringComparer.Ordinal))
                        AppendFile(code, file);
                AppendFile(track, Path.Combine(contentRoot, "levels", level + ".json"));
                AppendFile(track, Path.Combine(contentRoot, "scenes", level + ".json"));
            }
            f = Convert.ToHexStringLower(code.Finish())[..Half] + Convert.ToHexStringLower(track.Finish())[..Half];
            Known[key] = f;
            return f;
        }
    }

    /// <summary>The fingerprint of a level in the running world's content, or of a player's track in its data folder.</summary>
    public static string Of(string level)
    {
        var world = World.CurrentOrNull;
        string shipped = Of(world?.Scenes.Library?.Root, level);
        var data = world?.Application.dataPath;
        if (string.IsNullOrEmpty(data) || !TrackPaths.IsTrackName(level)) return shipped;
        // the editor rewrites a track while the game runs: its file is read each time
        var file = TrackPaths.PathOf(data, level);
        if (!File.Exists(file)) return shipped;
        var track = new Sha256();
        AppendFile(track, file);
        return shipped[..Half] + Convert.ToHexStringLower(track.Finish())[..Half];
    }

    /// <summary>Whether two fingerprints are of the same track (the level's scene as it was), whatever the code.</summary>
    public static bool SameTrack(string a, string b) =>
        a.Length == 2 * Half && b.Length == 2 * Half && string.CompareOrdinal(a, Half, b, Half, Half) == 0;

    private static string Code()
    {
        if (_code != null) return _code;
        // a native build keeps no assembly files nor their lists of references: its code is the one
        // program, known by its file's size and time, which change with each build
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported && Environment.ProcessPath is { } program && File.Exists(program))
        {
            var info = new FileInfo(program);
            return _code = "native " + info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var game = typeof(RideBuild).Assembly;
        var sb = new StringBuilder();
        sb.Append(game.ManifestModule.ModuleVersionId);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var more = new Queue<Assembly>([game]);
        while (more.TryDequeue(out var a))
        {
            foreach (var r in a.GetReferencedAssemblies().OrderBy(n => n.Name, StringComparer.Ordinal))
            {
                if (r.Name == null || !seen.Add(r.Name)) continue;
                // the game's own code by its build, which changes with any change to it
                if (r.Name.StartsWith("TorqueTrails.", StringComparison.Ordinal))
                {
                    var own = Assembly.Load(r);
                    sb.Append(' ').Append(r.Name).Append('/').Append(own.ManifestModule.ModuleVersionId);
                    more.Enqueue(own);
                }
                // the physics library by its version: its build is the package's
                else if (r.Name.StartsWith("Aether", StringComparison.Ordinal)) sb.Append(' ').Append(r.Name).Append('/').Append(r.Version);
            }
        }
        return _code = sb.ToString();
    }

    private static void AppendFile(Sha256 sha, string path)
    {
        sha.Append(Encoding.UTF8.GetBytes(Path.GetFileName(path) + "\n"));
        try { sha.Append(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sha.Append("missing"u8); }
    }
}
