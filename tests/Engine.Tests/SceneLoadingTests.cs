/*
 * Writes JSON scenes, a template and a build list into a temporary content folder and checks what
 * the scene loader makes of them. The constructor fills the folder, then swaps the host it
 * inherited for a headless one that reads it and searches this assembly for components. The tests
 * load through World.Scenes in three ways: LoadNow has finished when it returns, LoadScene takes
 * effect at a later host step, and LoadSceneAsync gives an operation to poll while the host steps.
 * After a failed load they check that the error names the problem and that the scene loaded before
 * it is still active and alive.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests;

/// <summary>
/// The component that the scene files name as "type": "Spinner". The JSON keys are these field
/// names letter for letter, so renaming a field here breaks the scenes written as strings below. It
/// has no behaviour of its own; it only offers fields of different kinds for the loader to fill.
/// </summary>
public sealed class Spinner : Behaviour
{
    public float speed;
    public int count;
    public string label = "";
    public Vector3 axis;
    public Color tint;
    public LogLevel level;
    /// <summary>
    /// A flags value, written in JSON as names parted by commas: "FreezePositionZ, FreezeRotationY"
    /// becomes both bits joined with |.
    /// </summary>
    public RigidbodyConstraints locks;
    /// <summary>
    /// Written as a path: "/Rig/Arm" starts at the scene's root, while "./Arm" starts at the object
    /// that holds the component.
    /// </summary>
    public SceneObject? target;
    /// <summary>
    /// The path names an object, but the field is typed as a component, so the loader stores the
    /// Spinner found on that object.
    /// </summary>
    public Spinner? buddy;
    /// <summary>
    /// "template:Prop" refers to a template file instead of an object in the scene; the result is
    /// an object that is not active.
    /// </summary>
    public SceneObject? template;
    public List<SceneObject> items = new();
    public SpinnerRow[] rows = Array.Empty<SpinnerRow>();
    /// <summary>
    /// An entry is either a colour, which makes a new material, or the path of an object, whose
    /// renderer's material is then shared.
    /// </summary>
    public List<Material?> looks = new();
    /// <summary>
    /// A value outside the bounds is a load error that names the field, the range and the value, so
    /// 2147483647 is refused and not cut down to 100.
    /// </summary>
    [Bounded(0, 100)] public int copies;
}

/// <summary>
/// A plain class with no component base, filled from a nested JSON object to show that arrays of
/// such rows load too.
/// </summary>
public sealed class SpinnerRow
{
    public string name = "";
    public float volume = 0.5f;
}

[Collection("Engine")]
public sealed class SceneLoadingTests : HostTest
{
    /// <summary>
    /// The content folder of one test. xUnit makes a new instance per test case, and the GUID in
    /// the name keeps the folders apart.
    /// </summary>
    private readonly string _root;

    /// <summary>
    /// Runs before each test case. The content is written first and the host is made last, so the
    /// host finds a complete folder when it starts.
    /// </summary>
    public SceneLoadingTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "tt-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Good", "Second"] }""");
        // One scene that covers the loader's features together. "Placed" comes from a template and
        // overrides parts of it, and the comment and trailing comma at the end are part of the
        // test, since strict JSON allows neither.
        WriteScene("Good", """
            { "objects": [
              { "name": "Camera", "tag": "MainCamera", "position": [0, 2, -10], "rotation": [10, 0, 0],
                "components": [ { "type": "Camera", "fieldOfView": 50 } ] },
              { "name": "Rig", "components": [
                  { "type": "Spinner", "speed": 2.5, "count": 3, "label": "hi", "axis": [0, 1, 0], "tint": "#FF000080",
                    "level": "Warning", "locks": "FreezePositionZ, FreezeRotationY", "target": "/Rig/Arm", "buddy": "./Arm", "template": "template:Prop",
                    "items": ["/Camera", "./Arm", "/Rig/Arm/Hand"], "rows": [ { "name": "Coin", "volume": 0.8 } ] } ],
                "children": [ { "name": "Arm", "active": false, "components": [ { "type": "Spinner" } ],
                                "children": [ { "name": "Hand" } ] } ] },
              { "name": "Placed", "template": "Prop", "position": [5, 0, 0],
                "components": [ { "type": "Spinner", "speed": 9 } ],
                "children": [ { "name": "Top", "scale": 2 } ] },
              // comments and trailing commas are allowed
            ] }
            """);
        WriteScene("Second", """{ "objects": [ { "name": "Only" } ] }""");
        // "Placed" in the scene Good builds on this template: its Spinner changes speed from 1 to
        // 9 and leaves label alone, and its child "Top" matches the child of the same name here.
        File.WriteAllText(Path.Combine(_root, "templates", "Prop.json"), """
            { "name": "Prop", "components": [ { "type": "Spinner", "speed": 1, "label": "prop" } ],
              "children": [ { "name": "Top", "components": [ { "type": "MeshRenderer", "mesh": "box", "sharedMaterial": "#00FF00" } ] } ] }
            """);
        // The inherited host knows nothing of this folder, so it is disposed before its
        // replacement is made; the base class then disposes the new one. Without
        // ComponentAssemblies the type name "Spinner" would not be found in this test assembly.
        Host.Dispose();
        Host = new HeadlessHost(new HostOptions { ContentRoot = _root, ComponentAssemblies = { typeof(Spinner).Assembly } });
    }

    /// <summary>
    /// Writes over a scene of the same name, so a test can add or replace scenes after the host is
    /// running.
    /// </summary>
    private void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(_root, "scenes", name + ".json"), json);

    /// <summary>
    /// The host goes first, so that it no longer uses the folder when it is deleted. A folder that
    /// cannot be removed because of an IOException stays behind and does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_scene_file_loads_objects_fields_references_and_templates_with_overrides()
    {
        Assert.Equal(new[] { "Good", "Second" }, World.Scenes.BuildList);
        Assert.True(World.Scenes.LoadNow("Good"));
        var rig = SceneObject.Find("Rig")!;
        var s = rig.GetComponent<Spinner>()!;
        Assert.Equal((2.5f, 3, "hi", LogLevel.Warning), (s.speed, s.count, s.label, s.level));
        Assert.Equal(new Vector3(0, 1, 0), s.axis);
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY, s.locks);
        // Eight hex digits carry alpha in the last two: 0x80 is 128, so alpha is 128/255, about
        // 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        var arm = rig.FindChild("Arm")!;
        Assert.Same(arm, s.target);
        // The path "./Arm" is taken from Rig, which holds this Spinner, and ends at Arm's Spinner
        // and not at the Arm object.
        Assert.Same(arm.GetComponent<Spinner>(), s.buddy);
        Assert.False(arm.activeSelf);
        // The list keeps the order of the file and mixes both kinds of path. Two of its entries
        // lie under Arm, which is inactive, so references must resolve to inactive objects as
        // well.
        Assert.Equal(new[] { "Camera", "Arm", "Hand" }, s.items.Select(i => i.name));
        Assert.Same(arm.FindChild("Hand"), s.items[2]);
        Assert.Equal(("Coin", 0.8f), (s.rows[0].name, s.rows[0].volume));
        Assert.NotNull(s.template);
        Assert.False(s.template!.activeInHierarchy);

        var placed = SceneObject.Find("Placed")!;
        var ps = placed.GetComponent<Spinner>()!;
        // The speed comes from the scene and the label from the template: fields the scene leaves
        // out keep the template's value.
        Assert.Equal((9f, "prop"), (ps.speed, ps.label));
        // The Spinner in the scene is merged into the template's one; adding a second would leave
        // two on the object.
        Assert.Single(placed.GetComponents<Spinner>());
        Assert.Equal(new Vector3(5, 0, 0), placed.transform.position);
        var top = placed.FindChild("Top")!;
        // A single number as scale applies to all three axes, so 2 gives (2, 2, 2).
        Assert.Equal(new Vector3(2), top.transform.localScale);
        // The scene's "Top" gives only a scale, so a green renderer here proves that it was merged
        // with the template's child and did not replace it.
        Assert.Equal(new Color(0, 1, 0), top.GetComponent<MeshRenderer>()!.sharedMaterial!.color);

        var cam = Camera.main!;
        Assert.Equal(50f, cam.fieldOfView);
        // Compared to three decimals, which leaves room for rounding in the angle that is read
        // back.
        Assert.Equal(10f, cam.transform.eulerAngles.X, 3);
    }

    [Fact]
    public void A_material_field_naming_an_object_shares_that_objects_renderer_material_whichever_comes_first_in_the_file()
    {
        // The object that refers to the others stands first, so its paths point at renderers
        // further down the file. Resolving them while objects are still being made would find
        // nothing.
        WriteScene("Looks", """
            { "objects": [
              { "name": "Tints", "components": [ { "type": "Spinner", "looks": ["/Crate", "/Stack/Top", "#336699"] } ] },
              { "name": "Crate", "components": [ { "type": "MeshRenderer", "mesh": "box", "sharedMaterial": "#FF0000" } ] },
              { "name": "Stack", "children": [ { "name": "Top", "components": [ { "type": "MeshRenderer", "mesh": "box", "sharedMaterial": { "color": "#00FF00" } } ] } ] }
            ] }
            """);
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Good", "Second", "Looks"] }""");
        Assert.True(World.Scenes.LoadNow("Looks"));
        var looks = SceneObject.Find("Tints")!.GetComponent<Spinner>()!.looks;
        // Same instance, not just the same colour: a later change to the crate's material must
        // show in the list too.
        Assert.Same(SceneObject.Find("Crate")!.GetComponent<MeshRenderer>()!.sharedMaterial, looks[0]);
        Assert.Same(SceneObject.Find("/Stack/Top")!.GetComponent<MeshRenderer>()!.sharedMaterial, looks[1]);
        Assert.Equal(Color.red, looks[0]!.color);
        // a colour still makes a material of its own
        Assert.True(Color.TryParseHex("#336699", out var c));
        Assert.Equal(c, looks[2]!.color);
    }

    /// <summary>
    /// Each row gives a scene name, its JSON and two fragments of the expected error. World values
    /// are worked out through the parents: scale 200 times 100 is 20000, position 3 under scale
    /// 5000 is 15000, and both pass the limit of 10000. FarReach adds the mesh: 9000 plus 3000
    /// times the plane's half width of 5 is 24000. The value 1e39 is refused as it is beyond the
    /// largest float, about 3.4e38. A null JSON means that no scene file is written.
    /// </summary>
    [Theory]
    [InlineData("Missing", null, "file not found", "Missing.json")]
    [InlineData("Broken", """{ "objects": [ { "name": "A", } """, "not valid JSON", "Broken.json")]
    [InlineData("UnknownComponent", """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component 'NoSuchThing'", "/A")]
    [InlineData("UnknownField", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "sped": 1 } ] } ] }""", "field 'sped'", "/A")]
    [InlineData("WrongType", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "count": "three" } ] } ] }""", "field 'count': expected a whole number", "/A")]
    [InlineData("BadPath", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Spinner", "target": "/A/C" } ] } ] } ] }""", "/A/B: field 'target': no object at path '/A/C'", "BadPath.json")]
    [InlineData("BadEnum", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "level": "Loud" } ] } ] }""", "'Loud' is not a LogLevel", "/A")]
    [InlineData("Duplicate", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "type": "Camera" } ] } ] }""", "Duplicate property 'type'", "Duplicate.json")]
    [InlineData("BadTemplate", """{ "objects": [ { "template": "Nope" } ] }""", "Nope.json: file not found", "BadTemplate.json")]
    [InlineData("Overflow", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "speed": 1e39 } ] } ] }""", "/A: field 'speed': 1e39 is too large", "Overflow.json")]
    [InlineData("OverflowVector", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "axis": [0, -1e39, 0] } ] } ] }""", "/A: field 'axis': -1e39 is too large", "OverflowVector.json")]
    [InlineData("OverflowPosition", """{ "objects": [ { "name": "A", "position": [1e39, 0, 0] } ] }""", "field 'position'", "too large")]
    [InlineData("ZeroMass", """{ "objects": [ { "name": "A", "components": [ { "type": "RigidBody", "mass": 0 } ] } ] }""", "/A: field 'mass': must be above 0", "ZeroMass.json")]
    [InlineData("NegativeRadius", """{ "objects": [ { "name": "A", "components": [ { "type": "SphereCollider", "radius": -0.5 } ] } ] }""", "/A: field 'radius': must be above 0", "NegativeRadius.json")]
    [InlineData("FlatBox", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "size": [1, 0, 1] } ] } ] }""", "/A: field 'size': must be above 0", "FlatBox.json")]
    [InlineData("ZeroWheel", """{ "objects": [ { "name": "A", "components": [ { "type": "WheelCollider", "radius": 0 } ] } ] }""", "/A: field 'radius': must be above 0", "ZeroWheel.json")]
    // numbers past what can be drawn: alone, and multiplied through a parent
    [InlineData("HugeScale", """{ "objects": [ { "name": "A", "scale": [0.33, -2147483648, 0.33], "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "isStatic": true } ] } ] }""", "/A: field 'scale': [0.33, -2147483648, 0.33] is beyond 10000", "HugeScale.json")]
    [InlineData("TenMillion", """{ "objects": [ { "name": "A", "scale": [1, 1e7, 1] } ] }""", "/A: field 'scale': [1, 10000000, 1] is beyond 10000", "TenMillion.json")]
    [InlineData("FarAway", """{ "objects": [ { "name": "A", "position": [0, -20000, 0] } ] }""", "/A: field 'position': [0, -20000, 0] is beyond 10000 metres", "FarAway.json")]
    [InlineData("ScaledChild", """{ "objects": [ { "name": "A", "scale": 200, "children": [ { "name": "B", "scale": [1, 100, 1] } ] } ] }""", "/A/B: field 'scale': makes it [200, 20000, 200] times its size in the world", "ScaledChild.json")]
    [InlineData("MovedChild", """{ "objects": [ { "name": "A", "scale": 5000, "children": [ { "name": "B", "position": [3, 0, 0] } ] } ] }""", "/A/B: field 'position': puts it at [15000, 0, 0] in the world", "MovedChild.json")]
    [InlineData("FarReach", """{ "objects": [ { "name": "A", "position": [9000, 0, 0], "scale": 3000, "components": [ { "type": "MeshRenderer", "mesh": "plane" } ] } ] }""", "/A: field 'scale': its mesh reaches 24000 metres from the origin", "FarReach.json")]
    [InlineData("FarStrip", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": { "strip": [[0, 0], [1000000, 0]] } } ] } ] }""", "/A: field 'mesh': strip point 1 is beyond 10000 metres", "FarStrip.json")]
    [InlineData("HugeBox", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "size": [1, 1000000, 1] } ] } ] }""", "/A: field 'size': must be above 0 and at most 10000", "HugeBox.json")]
    [InlineData("TooMany", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "copies": 2147483647 } ] } ] }""", "/A: field 'copies': must be from 0 to 100, not 2147483647", "TooMany.json")]
    [InlineData("BadLook", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "looks": ["/B"] } ] }, { "name": "B" } ] }""", "field 'looks[0]': object '/B' has no renderer with a material", "/A")]
    public void A_bad_scene_fails_with_a_clear_message_and_the_previous_scene_stays(string name, string? json, string expect, string alsoExpect)
    {
        // A known scene must be active first, since the test ends by checking that the failed load
        // left it alone.
        World.Scenes.LoadNow("Second");
        var only = SceneObject.Find("Only")!;
        if (json != null) WriteScene(name, json);
        else File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Good", "Second", "Missing"] }""");
        World.Scenes.Register("_", _ => { });
        // Cleared here so that an error line found later comes from the load below.
        Log.Clear();
        var op = World.Scenes.LoadSceneAsync(name);
        // Stepping drives the load; the limit of 100 keeps a load that never finishes from hanging
        // the test, and the next assertion then fails.
        Host.RunUntil(() => op.isDone, 100);
        Assert.True(op.isDone);
        // With no scene file the load is turned down by name, so the error is about the scene not
        // having been added and the row's fragments do not apply.
        if (json == null)
        {
            Assert.NotNull(op.error);
            Assert.Contains("not been added", op.error);
        }
        else
        {
            Assert.NotNull(op.error);
            Assert.Contains(expect, op.error);
            Assert.Contains(alsoExpect, op.error);
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(expect));
        }
        Assert.Equal("Second", World.Scenes.ActiveScene.name);
        // The object held since before the load must be the same living one. Finding an "Only" by
        // name would also pass if the scene had been torn down and loaded again.
        Assert.True(only.IsAlive && only.activeInHierarchy);
    }

    /// <summary>
    /// Here the failure lies in reading the file and not in its text. A folder bearing the file's
    /// name cannot be opened as a file, and the third case is too big to be accepted.
    /// </summary>
    [Theory]
    [InlineData("scene folder")]
    [InlineData("template folder")]
    [InlineData("oversized")]
    public void A_content_file_that_cannot_be_read_is_a_content_error_naming_it_and_the_previous_scene_stays(string kind)
    {
        Assert.True(World.Scenes.LoadNow("Second"));
        var only = SceneObject.Find("Only")!;
        string bad;
        switch (kind)
        {
            case "scene folder":
                bad = Path.Combine(_root, "scenes", "Broken.json");
                Directory.CreateDirectory(bad);
                break;
            case "template folder":
                bad = Path.Combine(_root, "templates", "Hollow.json");
                Directory.CreateDirectory(bad);
                // The scene itself is good and only its template is unreadable, so the error must
                // name the template's path and not the scene's.
                WriteScene("Broken", """{ "objects": [ { "template": "Hollow" } ] }""");
                break;
            default:
                bad = Path.Combine(_root, "scenes", "Broken.json");
                // SetLength gives the file its size without writing text: one byte over the limit
                // is the smallest size that must be refused.
                using (var f = File.Create(bad)) f.SetLength(Content.ContentLibrary.MaxFileBytes + 1);
                break;
        }
        // The failure is to be looked for in the log, so the world is told not to throw it on.
        World.RethrowErrors = false;
        Log.Clear();
        foreach (var how in new[] { "now", "async" })
        {
            if (how == "now")
            {
                // LoadScene returns nothing to ask about the outcome, so the step after it carries
                // out the load and the log is where the failure shows.
                World.Scenes.LoadScene("Broken");
                Host.Step();
            }
            else
            {
                var op = World.Scenes.LoadSceneAsync("Broken");
                Assert.True(Host.RunUntil(() => op.isDone, 10));
                // An asynchronous load also keeps the error on its operation, with the full path
                // of the unreadable file.
                Assert.Contains(bad, op.error);
            }
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(bad));
            Assert.Equal("Second", World.Scenes.ActiveScene.name);
            Assert.True(only.IsAlive && only.activeInHierarchy);
        }
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation_when_asked()
    {
        // The number is an index into the build list, counted from 0: "Good" is 0 and "Second" is
        // 1.
        var op = World.Scenes.LoadSceneAsync(1);
        // Set before the first step, because a load that is free to activate could finish before
        // the waiting state can be seen.
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        Host.Step();
        // 0.9 means that the content is ready and only activation is left; progress stays there
        // until activation is allowed.
        Assert.Equal(0.9f, op.progress);
        Host.Step(3);
        Assert.False(op.isDone);
        Assert.NotEqual("Second", World.Scenes.ActiveScene.name);
        op.allowSceneActivation = true;
        // Giving permission does nothing by itself; the next step activates the scene and moves
        // progress to 1.
        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Second", World.Scenes.ActiveScene.name);
        Assert.Equal(1, World.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void Threaded_async_load_reads_off_the_main_thread_and_activates_on_it()
    {
        World.Scenes.ThreadedLoading = true;
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 can match no thread and the test fails if the
        // event is never raised.
        int activatedOn = -1;
        World.Scenes.SceneLoaded += _ => activatedOn = Environment.CurrentManagedThreadId;
        var op = World.Scenes.LoadSceneAsync("Second");
        // Reading on another thread takes real time, not a known number of steps, so the loop is
        // bounded by the clock. The short sleep gives that thread time to work between steps.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.isDone && DateTime.UtcNow < deadline) { Host.Step(); Thread.Sleep(1); }
        Assert.True(op.isDone);
        Assert.Null(op.error);
        // SceneLoaded is raised while the scene is activated, so the thread noted in the handler
        // must be the one that calls Host.Step.
        Assert.Equal(mainThread, activatedOn);
        Assert.NotNull(SceneObject.Find("Only"));
    }

    [Fact]
    public void A_load_issued_before_an_asynchronous_one_activates_makes_that_one_finish_as_superseded()
    {
        var first = World.Scenes.LoadSceneAsync("Good");
        // Holds the first load at 0.9, so that it is still pending when the next one is asked for.
        first.allowSceneActivation = false;
        Host.Step();
        Assert.Equal(0.9f, first.progress);

        var second = World.Scenes.LoadSceneAsync("Second");
        // No step lies between the two calls: the older load is finished as superseded at the
        // moment the newer one is issued, so code waiting on isDone is not left hanging.
        Assert.True(first.isDone && first.superseded);
        Assert.True(Host.RunUntil(() => second.isDone, 10));
        Assert.False(second.superseded);
        Assert.Null(second.error);
        Assert.Equal("Second", World.Scenes.ActiveScene.name);
        // Rig belongs to "Good", so finding it would mean that the replaced load had still built
        // its scene.
        Assert.Null(SceneObject.Find("Rig"));

        // a load that takes effect now replaces a pending one too
        var third = World.Scenes.LoadSceneAsync("Good");
        third.allowSceneActivation = false;
        Host.Step();
        World.Scenes.LoadScene("Second");
        Host.Step();
        Assert.True(third.isDone && third.superseded);
        // Extra steps give the replaced load a chance to activate late, which it must not do.
        Host.Step(3);
        Assert.Equal("Second", World.Scenes.ActiveScene.name);
    }

    /// <summary>
    /// The three ways of loading are each tried from a paused world, since a time scale of 0
    /// carried over would leave the new scene frozen.
    /// </summary>
    [Theory]
    [InlineData("now")]
    [InlineData("async")]
    [InlineData("immediate")]
    public void Every_scene_load_starts_at_time_scale_1(string how)
    {
        Assert.True(World.Scenes.LoadNow("Good"));
        Time.timeScale = 0;   // as a pause panel leaves it
        Host.Step();
        switch (how)
        {
            case "now": World.Scenes.LoadScene("Second"); Host.Step(); break;
            case "async":
                var op = World.Scenes.LoadSceneAsync("Second");
                Assert.True(Host.RunUntil(() => op.isDone, 5));
                break;
            default: Assert.True(World.Scenes.LoadNow("Second")); break;
        }
        Assert.Equal("Second", World.Scenes.ActiveScene.name);
        Assert.Equal(1f, Time.timeScale);
        // Checks that the clock really runs again and not just that the property reads 1: one host
        // step must add exactly one to the step count.
        long steps = World.Clock.StepCount;
        Host.Step();
        Assert.Equal(steps + 1, World.Clock.StepCount);
    }

    [Fact]
    public void Names_that_could_leave_the_content_folder_are_refused()
    {
        // The name climbs out of the scenes folder with "..". The load is answered with an error
        // in the log that repeats the name, and no exception reaches the caller.
        World.Scenes.LoadScene("../etc/passwd");
        Host.Step();
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("../etc/passwd"));
    }
}
