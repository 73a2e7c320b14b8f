/*
 * Runs the content check over the shipped content and over small folders written for one test, and
 * compares the problems it reports with the exact ones expected. The component classes at the top
 * serve those folders: their attributes say which fields define a name, which refer to one, and
 * which constants the code looks for in the content. Library registers this assembly, so that the
 * JSON can use those classes by name. The tests put their files down with Write before CheckAll
 * reads them, and they also compare counts, so a false alarm fails as surely as a missed fault.
 */
using System.Text.Json.Nodes;
using System.Reflection;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tests.Content;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Framework;

/// <summary>A stand-in for a component that gives tweens their ids, to show how a kind of name is declared.</summary>
public sealed class CheckedTween : Behaviour
{
    /// <summary>
    /// Turns the field's value into a known tween name: "PopUp" on object F is what lets the button
    /// on object G refer to it without a report.
    /// </summary>
    [DefinesContent(GameContentKinds.Tween)]
    public string ScriptName = "";

    /// <summary>Scenes it may load, checked only while <see cref="checkScenes"/> is set.</summary>
    [NamesContent(ContentKinds.Scene, When = nameof(checkScenes))]
    public List<string> scenes = new();
    /// <summary>
    /// In the broken scene the first CheckedTween of object J sets this and has "Nowhere" reported;
    /// the second leaves it false, and the same name passes.
    /// </summary>
    public bool checkScenes;

    /// <summary>
    /// A blank text here stands for no template and is not reported, unlike the empty levelToLoad
    /// of a load button, which gives "names no scene".
    /// </summary>
    [NamesContent(ContentKinds.Template, EmptyMeansNone = true)]
    public string spawn = "";

    /// <summary>
    /// The check goes into the rows, and a fault there is reported with its path from the
    /// component, such as steps[1].sound.
    /// </summary>
    public List<CheckedStep> steps = new();

    /// <summary>
    /// The body has nothing to do, since only the parameter's type matters to the check: "3" can
    /// become a whole number, "x" cannot.
    /// </summary>
    public void Jump(int times) => _ = times;

    /// <summary>
    /// The same trial for a Boolean parameter: "true" is accepted and "maybe" is reported.
    /// </summary>
    public void Show(bool shown) => _ = shown;
}

/// <summary>A row inside a component whose text names a sound.</summary>
public sealed class CheckedStep
{
    /// <summary>
    /// Looked up in the sound table that the test copies into its folder, where "Coin" is found and
    /// "Kazoo" is not.
    /// </summary>
    [NamesContent(GameContentKinds.Sound)]
    public string sound = "";
}

/// <summary>A screen of a small content folder and the names its code matches there.</summary>
public sealed class CheckedScreen : Ace
{
    /// <summary>
    /// Of the two constants "Go" has a button in the test's scene and "Gone" has none, so one
    /// passes and the other is reported against the code.
    /// </summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Go = "Go";
        public const string Gone = "Gone";
    }

    /// <summary>
    /// Upper and lower case count: "coin" answers the tag of Coin1, while "Coin" on Coin2 is left
    /// unanswered.
    /// </summary>
    [MatchesContent(ContentKinds.Tag)]
    public static class Tags
    {
        public const string Coin = "coin";
        public const string Lost = "lost";
    }

    /// <summary>
    /// Matching within a name lets "Finish" answer the trigger FinishLine; Checkpoint1 does not
    /// contain it and is reported.
    /// </summary>
    [MatchesContent(ContentKinds.ObjectName, By = NameMatch.Contains)]
    public static class Parts
    {
        public const string Finish = "Finish";
    }

    /// <summary>
    /// "Hub" is found inside "HubMenu". "Nowhere" is in no menu's name, and its report says that
    /// parts of names were searched too.
    /// </summary>
    [MatchesContent(GameContentKinds.Menu, By = NameMatch.Contains)]
    public static class Menus
    {
        public const string Hub = "Hub";
        public const string Nowhere = "Nowhere";
    }
}

/// <summary>A trigger volume that takes its own contacts.</summary>
public sealed class CheckedSensor : Behaviour
{
    /// <summary>
    /// Having this override is enough to answer for the trigger volume on the same object, so the
    /// body can stay empty.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => _ = other;
}

/// <summary>The content check: the shipped content passes, and a faulty file has every fault listed in one run.</summary>
[Collection("RunState")]
public sealed class ContentCheckTests : IDisposable
{
    private static readonly string Root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found next to the tests");

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder name of its own and the
    /// files of two tests do not mix. The folder itself comes into being with the first Write.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>A fixture folder, checked on its own.</summary>
    private static ContentLibrary Library(string root) =>
        new(root, typeof(AceEvents).Assembly, typeof(ContentCheckTests).Assembly) { ClipProvider = GameClips.Get };

    /// <summary>The shipped content with the scenes the game builds from it (levels, menus).</summary>
    private static ContentLibrary Shipped()
    {
        var lib = GameWorld.Library(Root);
        lib.RegisterAssembly(typeof(ContentCheckTests).Assembly);
        return lib;
    }

    [Fact]
    public void The_shipped_content_passes_and_the_names_the_code_asks_for_are_in_it()
    {
        var lib = Shipped();
        var check = GameContentCheck.For(lib);
        var problems = check.CheckAll();
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // the names the game's code sends by text must be found in the content it plays them from
        foreach (var (type, kind) in new[] { (typeof(SingleShotSounds), GameContentKinds.Sound), (typeof(LoopSounds), GameContentKinds.Loop) })
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral))
                Assert.True(check.Knows(kind, (string)f.GetRawConstantValue()!), type.Name + "." + f.Name + " is not in the sound controller");
        Assert.True(check.Knows(ContentKinds.Scene, GameEnd.MainMenuScene));
        Assert.True(check.Knows(ContentKinds.Template, "UiTemplate"));
        Assert.True(check.Knows(ContentKinds.Clip, "Coin") && check.Knows(ContentKinds.Clip, "clip:Coin"));
        // These two show that Knows really looks a name up; if it agreed to everything, the lines
        // above would pass as well.
        Assert.False(check.Knows(ContentKinds.Clip, "NoSuchClip"));
        Assert.False(check.Knows(GameContentKinds.Sound, "NoSuchSound"));
    }

    [Fact]
    public void A_faulty_file_has_all_its_problems_listed_in_one_run_each_with_its_object_and_field()
    {
        // Only "Broken" gets a scene file; "Gone" is listed without one, which gives the first
        // expected problem.
        Write("build.json", """{ "scenes": ["Broken", "Gone"] }""");
        Write("templates/Panel.json", """{ "name": "Panel", "components": [ { "type": "Text", "fontSze": 3 } ] }""");
        // the real sound table, for the sound names
        Write("templates/SoundController.json", File.ReadAllText(Path.Combine(Root, "templates", "SoundController.json")));
        // Good entries stand beside faulty ones, as in object C, whose first call can be bound and
        // whose second cannot. The index in the report, counted from 0, then shows that the right
        // entry was picked out: onClick[1] is the second call.
        Write("scenes/Broken.json", """
        {
          "objects": [
            { "name": "A", "components": [ { "type": "NoSuchComponent" }, { "type": "Text", "fontSize": "big" } ] },
            { "name": "B", "colour": "red", "components": [ { "type": "AceButton", "SelectedButtonType": "LoadLevel", "levelToLoad": "NoSuchScene" } ] },
            { "name": "C", "components": [
                { "type": "ButtonControl" },
                { "type": "Button", "onClick": { "calls": [
                    { "target": "/C#ButtonControl", "method": "PlayGameBtn", "argument": "x" },
                    { "target": "/C#ButtonControl", "method": "NoSuchMethod" } ] } } ] },
            { "name": "D", "components": [ { "type": "AceButton", "SelectedButtonType": "AceTweenScriptCall", "aceActionScriptIDName": "SlideIn" } ] },
            { "name": "E", "components": [ { "type": "AceButton", "SelectedButtonType": "SetPlayerPrefence", "levelToLoad": "not a scene" } ] },
            { "name": "F", "components": [ { "type": "CheckedTween", "ScriptName": "PopUp" } ] },
            { "name": "G", "components": [ { "type": "AceButton", "SelectedButtonType": "AceTweenScriptCall", "aceActionScriptIDName": "PopUp" } ] },
            { "name": "H", "template": "Panel" },
            { "name": "I", "children": [ { "name": "Deep", "components": [
                { "type": "AceButton", "SelectedButtonType": "LoadLevel", "levelToLoad": "" },
                { "type": "AceButton", "SelectedButtonType": "AceActionScriptCall", "aceActionScriptIDName": "Wave" } ] } ] },
            { "name": "J", "components": [
                { "type": "CheckedTween", "checkScenes": true, "scenes": ["Broken", "Nowhere", "Registered"], "spawn": "Panel",
                  "steps": [ { "sound": "Coin" }, { "sound": "Kazoo" } ] },
                { "type": "CheckedTween", "scenes": ["Nowhere"], "spawn": "NoTemplate" },
                { "type": "Button", "onClick": { "calls": [
                    { "method": "PlayGameBtn" },
                    { "target": "/J#CheckedTween", "method": "Jump", "argument": "3" },
                    { "target": "/J#CheckedTween", "method": "Jump", "argument": "x" },
                    { "target": "/J#CheckedTween", "method": "Show", "argument": "true" },
                    { "target": "/J#CheckedTween", "method": "Show", "argument": "maybe" } ] } } ] }
          ]
        }
        """);
        // The empty list gives the check no classes of matched names, so the constants in
        // CheckedScreen add no reports here and only the references in the files count.
        var check = GameContentCheck.For(Library(_dir), []);
        // a scene the program makes in code is a scene too
        check.AddNames(ContentKinds.Scene, n => n == "Registered");
        var problems = check.CheckAll();

        // Built with Path.Combine because the reports carry the path as the platform writes it.
        string scene = Path.Combine(_dir, "scenes", "Broken.json");
        var expected = new[]
        {
            Path.Combine(_dir, "build.json") + ": scene 'Gone' has no file under scenes/",
            scene + ": /A: field 'type': unknown component 'NoSuchComponent'",
            scene + ": /A: field 'fontSize': expected a whole number",
            scene + ": /B: field 'colour': unknown field of an object",
            scene + ": /B: field 'levelToLoad': names the scene 'NoSuchScene', which does not exist",
            scene + ": /C: field 'onClick[1].method': ButtonControl has no method 'NoSuchMethod' taking at most one argument",
            scene + ": /D: field 'aceActionScriptIDName': names the tween 'SlideIn', which does not exist",
            Path.Combine(_dir, "templates", "Panel.json") + ": /Panel: field 'fontSze': unknown field of Text",
            // the broken template is reported where it is used, too
            scene + ": /H: field 'template': " + Path.Combine(_dir, "templates", "Panel.json") + ": /Panel: field 'fontSze': unknown field of Text",
            scene + ": /I/Deep: field 'levelToLoad': names no scene",
            scene + ": /I/Deep: field 'aceActionScriptIDName': names the action 'Wave', but no action names are known to the check",
            scene + ": /J: field 'scenes[1]': names the scene 'Nowhere', which does not exist",
            scene + ": /J: field 'steps[1].sound': names the sound 'Kazoo', which does not exist",
            scene + ": /J: field 'spawn': names the template 'NoTemplate', which does not exist",
            scene + ": /J: field 'onClick[0].target': a bound call needs a target",
            scene + ": /J: field 'onClick[2].argument': CheckedTween.Jump takes a Int32, not 'x'",
            scene + ": /J: field 'onClick[4].argument': CheckedTween.Show takes a Boolean, not 'maybe'",
        };
        // The loop names an expected problem that is missing. The count after it catches extra
        // ones, and its message shows just those.
        foreach (var e in expected) Assert.Contains(e, problems);
        Assert.True(expected.Length == problems.Count, string.Join("\n", problems.Except(expected)));
        // a preference button's text is a value, not a scene; a bound text argument is any text; PopUp is defined by F
        Assert.DoesNotContain(problems, p => p.Contains("/E:", StringComparison.Ordinal) || p.Contains("/G:", StringComparison.Ordinal) || p.Contains("/C: field 'onClick[0]", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_the_code_matches_and_names_the_content_gives_are_checked_both_ways_with_the_file_and_the_name()
    {
        Write("build.json", """{ "scenes": ["Names"] }""");
        // Each kind of name comes both answered and unanswered. Go is answered by a constant,
        // Opens by its ObjectToActivate, Calls by its bound call and Stop by nothing. The triggers
        // Coin1, FinishLine and Sensor are answered by tag, by name and by a behaviour of their
        // own; Wall is no trigger and needs no answer. The menu "Staged" is answered from the
        // content, by the menuName of MenuStage.
        Write("scenes/Names.json", """
        { "objects": [
            { "name": "Screen", "components": [ { "type": "CheckedScreen" } ] },
            { "name": "Go", "components": [ { "type": "Button" }, { "type": "AceButton" } ] },
            { "name": "Stop", "components": [ { "type": "Button" }, { "type": "AceButton" } ] },
            { "name": "Opens", "components": [ { "type": "Button" }, { "type": "AceButton", "SelectedButtonType": "TargetActiveOnly", "ObjectToActivate": "/Screen" } ] },
            { "name": "Calls", "components": [ { "type": "Button", "onClick": { "calls": [ { "target": "/Screen#CheckedScreen", "method": "showADD" } ] } }, { "type": "AceButton" } ] },
            { "name": "Coin1", "tag": "coin", "components": [ { "type": "BoxCollider", "isTrigger": true } ] },
            { "name": "Coin2", "tag": "Coin" },
            { "name": "FinishLine", "components": [ { "type": "BoxCollider", "isTrigger": true } ] },
            { "name": "Checkpoint1", "components": [ { "type": "BoxCollider", "isTrigger": true } ] },
            { "name": "Sensor", "components": [ { "type": "BoxCollider", "isTrigger": true }, { "type": "CheckedSensor" } ] },
            { "name": "Wall", "components": [ { "type": "BoxCollider" } ] },
            { "name": "Menus", "components": [ { "type": "MenusTweenHolder", "MenuTweens": [ { "MenuName": "HubMenu" }, { "MenuName": "Orphan" }, { "MenuName": "Staged" } ] } ] },
            { "name": "Stage", "components": [ { "type": "MenuStage", "menuName": "Staged" } ] }
        ] }
        """);
        // GetNestedTypes returns the public nested classes, so a further class of names added to
        // CheckedScreen is checked here without being listed.
        var problems = GameContentCheck.For(Library(_dir), typeof(CheckedScreen).GetNestedTypes()).CheckAll();

        string scene = Path.Combine(_dir, "scenes", "Names.json");
        // A name that only the code has belongs to no content file, so its report starts with the
        // source file that declares it. That is this very file, and the text has to follow if it
        // is moved.
        string code = "tests/Game.Tests/Content/ContentCheckTests.cs";
        var expected = new[]
        {
            // the code's names that no content has
            code + ": CheckedScreen.Buttons.Gone: matches the button 'Gone', which no content has",
            code + ": CheckedScreen.Tags.Lost: matches the tag 'lost', which no content has",
            code + ": CheckedScreen.Menus.Nowhere: matches the menu 'Nowhere' (within a name), which no content has",
            // the content's names that nothing answers
            scene + ": /Stop: field 'name': the button 'Stop' is answered by no code and no content field",
            scene + ": /Coin2: field 'tag': the tag 'Coin' is answered by no code and no content field",
            scene + ": /Menus: field 'MenuTweens[1].MenuName': the menu 'Orphan' is answered by no code and no content field",
            scene + ": /Checkpoint1: a trigger volume that nothing answers: no behaviour of its own takes contacts, and no code or content field matches its tag 'Untagged' or its name 'Checkpoint1'",
        };
        // The message lists the differences in both directions, since equal counts alone could
        // hide one missing problem behind one unexpected one.
        Assert.True(expected.Length == problems.Count && expected.All(problems.Contains),
            "missing:\n" + string.Join("\n", expected.Except(problems)) + "\nunexpected:\n" + string.Join("\n", problems.Except(expected)));
    }

    [Fact]
    public void A_bound_call_whose_argument_cannot_be_its_parameter_is_reported()
    {
        Write("build.json", """{ "scenes": ["Calls"] }""");
        // The two calls differ only in their argument: "10" fits the parameter of StartTimer and
        // "ten" does not, so exactly one problem is expected, at index 0.
        Write("scenes/Calls.json", """
        { "objects": [ { "name": "T", "components": [
            { "type": "AceTimer" },
            { "type": "Button", "onClick": { "calls": [
                { "target": "/T#AceTimer", "method": "StartTimer", "argument": "ten" },
                { "target": "/T#AceTimer", "method": "StartTimer", "argument": "10" } ] } } ] } ] }
        """);
        var problems = GameContentCheck.For(Library(_dir), []).CheckAll();
        var one = Assert.Single(problems);
        Assert.Contains("/T: field 'onClick[0].argument'", one);
        Assert.Contains("not 'ten'", one);
    }

    /// <summary>The shipped level scenes as the game builds them from their descriptions, each then changed by the test.</summary>
    private sealed class ChangedLevels(string root, Dictionary<string, Action<JsonObject>> changes) : ISceneSource
    {
        /// <summary>
        /// Builds the scenes from their shipped descriptions, so that the changed number reaches
        /// the check inside an otherwise genuine level.
        /// </summary>
        private readonly LevelScenes _shipped = LevelScenes.Shipped(root);

        /// <summary>
        /// Only levels with a change are offered, which ties the list of scenes to the dictionary
        /// the test passes in.
        /// </summary>
        public IEnumerable<string> SceneNames => changes.Keys;

        public bool Has(string name) => changes.ContainsKey(name);

        /// <summary>
        /// The action edits the document's root in place, and the same document is then returned. A
        /// name without a change makes the dictionary throw, so Has should be asked first.
        /// </summary>
        public SceneDocument Build(string name)
        {
            var doc = _shipped.Build(name);
            changes[name](doc.Root);
            return doc;
        }
    }

    /// <summary>
    /// Throws when nothing is found, so that an object renamed in a shipped level stops the test
    /// here instead of leaving the scene unchanged.
    /// </summary>
    private static JsonObject Named(JsonNode? node, string name) => TryNamed(node, name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>
    /// Searches depth first: an object is compared before its own values are searched, and the
    /// first hit in document order wins. Select is lazy, so nothing after the hit is visited. Null
    /// and plain values end in the last arm and give null.
    /// </summary>
    private static JsonObject? TryNamed(JsonNode? node, string name) => node switch
    {
        JsonObject o when o["name"]?.GetValue<string>() == name => o,
        JsonObject o => o.Select(kv => TryNamed(kv.Value, name)).FirstOrDefault(f => f != null),
        JsonArray a => a.Select(v => TryNamed(v, name)).FirstOrDefault(f => f != null),
        _ => null,
    };

    [Fact]
    public void Numbers_past_what_the_game_can_draw_are_refused_in_built_level_scenes_naming_the_file_the_object_and_the_field()
    {
        // the scene data as it enters the loader, whatever made it: the shipped levels as built, with
        // one number changed the way a damaged or mistyped file has it
        Write("build.json", """{ "scenes": ["ForestLevel1", "ForestLevel2", "WaterLevel1"] }""");
        // The levels are built from the shipped folder, but the library reads from the test's
        // folder, so the texture table and the templates are copied there.
        Write("textures.json", File.ReadAllText(Path.Combine(Root, "textures.json")));
        foreach (var t in Directory.GetFiles(Path.Combine(Root, "templates")))
            Write("templates/" + Path.GetFileName(t), File.ReadAllText(t));
        var lib = new ContentLibrary(_dir, typeof(AceEvents).Assembly) { ClipProvider = GameClips.Get };
        // Each action changes one number: element 1 of Root1's scale, once far below zero and once
        // far above it, and Swell1's crestsPerTile, set to a billion where 2000 is the most
        // allowed.
        lib.AddSceneSource(new ChangedLevels(Root, new()
        {
            ["ForestLevel1"] = scene => Named(scene, "Root1")["scale"]![1] = -2147483648,
            ["ForestLevel2"] = scene => Named(scene, "Root1")["scale"]![1] = 1e7,
            ["WaterLevel1"] = scene => Named(scene, "Swell1")["components"]!.AsArray()
                .First(c => c!["type"]!.GetValue<string>() == "SeaSwell")!["crestsPerTile"] = 1_000_000_000,
        }));

        var problems = GameContentCheck.For(lib, []).CheckAll();
        // These scenes have no file under the test's folder, so the reports are expected to point
        // to the level descriptions they were built from.
        string Description(string name) => Path.Combine(Root, "levels", name + ".json");
        Assert.True(problems.Count == 3, string.Join("\n", problems));
        // Only the start of the report and the changed number are compared, because the report
        // shows the whole scale and its other elements come from the level's description.
        Assert.Contains(problems, p => p.StartsWith(Description("ForestLevel1") + ": /Roots/Root1: field 'scale': [", StringComparison.Ordinal) && p.Contains("-2147483648"));
        Assert.Contains(problems, p => p.StartsWith(Description("ForestLevel2") + ": /Roots/Root1: field 'scale': [", StringComparison.Ordinal) && p.Contains("10000000"));
        Assert.Contains(problems, p => p.StartsWith(Description("WaterLevel1") + ": ", StringComparison.Ordinal) && p.Contains("field 'crestsPerTile': must be from 0 to 2000"));
    }

    /// <summary>
    /// The name may include a folder, such as "scenes/Broken.json". That folder is created first
    /// because WriteAllText does not do so; a file already there is overwritten.
    /// </summary>
    private void Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // The test of the shipped content writes nothing, so its folder does not exist here.
        // Delete then throws DirectoryNotFoundException, which is an IOException and is caught
        // like a file still in use.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
