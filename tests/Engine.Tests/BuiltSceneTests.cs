/*
 * Checks scenes that an ISceneSource builds in code against scenes read from files. The
 * constructor writes a small content folder to the temp directory, disposes the host that the base
 * class made and puts in one that knows both the folder and the Source. The tests then load
 * through World.Scenes, directly or asynchronously, or run the content check over the lot. Dispose
 * shuts the host down before it deletes the folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Engine.Tests;

/// <summary>Scenes a source builds by code load like scene files, win over a file of their name, and are checked with the rest.</summary>
[Collection("Engine")]
public sealed class BuiltSceneTests : HostTest
{
    private readonly string _root;

    /// <summary>
    /// Maps each scene name to a builder that is run anew for every Build, so no two loads share a
    /// JSON tree. A builder that throws lets its exception pass straight through Build.
    /// </summary>
    private sealed class Source(Dictionary<string, Func<JsonObject>> scenes) : ISceneSource
    {
        /// <summary>
        /// Thread id of the latest Build. It is volatile because a loading thread writes it while
        /// the test's thread reads it.
        /// </summary>
        public volatile int BuiltOn;
        public IEnumerable<string> SceneNames => scenes.Keys;
        public bool Has(string name) => scenes.ContainsKey(name);

        public SceneDocument Build(string name)
        {
            BuiltOn = Environment.CurrentManagedThreadId;
            // This made-up path stands where a file's path would, and it is what the problem
            // messages begin with.
            return new("built/" + name + ".json", scenes[name]());
        }
    }

    private readonly Source _source;

    // numbers made in code are ints, floats, longs and doubles, where a file's are all parsed text
    private static JsonObject Made() => new()
    {
        ["objects"] = new JsonArray(new JsonObject
        {
            ["name"] = "Rig", ["position"] = new JsonArray(1, 2.5f, 3L), ["rotation"] = new JsonArray(0, 90, 0), ["scale"] = 2,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Spinner", ["speed"] = 3, ["count"] = 4.0, ["axis"] = new JsonArray(0, 1f, 0.5), ["level"] = 2,
                ["tint"] = new JsonArray(1, 0.5f, 0.25), ["rows"] = new JsonArray(new JsonObject { ["name"] = "Coin", ["volume"] = 1 }),
            }),
        }),
    };

    public BuiltSceneTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "tt-built-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        // "Made" is listed though no file of that name is written; only the source can supply it.
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Made", "Written"] }""");
        // The same tree as "Made", passed through text, so the two scenes differ only in how their
        // numbers reach the loader.
        File.WriteAllText(Path.Combine(_root, "scenes", "Written.json"), Made().ToJsonString());
        File.WriteAllText(Path.Combine(_root, "scenes", "Shadowed.json"), """{ "objects": [ { "name": "FromTheFile" } ] }""");
        Host.Dispose();
        var scenes = new Dictionary<string, Func<JsonObject>>
        {
            ["Made"] = Made,
            ["Shadowed"] = () => new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "FromTheSource" }) },
            ["Broken"] = () => new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "X", ["components"] = new JsonArray(new JsonObject { ["type"] = "NoSuchThing" }) }) },
            ["Refused"] = () => throw new ContentException("built/Refused.json: the level has no finish"),
        };
        // The assembly holding Spinner is named so that the "type" field of the made scene can be
        // resolved to it.
        var o = new HostOptions { ContentRoot = _root, ComponentAssemblies = { typeof(Spinner).Assembly } };
        _source = new Source(scenes);
        o.SceneSources.Add(_ => _source);
        Host = new HeadlessHost(o);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be deleted yet is left behind rather than failing a test that
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Loads the scene and returns its rig. On failure the assertion prints the log, which is where
    /// the reason for a refused scene ends up.
    /// </summary>
    private (Transform T, Spinner S) Load(string scene)
    {
        Assert.True(World.Scenes.LoadNow(scene), string.Join("\n", Log.Lines.Select(l => l.Text)));
        var rig = SceneObject.Find("Rig")!;
        return (rig.transform, rig.GetComponent<Spinner>()!);
    }

    [Fact]
    public void A_scene_made_in_code_loads_exactly_as_the_same_scene_written_to_a_file()
    {
        var (ft, fs) = Load("Written");
        // The values are copied out before the second load replaces the scene they belong to.
        var file = (ft.position, ft.rotation, ft.localScale, fs.speed, fs.count, fs.axis, fs.level, fs.tint, fs.rows[0].volume);
        var (mt, ms) = Load("Made");
        Assert.Equal(file, (mt.position, mt.rotation, mt.localScale, ms.speed, ms.count, ms.axis, ms.level, ms.tint, ms.rows[0].volume));
        // Equality alone would also hold if both loads left the defaults, so some values are
        // pinned: 4.0 must become the int 4, and the number 2 the enum value.
        Assert.Equal((new Vector3(1, 2.5f, 3), 3f, 4, (LogLevel)2), (mt.position, ms.speed, ms.count, ms.level));
    }

    [Fact]
    public void A_built_scene_takes_the_place_of_a_file_of_its_name_and_a_refused_one_leaves_the_running_scene()
    {
        Assert.True(World.Scenes.Exists("Made"));
        Assert.True(World.Scenes.LoadNow("Shadowed"));
        Assert.NotNull(SceneObject.Find("FromTheSource"));
        Assert.Null(SceneObject.Find("FromTheFile"));

        // The builder's ContentException does not reach the caller: the load returns false and the
        // message goes to the log.
        Assert.False(World.Scenes.LoadNow("Refused"));
        Assert.Equal("Shadowed", World.Scenes.ActiveScene.name);
        Assert.Contains(Log.Lines, l => l.Text.Contains("built/Refused.json: the level has no finish", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asynchronous_load_builds_the_scene_off_the_main_thread_and_activates_it()
    {
        World.Scenes.ThreadedLoading = true;
        var op = World.Scenes.LoadSceneAsync("Made");
        // The host is stepped inside the wait because the load needs frames to finish; sleeping
        // alone would hang until the ten seconds are up.
        Assert.True(SpinWait.SpinUntil(() => { Host.Step(); return op.isDone; }, TimeSpan.FromSeconds(10)), "the load never finished");
        Assert.Null(op.error);
        Assert.Equal("Made", World.Scenes.ActiveScene.name);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _source.BuiltOn);
    }

    [Fact]
    public void The_content_check_builds_every_scene_of_the_sources_and_names_the_file_each_comes_from()
    {
        var problems = new ContentCheck(Host.Library!).CheckAll();
        // The path after the file names the object, here /X, and then the field at fault.
        Assert.Contains("built/Broken.json: /X: field 'type': unknown component 'NoSuchThing'", problems);
        Assert.Contains("built/Refused.json: the level has no finish", problems);
        // the fixture's own problems; the names check may add some of its own about what it lacks
        Assert.Equal(2, problems.Count(p => p.StartsWith("built/", StringComparison.Ordinal)));
    }
}
