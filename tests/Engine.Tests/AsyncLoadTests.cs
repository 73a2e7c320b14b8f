/*
 * Runs the scene loader against a small content folder written to the temp directory, with a clip
 * provider that can be held at a gate. Make records each clip it really makes and the thread it
 * ran on, and the semaphore lets the first test release one clip at a time and read the progress
 * in between. The other tests issue overlapping or faulty loads and check which one wins and what
 * LoadFailed reports. Dispose must open the gate before the host goes down, because a loading
 * thread may still be waiting there.
 */
using System.Collections.Concurrent;

namespace TorqueTrails.Engine.Tests;

/// <summary>Asynchronous loads: the progress they report, loads that replace one another, and the word that a load failed.</summary>
[Collection("Engine")]
public sealed class AsyncLoadTests : HostTest
{
    private readonly string _root;
    private readonly ConcurrentDictionary<string, AudioClip> _made = new();
    /// <summary>
    /// Kept in the order the clips were made, which the first test compares with the order of the
    /// scene file.
    /// </summary>
    private readonly ConcurrentQueue<(string Name, int Thread)> _makes = new();
    /// <summary>
    /// Starts with no permits, so while _gated is set each making blocks until a Release.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);
    /// <summary>
    /// Written by the test's thread and read on whichever thread makes a clip, hence volatile.
    /// </summary>
    private volatile bool _gated;

    public AsyncLoadTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "tt-async-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Start", "Noisy"] }""");
        File.WriteAllText(Path.Combine(_root, "scenes", "Start.json"), """{ "objects": [ { "name": "Here" } ] }""");
        // Quiet has a file but is not in the build list, and the tests still load it by name. The
        // list keeps two entries, the number the message for index 7 quotes.
        File.WriteAllText(Path.Combine(_root, "scenes", "Quiet.json"), """{ "objects": [ { "name": "Quiet" } ] }""");
        // Four sources share three clips: Engine is named twice and Drums is reached only through
        // the Band template. A load therefore has three sounds to make, in the order Engine,
        // Drums, Horn.
        File.WriteAllText(Path.Combine(_root, "scenes", "Noisy.json"), """
            { "objects": [
              { "name": "A", "components": [ { "type": "AudioSource", "clip": "clip:Engine" } ] },
              { "name": "B", "components": [ { "type": "AudioSource", "clip": "clip:Engine" } ] },
              { "template": "Band" },
              { "name": "C", "components": [ { "type": "AudioSource", "clip": "clip:Horn" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(_root, "templates", "Band.json"), """
            { "name": "Band", "components": [ { "type": "AudioSource", "clip": "clip:Drums" } ] }
            """);
        // The content root and clip provider are passed in when a host is built, so the inherited
        // host is disposed and replaced once the files are on disk.
        Host.Dispose();
        Host = new HeadlessHost(new HostOptions { ContentRoot = _root, ClipProvider = Make });
        World.Scenes.LoadNow("Start");
    }

    /// <summary>A clip made once and kept, as the game's sounds are; while gated each making waits for a go.</summary>
    private AudioClip Make(string name)
    {
        return _made.GetOrAdd(name, n =>
        {
            _makes.Enqueue((n, Environment.CurrentManagedThreadId));
            // The wait gives up after ten seconds, so a forgotten Release slows a test down
            // instead of hanging it.
            if (_gated) _gate.Wait(TimeSpan.FromSeconds(10));
            return new AudioClip(n, new float[16], 22050);
        });
    }

    /// <summary>
    /// Polls for something another thread brings about, and fails the test after ten seconds
    /// instead of waiting for ever.
    /// </summary>
    private static void Until(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out");
    }

    [Fact]
    public void A_threaded_load_makes_its_sounds_off_the_main_thread_and_its_progress_grows_with_them()
    {
        World.Scenes.ThreadedLoading = true;
        // Set before the load starts, otherwise the first clip could slip through the open gate
        // and the 0.1 reading would be lost.
        _gated = true;
        var op = World.Scenes.LoadSceneAsync("Noisy");

        Until(() => _makes.Count == 1);
        Assert.Equal(0.1f, op.progress, 3);           // read, nothing made yet
        var seen = new List<float>();
        // Each permit lets one clip finish. Reading the file counts for 0.1 and the clips share
        // the next 0.8, so one of three gives 0.1 + 0.8 / 3 = 0.3667, two give 0.6333 and three
        // give 0.9. The rest is left for building the scene.
        for (int made = 1; made <= 3; made++)
        {
            float before = op.progress;
            _gate.Release();
            Until(() => op.progress > before);
            seen.Add(op.progress);
        }
        Assert.Equal(new[] { 0.3667f, 0.6333f, 0.9f }, seen.Select(p => MathF.Round(p, 4)));
        Assert.Equal(new[] { "Engine", "Drums", "Horn" }, _makes.Select(m => m.Name));
        Assert.DoesNotContain(_makes, m => m.Thread == Environment.CurrentManagedThreadId);

        Host.RunUntil(() => op.isDone, 50);
        Assert.Null(op.error);
        Assert.Equal("Noisy", World.Scenes.ActiveScene.name);
        Assert.Equal(3, _makes.Count);                // the build found them made
    }

    [Fact]
    public void A_newer_load_replaces_a_waiting_one_and_the_replaced_one_ends()
    {
        var first = World.Scenes.LoadSceneAsync("Quiet");
        var second = World.Scenes.LoadSceneAsync("Noisy");
        // No frame has run yet: a second asynchronous request ends the first at once, and being
        // replaced is not reported as an error.
        Assert.True(first.isDone && first.superseded);
        Assert.Null(first.error);
        Assert.Same(second, World.Scenes.PendingLoad);

        // A plain LoadScene waits for the frame, so the pending asynchronous load is still open
        // here and ends as superseded only in the step below.
        World.Scenes.LoadScene("Quiet");
        Assert.False(second.isDone);
        Host.Step();
        Assert.True(second.isDone && second.superseded);
        Assert.Equal("Quiet", World.Scenes.ActiveScene.name);
        Assert.Null(World.Scenes.PendingLoad);
    }

    [Fact]
    public void Every_failed_load_says_so_once_with_the_scene_and_the_reason_and_a_good_one_says_nothing()
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "Broken.json"), """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        // Torn is cut off in the middle of the array and fails as JSON, while Broken parses and
        // fails later, on its component type. They cover two different stages of a load.
        File.WriteAllText(Path.Combine(_root, "scenes", "Torn.json"), """{ "objects": [ """);
        var failed = new List<(string Scene, string Why)>();
        World.Scenes.LoadFailed += (scene, why) => failed.Add((scene, why));

        // The five bad requests are made before any frame runs. The list must still hold one entry
        // for each in request order, so a later request may not swallow the failure of an earlier
        // one. An index without a scene is reported as "#7".
        World.Scenes.LoadScene("Nowhere");
        World.Scenes.LoadSceneAsync("Nowhere");
        World.Scenes.LoadSceneAsync(7);
        World.Scenes.LoadScene("Torn");
        var broken = World.Scenes.LoadSceneAsync("Broken");
        Host.Step(3);
        World.Scenes.LoadSceneAsync("Quiet");
        Host.Step(3);

        Assert.Equal(new[] { "Nowhere", "Nowhere", "#7", "Torn", "Broken" }, failed.Select(f => f.Scene));
        Assert.Contains("not been added", failed[0].Why);
        Assert.Contains("build has 2 scenes", failed[2].Why);
        Assert.Contains("not valid JSON", failed[3].Why);
        Assert.Contains("unknown component 'NoSuchThing'", failed[4].Why);
        Assert.Equal(failed[4].Why, broken.error);
        Assert.Equal("Quiet", World.Scenes.ActiveScene.name);
    }

    public override void Dispose()
    {
        // Clearing the flag lets later makings pass, and the permits free those already waiting.
        // Only then can the host be disposed without a loading thread stuck in Make, and the
        // folder is deleted after that.
        _gated = false;
        _gate.Release(10);
        base.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
