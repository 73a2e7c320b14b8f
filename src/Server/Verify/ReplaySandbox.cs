using System.Reflection;
using System.Runtime.Loader;

namespace TorqueTrails.Server.Verify;

/// <summary>
/// A copy of the engine and the game of a worker's own. The game keeps its run state in process-wide
/// statics (the event hub, the current world, the HUD), which one ride at a time owns; each worker
/// loads its own copy of those assemblies into a load context of its own, so workers in one process
/// replay side by side without ever sharing a static. The copies are the same files the server was
/// built with, so every copy rides as the game does.
/// </summary>
public sealed class ReplaySandbox
{
    private delegate (string End, int Steps, double Time, double TimeLimit, byte[]? RideHash, string? Error) RunFn(byte[] file, string contentRoot, Func<bool> keepGoing);

    private readonly RunFn _run;

    public ReplaySandbox(string name)
    {
        var entry = typeof(ReplayEntry);
        var folder = Path.GetDirectoryName(entry.Assembly.Location) ?? AppContext.BaseDirectory;
        var context = new IsolatedContext(name, folder);
        var copy = context.LoadFromAssemblyName(entry.Assembly.GetName());
        var method = copy.GetType(entry.FullName!, throwOnError: true)!.GetMethod(nameof(ReplayEntry.Run), BindingFlags.Public | BindingFlags.Static)!;
        _run = method.CreateDelegate<RunFn>();
    }

    /// <summary>Replays a recording in this sandbox; one call at a time.</summary>
    public (string End, int Steps, double Time, double TimeLimit, byte[]? RideHash, string? Error) Run(byte[] file, string contentRoot, Func<bool> keepGoing) =>
        _run(file, contentRoot, keepGoing);

    /// <summary>
    /// Loads the program's own assemblies (those in its folder) afresh and takes the framework's from
    /// the process.
    /// </summary>
    private sealed class IsolatedContext(string name, string folder) : AssemblyLoadContext(name)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name == null) return null;
            var path = Path.Combine(folder, assemblyName.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
