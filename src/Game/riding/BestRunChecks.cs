using System.Reflection;
using System.Runtime.Loader;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>
/// Finds out whether best runs kept under another build still reach the finish: each is replayed
/// headless on a worker thread, in a load context of its own, so the replay has its own copy of the
/// game's run-wide state and never touches the running game. The verdict comes back to the main
/// thread, is kept with the level (<see cref="BestRunStore.RecordCheck"/>) and refreshes the level lists.
/// </summary>
public static class BestRunChecks
{
    private sealed record Job(string Level, string File, string Content, World World);

    private static readonly object Gate = new();
    private static readonly Queue<Job> Jobs = new();
    private static readonly HashSet<string> Queued = new(StringComparer.Ordinal);
    private static bool _running, _unavailable;

    /// <summary>Raised on the main thread after a check's verdict was kept (tests wait for it).</summary>
    public static event Action<string, bool>? Checked;

    /// <summary>
    /// Queues a check of the level's best run; a level already waiting is not queued twice. A player's
    /// track lives in the data folder, where a replay of its own does not look: its run is tried when it
    /// is watched.
    /// </summary>
    public static void Request(string level)
    {
        if (!LevelMap.IsLevelScene(level)) return;
        var world = World.CurrentOrNull;
        var file = BestRunStore.PathOf(level);
        var content = world?.Scenes.Library?.Root;
        if (world == null || file == null || content == null) return;
        lock (Gate)
        {
            if (_unavailable || !Queued.Add(file)) return;
            Jobs.Enqueue(new Job(level, file, content, world));
            if (_running) return;
            _running = true;
        }
        var worker = new Thread(Work) { IsBackground = true, Name = "best-run check", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private static void Work()
    {
        IsolatedGame? game = null;
        try
        {
            while (true)
            {
                Job job;
                lock (Gate)
                {
                    if (Jobs.Count == 0)
                    {
                        _running = false;
                        return;
                    }
                    job = Jobs.Dequeue();
                }
                string verdict;
                try
                {
                    game ??= IsolatedGame.Make() ?? throw new InvalidOperationException("the game's assemblies are not files that can be loaded again");
                    verdict = game.Check(job.Content, job.File);
                }
                catch (TargetInvocationException e)
                {
                    // the replay itself failed: this run stays as it is listed, the others are still checked
                    verdict = "failed " + (e.InnerException ?? e).Message;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // no copy of the game to replay in: no check can be made in this run of the game
                    lock (Gate) _unavailable = true;
                    verdict = "failed " + e.Message;
                }
                job.World.Post(() => Report(job, verdict));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a worker thread must never take the game down with it
            lock (Gate)
            {
                _unavailable = true;
                _running = false;
            }
        }
        finally { game?.Unload(); }
    }

    private static void Report(Job job, string verdict)
    {
        lock (Gate) Queued.Remove(job.File);
        if (verdict.StartsWith("failed ", StringComparison.Ordinal))
        {
            Log.Warning("the best run of " + job.Level + " could not be replayed to check it (" + verdict[7..] + "); it stays listed as it is");
            return;
        }
        if (verdict.StartsWith("refused ", StringComparison.Ordinal))
        {
            // the store refuses it the same way at its next read and moves it aside
            Log.Info("the best run of " + job.Level + " was refused by its check: " + verdict[8..]);
            return;
        }
        bool finishes = verdict.StartsWith("complete", StringComparison.Ordinal);
        BestRunStore.RecordCheck(job.Level, finishes);
        LevelProgress.changed.Raise(null);
        Checked?.Invoke(job.Level, finishes);
    }

    /// <summary>The game's own assemblies loaded once more, with run-wide state of their own; the framework's are shared.</summary>
    /// <summary>Where the check of a best-run file is (BestRunReplay.CheckFile).</summary>
    public const string ReplayType = "TorqueTrails.Game.BestRunReplay", ReplayMethod = "CheckFile";

    private sealed class IsolatedGame : AssemblyLoadContext
    {
        private readonly Dictionary<string, string> _files;

        private IsolatedGame(Dictionary<string, string> files) : base("best-run check", isCollectible: true) => _files = files;

        /// <summary>The game's assemblies (its own and the physics library) where they were loaded from; null when one is not a file.</summary>
        public static IsolatedGame? Make()
        {
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            var more = new Queue<Assembly>([typeof(BestRunChecks).Assembly]);
            while (more.TryDequeue(out var a))
            {
                if (string.IsNullOrEmpty(a.Location) || a.GetName().Name is not { } name) return null;
                if (!files.TryAdd(name, a.Location)) continue;
                foreach (var r in a.GetReferencedAssemblies())
                    if (r.Name != null && (r.Name.StartsWith("TorqueTrails.", StringComparison.Ordinal) || r.Name.StartsWith("Aether", StringComparison.Ordinal)))
                        more.Enqueue(Assembly.Load(r));
            }
            return new IsolatedGame(files);
        }

        protected override Assembly? Load(AssemblyName name) =>
            name.Name != null && _files.TryGetValue(name.Name, out var file) ? LoadFromAssemblyPath(file) : null;

        public string Check(string content, string file)
        {
            // the replay is the game's whole (its world and content), named here rather than used
            var game = LoadFromAssemblyName(typeof(BestRunChecks).Assembly.GetName());
            var check = game.GetType(ReplayType)!.GetMethod(ReplayMethod)!;
            return (string)check.Invoke(null, [content, file])!;
        }
    }
}
