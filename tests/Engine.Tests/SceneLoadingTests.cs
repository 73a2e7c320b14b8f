/*
 * Checks how scene files become live objects, and what happens when a load fails, waits or runs on
 * another thread. The constructor writes a small content folder with a build list, two scenes and
 * one template, then replaces the host of the base class with one that reads it. Spinner and
 * SpinnerRow exist to give the loader fields of many kinds to fill. Tests load a scene at once
 * with LoadNow, or start an asynchronous load and step the host until it ends, then inspect the
 * objects, the operation's error and the log.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests;

/// <summary>
/// The loader finds this type and its public fields by the names used in the JSON, so renaming a
/// field here breaks the scenes written below.
/// </summary>
public sealed class Spinner : Behaviour
{
    public float speed;
    public int count;
    public string label = "";
    public Vector3 axis;
    public Color tint;
    public LogLevel level;
    public RigidbodyConstraints locks;
    /// <summary>
    /// Written in JSON as an object path: "/Rig/Arm" starts at the scene root, "./Arm" at the
    /// object that owns the component.
    /// </summary>
    public SceneObject? target;
    /// <summary>
    /// Also written as an object path, but it receives the Spinner found on that object.
    /// </summary>
    public Spinner? buddy;
    /// <summary>
    /// The "template:" prefix makes the reference point to a template file and not to an object in
    /// the scene.
    /// </summary>
    public SceneObject? template;
    public List<SceneObject> items = new();
    public SpinnerRow[] rows = Array.Empty<SpinnerRow>();
    /// <summary>
    /// An entry may be a colour, which makes a new material, or an object path, which shares the
    /// material of that object's renderer.
    /// </summary>
    public List<Material?> looks = new();
}

/// <summary>
/// A plain class and no component, to show that lists of nested JSON objects are filled too.
/// </summary>
public sealed class SpinnerRow
{
    public string name = "";
    /// <summary>
    /// The scene gives 0.8, so the test can tell a value that was read from this default.
    /// </summary>
    public float volume = 0.5f;
}

[Collection("Engine")]
public sealed class SceneLoadingTests : HostTest
{
    private readonly string _root;

    /// <summary>
    /// The base class has already made a host by the time this runs. The files are written first,
    /// then that host is disposed and a new one takes its place.
    /// </summary>
    public SceneLoadingTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "tt-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Good", "Second"] }""");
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
        // The scene's "Placed" object overrides speed but not label, and adds a scale to "Top", so
        // both inherited and replaced values can be checked.
        File.WriteAllText(Path.Combine(_root, "templates", "Prop.json"), """
            { "name": "Prop", "components": [ { "type": "Spinner", "speed": 1, "label": "prop" } ],
              "children": [ { "name": "Top", "components": [ { "type": "MeshRenderer", "mesh": "box", "sharedMaterial": "#00FF00" } ] } ] }
            """);
        Host.Dispose();
        // Naming this assembly lets the loader resolve "Spinner", which is defined in the tests
        // and not in the engine.
        Host = new HeadlessHost(new HostOptions { ContentRoot = _root, ComponentAssemblies = { typeof(Spinner).Assembly } });
    }

    private void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(_root, "scenes", name + ".json"), json);

    /// <summary>
    /// The host goes first, so it is no longer running when its content folder is deleted.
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
        // A comma-separated list of names is combined into one flags value.
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY, s.locks);
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        var arm = rig.FindChild("Arm")!;
        Assert.Same(arm, s.target);
        Assert.Same(arm.GetComponent<Spinner>(), s.buddy);
        Assert.False(arm.activeSelf);
        // The three entries cover a root path, a path relative to the owner and a deeper path, and
        // their order is kept.
        Assert.Equal(new[] { "Camera", "Arm", "Hand" }, s.items.Select(i => i.name));
        Assert.Same(arm.FindChild("Hand"), s.items[2]);
        Assert.Equal(("Coin", 0.8f), (s.rows[0].name, s.rows[0].volume));
        Assert.NotNull(s.template);
        // The template comes as an inactive object, so it does not take part in the scene itself.
        Assert.False(s.template!.activeInHierarchy);

        var placed = SceneObject.Find("Placed")!;
        var ps = placed.GetComponent<Spinner>()!;
        // Speed 9 comes from the scene and replaces the template's 1; label is not given there and
        // stays "prop".
        Assert.Equal((9f, "prop"), (ps.speed, ps.label));
        // The scene's Spinner entry is merged into the template's component and does not add a
        // second one.
        Assert.Single(placed.GetComponents<Spinner>());
        Assert.Equal(new Vector3(5, 0, 0), placed.transform.position);
        // The scene's child is matched to the template's by name: it takes the new scale and keeps
        // its renderer. A single number sets all three axes, so 2 gives (2, 2, 2).
        var top = placed.FindChild("Top")!;
        Assert.Equal(new Vector3(2), top.transform.localScale);
        Assert.Equal(new Color(0, 1, 0), top.GetComponent<MeshRenderer>()!.sharedMaterial!.color);

        var cam = Camera.main!;
        Assert.Equal(50f, cam.fieldOfView);
        Assert.Equal(10f, cam.transform.eulerAngles.X, 3);
    }

    /// <summary>
    /// Tints stands before the objects it names, so its paths can only be resolved once the later
    /// objects and their materials exist.
    /// </summary>
    [Fact]
    public void A_material_field_naming_an_object_shares_that_objects_renderer_material_whichever_comes_first_in_the_file()
    {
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
        // Same instance and not just the same colour, so a change to the material shows on both.
        Assert.Same(SceneObject.Find("Crate")!.GetComponent<MeshRenderer>()!.sharedMaterial, looks[0]);
        Assert.Same(SceneObject.Find("/Stack/Top")!.GetComponent<MeshRenderer>()!.sharedMaterial, looks[1]);
        Assert.Equal(Color.red, looks[0]!.color);
        // a colour still makes a material of its own
        Assert.True(Color.TryParseHex("#336699", out var c));
        Assert.Equal(c, looks[2]!.color);
    }

    /// <summary>
    /// For the scenes given as JSON, the error must hold both texts: the third argument says what
    /// is wrong, and the fourth says where, as an object path or a file name. These scenes are not
    /// in the build list; a file in the scenes folder is enough for a load to be tried.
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
    [InlineData("BadLook", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "looks": ["/B"] } ] }, { "name": "B" } ] }""", "field 'looks[0]': object '/B' has no renderer with a material", "/A")]
    public void A_bad_scene_fails_with_a_clear_message_and_the_previous_scene_stays(string name, string? json, string expect, string alsoExpect)
    {
        // Gives the failing load a running scene that it could harm.
        World.Scenes.LoadNow("Second");
        var only = SceneObject.Find("Only")!;
        if (json != null) WriteScene(name, json);
        else File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Good", "Second", "Missing"] }""");
        World.Scenes.Register("_", _ => { });
        Log.Clear();
        var op = World.Scenes.LoadSceneAsync(name);
        Host.RunUntil(() => op.isDone, 100);
        // RunUntil stops at its limit as well, so this tells a finished load from one that never
        // ended. A failed load counts as done and carries its error.
        Assert.True(op.isDone);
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
        // The object reference was taken before the load, so this shows that the old scene was not
        // torn down and built again.
        Assert.True(only.IsAlive && only.activeInHierarchy);
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation_when_asked()
    {
        // Index 1 in the build list is "Second".
        var op = World.Scenes.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        Host.Step();
        // Reading is finished here; 0.9 is where progress waits while activation is held back.
        Assert.Equal(0.9f, op.progress);
        // More frames must change nothing as long as activation is not allowed.
        Host.Step(3);
        Assert.False(op.isDone);
        Assert.NotEqual("Second", World.Scenes.ActiveScene.name);
        op.allowSceneActivation = true;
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
        // No managed thread has the id -1, so the check below also fails if SceneLoaded is never
        // raised.
        int activatedOn = -1;
        World.Scenes.SceneLoaded += _ => activatedOn = Environment.CurrentManagedThreadId;
        var op = World.Scenes.LoadSceneAsync("Second");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The pause gives the reading thread time between frames, and the deadline keeps a stuck
        // load from hanging the test run.
        while (!op.isDone && DateTime.UtcNow < deadline) { Host.Step(); Thread.Sleep(1); }
        Assert.True(op.isDone);
        Assert.Null(op.error);
        Assert.Equal(mainThread, activatedOn);
        Assert.NotNull(SceneObject.Find("Only"));
    }

    /// <summary>
    /// The ".." would climb out of the scenes folder. The refusal arrives as an error in the log,
    /// not as an exception to the caller.
    /// </summary>
    [Fact]
    public void Names_that_could_leave_the_content_folder_are_refused()
    {
        World.Scenes.LoadScene("../etc/passwd");
        Host.Step();
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("../etc/passwd"));
    }
}
