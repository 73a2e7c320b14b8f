/*
 * Runs the track editor end to end in a host that works on a temporary data folder. Small helpers
 * turn points of the riding plane into pointer positions and key presses into steps. The tests
 * then compare the draft's text, the files in the folder and the active scene. The draft, the tool
 * and the view live in the static EditorSession, outside the scene, so they can be read before,
 * during and after a test ride. Files are handled through TrackFiles, which tests also call
 * directly to prepare or refuse a track.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Tests.Editor;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Editor;

/// <summary>The track editor worked as a player works it: the pointer and the keys, test rides, saving, the player's tracks.</summary>
[Collection("RunState")]
public sealed class TrackEditorTests : GameHostTest
{
    /// <summary>
    /// The random name gives each test a folder of its own, since xUnit makes a new instance for
    /// every test.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tt-editor-" + Guid.NewGuid().ToString("N"));

    public TrackEditorTests()
    {
        Directory.CreateDirectory(_data);
        StartHost(_data);
    }

    public override void Dispose()
    {
        // The host shuts down first, as it works in this folder. A file that is still held open
        // makes the delete throw, and that must not fail a test that has passed.
        base.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails with a clear message when a test asks for the editor while another scene is active.
    /// </summary>
    private TrackEditor Editor => Objects.FindObjectOfType<TrackEditor>() ?? throw new Xunit.Sdk.XunitException("the editor is not open");

    /// <summary>
    /// Held by the session and not by the editor object, so it stays readable while a test ride has
    /// replaced the editor scene.
    /// </summary>
    private static LevelDraft Draft => EditorSession.Draft!;

    private string TracksFolder => TrackFiles.FolderIn(_data);

    /// <summary>A point of the riding plane on the screen (the canvas is the screen's size at 1280 x 720).</summary>
    private Vector2 Screen(Vector2 world) => Editor.ToView(world);

    /// <summary>
    /// Sets the position and the button together and runs one step, so the editor sees both in the
    /// same frame.
    /// </summary>
    private void PointerAt(Vector2 world, bool held)
    {
        Host.Input.PointerPosition = Screen(world);
        Host.Input.IsPointerHeld = held;
        Host.Step();
    }

    /// <summary>
    /// Press and release come at the same point in two steps, which makes a click and not a drag.
    /// </summary>
    private void ClickAt(Vector2 world)
    {
        PointerAt(world, true);
        PointerAt(world, false);
    }

    /// <summary>
    /// Moves in three equal parts after the press; the third lands on the target. The release
    /// follows without movement, so whatever was grabbed stays at that point.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        PointerAt(from, true);
        var screenTo = Screen(to);
        for (int i = 1; i <= 3; i++)
        {
            Host.Input.PointerPosition = Vector2.Lerp(Screen(from), screenTo, i / 3f);
            Host.Step();
        }
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    /// <summary>
    /// The held key goes down before the step, so the editor sees both keys together. The second
    /// step lets it see them released, so the next call counts as a new press.
    /// </summary>
    private void Key(KeyCode key, KeyCode? held = null)
    {
        if (held is KeyCode h) Host.Input.Press(h);
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        if (held is KeyCode h2) Host.Input.Release(h2);
        Host.Step();
    }

    /// <summary>
    /// Writes the points with the level format's own number formatting, as in "0,0 40,0 50,2", so a
    /// whole track is compared as one string.
    /// </summary>
    private static string PointsOf(int track = 0) => string.Join(" ", Draft.Points(track).Select(p => LevelDescription.F(p.X) + "," + LevelDescription.F(p.Y)));

    /// <summary>
    /// A given draft must be in the session before the scene loads, as the editor takes it from
    /// there. Without one, the editor opens with what the session has or starts a new track.
    /// </summary>
    private void OpenEditor(LevelDraft? draft = null)
    {
        if (draft != null) EditorSession.Open(draft, saved: false);
        Load(EditorSession.EditorScene);
        Host.Step();
    }

    /// <summary>
    /// A straight level of 40 m with its start at 4 and its finish at 34. It builds without
    /// problems, so whatever a test reports comes from the test's own change.
    /// </summary>
    private const string Flat = """
        { "scene": "AirportTrack5", "world": "Airport", "number": 1, "spawn": 4, "finish": 34,
          "tracks": [["from 0 0", "to 40 0"]] }
        """;

    [Fact]
    public void Points_added_and_dragged_and_a_piece_placed_with_the_pointer_undo_and_redo_give_back_each_text()
    {
        OpenEditor();
        Assert.Equal("AirportTrack1", Draft.Scene);
        // Keeps the draft's text after each edit, beginning with the untouched track; undo and
        // redo are checked against this list.
        var texts = new List<string> { Draft.Text };

        // The track tool is active in a new session, so a click beyond the last point at 40 adds a
        // point there.
        ClickAt(new Vector2(50, 2));
        Assert.Equal("0,0 40,0 50,2", PointsOf());
        texts.Add(Draft.Text);

        // The press lands on the point at (40, 0), so it is moved; no new point appears.
        Drag(new Vector2(40, 0), new Vector2(30, 3));
        Assert.Equal("0,0 30,3 50,2", PointsOf());
        texts.Add(Draft.Text);

        Key(KeyCode.Alpha8);
        Assert.Equal(EditorTool.Piece, EditorSession.Tool);
        ClickAt(new Vector2(20, 5));
        var piece = Draft.Root["pieces"]![0]!;
        Assert.Equal("block", (string?)piece["kind"]);
        Assert.Equal(20, (double)piece["x"]!);
        texts.Add(Draft.Text);

        // Key 2 chooses the start tool. The click at height 1 sets only the start's place along
        // the track.
        Key(KeyCode.Alpha2);
        ClickAt(new Vector2(6, 1));
        Assert.Equal(6, Draft.Spawn);
        texts.Add(Draft.Text);

        // the drag was one step: each undo goes back one thing done
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            // Four edits gave five texts, so the first undo must give back texts[3] and the last
            // one texts[0].
            Key(KeyCode.Z, KeyCode.LeftControl);
            Assert.Equal(texts[i], Draft.Text);
        }
        for (int i = 1; i < texts.Count; i++)
        {
            Key(KeyCode.Y, KeyCode.LeftControl);
            Assert.Equal(texts[i], Draft.Text);
        }
        // the same with the buttons
        AceButton.buttonUp.Raise("EdUndo");
        Host.Step();
        // One undo from the newest state gives the text before it.
        Assert.Equal(texts[^2], Draft.Text);
    }

    [Fact]
    public void A_level_made_with_the_keys_alone_is_saved_opened_again_and_builds_as_made()
    {
        OpenEditor();
        // the cursor starts 4 m along the new track; the arrows move it half a metre a press
        Key(KeyCode.Alpha3);
        // 52 presses of half a metre take the cursor from 4 to 30, where Enter places the finish.
        for (int i = 0; i < 52; i++) Key(KeyCode.RightArrow);
        Key(KeyCode.Return);
        Assert.Equal(30, Draft.Finish);
        Key(KeyCode.Alpha4);
        // 30 presses back bring the cursor from 30 to 15, where the checkpoint goes.
        for (int i = 0; i < 30; i++) Key(KeyCode.LeftArrow);
        Key(KeyCode.Return);
        Key(KeyCode.Alpha5);
        // Raises the cursor by 2 m before the next thing is placed, so it does not lie on the
        // ground.
        for (int i = 0; i < 4; i++) Key(KeyCode.UpArrow);
        Key(KeyCode.Return);
        Key(KeyCode.L);
        Assert.Equal(240, Draft.TimeLimit);
        // zoomed far in, V brings the whole level back into view between the bars
        for (int i = 0; i < 8; i++) Key(KeyCode.E);
        Key(KeyCode.V);
        // Across, the full width of the screen is allowed. Up and down, the two bars cover the
        // edges, so a point beneath one would not count as in view.
        foreach (var p in Draft.Points(0))
        {
            Assert.InRange(Screen(p).X, 0, 1280);
            Assert.InRange(Screen(p).Y, TrackEditor.BarUnits, 720 - TrackEditor.BarUnits);
        }
        Assert.Empty(Editor.Model.Problems);

        Key(KeyCode.S, KeyCode.LeftControl);
        var file = TrackFiles.PathOf(_data, "AirportTrack1");
        Assert.True(File.Exists(file));
        Assert.Equal(Draft.Text, File.ReadAllText(file));
        var saved = LevelBuilder.BuildFile(file);
        Assert.Empty(saved.Problems);
        // The scene built from the file must equal the one built from the draft in memory, so
        // saving loses nothing that the build uses.
        Assert.Equal(Draft.Build().Scene!.ToJsonString(), saved.Scene!.ToJsonString());
        var reopened = TrackFiles.Open(_data, "AirportTrack1", out _)!;
        Assert.Equal(Draft.Text, reopened.Text);
        Assert.Equal([15f], reopened.Description().CheckPoints.Select(c => c.X));
    }

    [Fact]
    public void A_problem_shows_on_its_piece_and_a_level_with_problems_saves_as_a_draft_but_is_not_shared()
    {
        var draft = LevelDraft.FromText(Flat, "AirportTrack5");
        // The checkpoint at 2 lies behind the start at 4, which is the one problem in this level.
        draft.Add("checkpoints", 2);
        OpenEditor(draft);
        var problem = Assert.Single(Editor.Model.Problems);
        Assert.Equal("checkpoints[0]", problem.Parts[0]);
        Assert.Contains("checkpoints[0]: the checkpoint at x 2", Find("/Canvas/Problems/Text").GetComponent<Text>()!.text, StringComparison.Ordinal);
        var mark = Find("/Canvas/Marks/Mark0").GetComponent<Text>()!;
        Assert.StartsWith("checkpoints[0]", mark.text, StringComparison.Ordinal);

        // Saving accepts a level with problems; only sharing asks for a level without them.
        Key(KeyCode.S, KeyCode.LeftControl);
        Assert.True(File.Exists(TrackFiles.PathOf(_data, "AirportTrack5")));
        Assert.Contains("draft", Editor.StatusLine, StringComparison.Ordinal);
        Key(KeyCode.E, KeyCode.LeftControl);
        Assert.Contains("Not shared", Editor.StatusLine, StringComparison.Ordinal);
        // The refusal comes before anything is written: not even the export folder exists.
        Assert.False(Directory.Exists(Path.Combine(_data, TrackFiles.ExportFolder)));

        // mended: it goes out as one file
        Drag(new Vector2(2, 0.4f), new Vector2(12, 0.4f));
        // Moved to 12, the checkpoint lies between the start at 4 and the finish at 34, so the
        // problem is gone.
        Assert.Empty(Editor.Model.Problems);
        Key(KeyCode.E, KeyCode.LeftControl);
        var shared = Path.Combine(_data, TrackFiles.ExportFolder, "AirportTrack5.json");
        Assert.Equal(Draft.Text, File.ReadAllText(shared));
    }

    [Fact]
    public void A_test_ride_from_the_start_or_from_the_pointer_comes_back_to_the_editor_as_it_was()
    {
        OpenEditor(LevelDraft.FromText(Flat, "AirportTrack5"));
        // An advertisement is made ready, so that finding none shown later means something.
        ReadyAds();
        // The view is moved away from where it was, so the check after the ride can tell a kept
        // view from a reset one.
        EditorSession.Centre = new Vector2(12, 3);
        EditorSession.Span = 45;
        string text = Draft.Text;
        Key(KeyCode.Alpha4);
        Assert.Equal(EditorTool.Checkpoint, EditorSession.Tool);

        Key(KeyCode.R);
        Assert.Equal(EditorSession.RideScene, SceneLoader.GetActiveScene().name);
        // the ride starts at once and ends at the finish; the editor comes back a moment later
        Host.Input.Press(KeyCode.UpArrow);
        // Waits for the ride's result, for at most 50 * 30 steps, which is thirty seconds at fifty
        // steps a second.
        Assert.True(Host.RunUntil(() => BestRunKeeper.Current?.Result != null, 50 * 30));
        Host.RunSeconds(1);
        Assert.Equal(GameEnd.TestRideNote, TextOf(Find("/GameUI/LevelCompleteMenu/Panel/BestRunText")));
        Assert.True(Host.RunUntil(() => SceneLoader.GetActiveScene().name == EditorSession.EditorScene, 50 * 30));
        // the throttle still held when the editor is back moves neither the cursor nor the view
        var cursor = EditorSession.Cursor;
        Host.Step(30);
        Assert.Equal(cursor, EditorSession.Cursor);
        Host.Input.Release(KeyCode.UpArrow);
        Host.Step();
        Assert.StartsWith("Finished in", Editor.StatusLine, StringComparison.Ordinal);
        Assert.Equal(EditorTool.Checkpoint, EditorSession.Tool);
        // a test ride counts for nothing: no best time, no best run, no coins
        Assert.Equal(0, BestRunStore.ReadBestMs(EditorSession.RideScene));
        Assert.Equal(BestRunState.None, BestRunStore.StateOf(EditorSession.RideScene));
        Assert.Equal(0, CoinBalance.Read());
        // and no best-run file at all
        Assert.False(PlayerPrefs.HasKey(PrefKeys.BestTime(EditorSession.RideScene)));
        Assert.False(Directory.Exists(Path.Combine(_data, BestRunStore.FolderName)));
        // and nothing stands between the ride and the editor
        Assert.DoesNotContain("interstitial.show", Ads.Calls);
        Assert.Equal(new Vector2(12, 3), EditorSession.Centre);
        Assert.Equal(45, EditorSession.Span);
        Assert.Equal(text, Draft.Text);
        // No edit was made before the ride, so an undo step here could only have come from the
        // ride.
        Assert.True(Draft.CanUndo == false);

        // from the pointer: the thing under it, here the ground at x 20
        Host.Input.PointerPosition = Screen(new Vector2(20, 1));
        // The editor must see the new pointer position in a step before T asks what lies under it.
        Host.Step();
        Key(KeyCode.T);
        Assert.Equal(EditorSession.RideScene, SceneLoader.GetActiveScene().name);
        // The ride starts at 20 and not at the level's own start of 4, while the draft's text
        // stays as it was.
        Assert.Equal(20, World.Find("/StartSpawnPoint")!.transform.position.X, 2);
        Key(KeyCode.Escape);
        Host.Step();
        Assert.Equal(EditorSession.EditorScene, SceneLoader.GetActiveScene().name);
        Assert.Equal("Ride stopped", Editor.StatusLine);
        Assert.Equal(text, Draft.Text);
        Assert.Equal(EditorTool.Checkpoint, EditorSession.Tool);

        // another level opens with the track tool, so its first Enter draws track
        OpenEditor(LevelDraft.FromText(Flat.Replace("AirportTrack5", "AirportTrack6"), "AirportTrack6"));
        // The tool is kept for rides of the same level only; opening a different one sets it back.
        Assert.Equal(EditorTool.Track, EditorSession.Tool);
    }

    [Fact]
    public void Pieces_are_shaped_and_obstacles_change_kind_with_the_keys()
    {
        OpenEditor(LevelDraft.FromText(Flat, "AirportTrack5"));
        // The first press chooses the piece tool with the block, and each further one goes to the
        // next kind, so the fourth press reaches the platform.
        Key(KeyCode.Alpha8);
        Key(KeyCode.Alpha8);
        Key(KeyCode.Alpha8);
        Key(KeyCode.Alpha8);
        Assert.Contains("PLATFORM", TextOf(Find("/Canvas/ToolBar/EdPiece/Label")), StringComparison.Ordinal);
        ClickAt(new Vector2(20, 4));
        // With Ctrl the arrows change the selected platform's travel by half a metre: from [6,0],
        // up and left give [5.5,0.5]. Without Ctrl they move the cursor.
        Key(KeyCode.UpArrow, KeyCode.LeftControl);
        Key(KeyCode.LeftArrow, KeyCode.LeftControl);
        Assert.Equal("""{"kind":"platform","x":20,"y":4,"travel":[5.5,0.5]}""", Draft.Root["pieces"]![0]!.ToJsonString());

        Key(KeyCode.Alpha8);
        Assert.Contains("FALLING", TextOf(Find("/Canvas/ToolBar/EdPiece/Label")), StringComparison.Ordinal);
        Key(KeyCode.Alpha7);
        ClickAt(new Vector2(30, 0.5f));
        var first = (string?)Draft.Root["obstacles"]![0]!["kind"];
        // K changes the kind of the obstacle just placed. The new kind must still be one that the
        // level's world offers.
        Key(KeyCode.K);
        Assert.NotEqual(first, (string?)Draft.Root["obstacles"]![0]!["kind"]);
        Assert.Contains((string?)Draft.Root["obstacles"]![0]!["kind"], LevelWorlds.Obstacles("Airport"));
        // one undo a change: the kind, then the obstacle, then the platform's two steps
        for (int i = 0; i < 4; i++) Key(KeyCode.Z, KeyCode.LeftControl);
        // The fourth undo takes back the first change of travel and stops there, so the platform
        // itself remains, with its first travel.
        Assert.Equal("""{"kind":"platform","x":20,"y":4,"travel":[6,0]}""", Draft.Root["pieces"]![0]!.ToJsonString());
    }

    [Fact]
    public void A_track_with_changes_is_saved_when_the_game_closes_in_the_editor()
    {
        OpenEditor();
        ClickAt(new Vector2(50, 2));
        Assert.True(EditorSession.Unsaved);
        // Nothing has been saved by key before this, so the file can only come from closing the
        // game.
        World.Quit();
        Assert.Equal(Draft.Text, File.ReadAllText(TrackFiles.PathOf(_data, Draft.Scene)));
    }

    [Fact]
    public void A_level_that_cannot_be_built_does_not_ride()
    {
        var draft = LevelDraft.FromText(Flat, "AirportTrack5");
        draft.Add("obstacles", new JsonObject { ["kind"] = "log", ["x"] = 10 });
        OpenEditor(draft);
        // The ride is refused and the editor stays open; the status line names the part by its
        // list, index and kind.
        Key(KeyCode.R);
        Assert.Equal(EditorSession.EditorScene, SceneLoader.GetActiveScene().name);
        Assert.Contains("Cannot ride yet: obstacles[0] (log)", Editor.StatusLine, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label, the file's text and a part of the expected reason. The cases go from
    /// text that is no JSON to single fields that are unknown or out of range.
    /// </summary>
    public static TheoryData<string, string, string> BadTracks() => new()
    {
        { "not JSON", "{ \"scene\": ", "not valid JSON" },
        { "not a description", "[1, 2, 3]", "must be a JSON object" },
        { "unknown field", """{ "scene": "Bad", "world": "Airport", "number": 1, "spawn": 2, "tracks": [["from 0 0", "to 9 0"]], "ramps": [] }""", "unknown field \"ramps\"" },
        { "unknown piece", """{ "scene": "Bad", "world": "Airport", "number": 1, "spawn": 2, "tracks": [["from 0 0", "to 9 0"]], "pieces": [{"kind": "cannon", "x": 4}] }""", "pieces[0] (cannon): unknown piece 'cannon'" },
        { "unknown track piece", """{ "scene": "Bad", "world": "Airport", "number": 1, "spawn": 2, "tracks": [["from 0 0", "loop 9 0"]] }""", "tracks[0] piece 2 'loop 9 0': unknown piece 'loop'" },
        { "number out of range", """{ "scene": "Bad", "world": "Airport", "number": 1, "spawn": 2, "tracks": [["from 0 0", "to 9 0"]], "checkpoints": [1e9] }""", "checkpoints[0]: the number is 1000000000, beyond 10000" },
        { "count out of range", """{ "scene": "Bad", "world": "Airport", "number": 1, "spawn": 2, "tracks": [["from 0 0", "bumps 9 5000 1"]] }""", "must be a count from 1 to 1000" },
        { "unknown world", """{ "scene": "Bad", "world": "Moon", "number": 1, "spawn": 2, "tracks": [["from 0 0", "to 9 0"]] }""", "world: unknown world 'Moon'" },
    };

    [Theory]
    [MemberData(nameof(BadTracks))]
    public void A_bad_track_file_is_refused_naming_the_file_the_field_and_the_reason_and_no_track_is_touched(string what, string text, string reason)
    {
        // The label only names the case in the test results.
        _ = what;
        var mine = LevelDraft.FromText(Flat, "AirportTrack5");
        // A good track is stored first, so the snapshot can show whether a refused import changes,
        // adds or removes a file.
        Assert.True(TrackFiles.Save(_data, mine, out _));
        var before = Snapshot(TracksFolder);
        var file = Path.Combine(_data, "incoming", "Bad.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);

        Assert.Null(TrackFiles.Import(_data, file, TrackEditor.IsShippedScene, out var why));
        // The message begins with the full path, so the player can tell which file was refused.
        Assert.StartsWith(file + ": ", why, StringComparison.Ordinal);
        Assert.Contains(reason, why, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(TracksFolder));
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void A_file_too_large_is_refused_before_it_is_read()
    {
        var file = Path.Combine(_data, "Huge.json");
        // The filling alone is as long as the limit, and the JSON around it goes over. The level
        // also lacks nearly every field, so a complaint about size shows that the size is checked
        // first.
        File.WriteAllText(file, "{\"scene\": \"Huge\", \"title\": \"" + new string('x', (int)LevelDescription.MaxFileBytes) + "\"}");
        Assert.Null(TrackFiles.Import(_data, file, TrackEditor.IsShippedScene, out var why));
        Assert.Contains("more than a track may be", why, StringComparison.Ordinal);
        Assert.Empty(TrackFiles.Names(_data));
    }

    [Fact]
    public void A_file_dropped_onto_the_window_is_copied_in_and_opened_and_the_file_itself_is_never_written()
    {
        Load("MainMenu");
        var shipped = LevelSet.DescriptionPath(Host.Library!.Root, "ForestLevel2");
        var elsewhere = Path.Combine(_data, "mail", "ForestLevel2.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        // The copy keeps the shipped level's file name on purpose: that name is taken, which
        // forces the import to choose another.
        File.Copy(shipped, elsewhere);
        var original = File.ReadAllBytes(elsewhere);

        Host.Input.Drop(elsewhere);
        Host.Step();
        Host.Step();
        Assert.Equal(EditorSession.EditorScene, SceneLoader.GetActiveScene().name);
        // a shipped level's name is the game's: the copy takes the next free track name, and builds the same level
        Assert.Equal("ForestTrack1", Draft.Scene);
        // The two scenes may differ only in the level's name, so it is replaced before they are
        // compared.
        Assert.Equal(LevelBuilder.BuildFile(shipped).Scene!.ToJsonString().Replace("ForestLevel2", "ForestTrack1", StringComparison.Ordinal),
            LevelBuilder.BuildFile(TrackFiles.PathOf(_data, "ForestTrack1")).Scene!.ToJsonString());

        // A click 8 m above the middle of the view changes the draft. The save that follows must
        // reach the player's copy only, and neither the dropped file nor the shipped one.
        ClickAt(new Vector2(EditorSession.Centre.X, EditorSession.Centre.Y + 8));
        Key(KeyCode.S, KeyCode.LeftControl);
        Assert.Equal(original, File.ReadAllBytes(elsewhere));
        Assert.Equal(original, File.ReadAllBytes(shipped));
        Assert.Equal(Draft.Text, File.ReadAllText(TrackFiles.PathOf(_data, "ForestTrack1")));

        // a refused drop says so and leaves the editor as it was
        var bad = Path.Combine(_data, "mail", "Broken.json");
        File.WriteAllText(bad, "{ nope");
        // The text is taken just before the second drop, so it includes the edit above, which a
        // refusal must not lose.
        string text = Draft.Text;
        Host.Input.Drop(bad);
        Host.Step();
        Assert.Contains("Track refused: " + bad, Editor.StatusLine, StringComparison.Ordinal);
        Assert.Equal(text, Draft.Text);
    }

    [Fact]
    public void The_hubs_create_button_opens_a_new_track_in_the_editor()
    {
        Load("MainMenu");
        Click("/Canvas/Hub/Buttons/Create");
        Host.Step();
        Assert.Equal(EditorSession.EditorScene, SceneLoader.GetActiveScene().name);
        Assert.Equal("Airport", Draft.World);
    }

    [Fact]
    public void My_tracks_lists_the_players_tracks_opens_a_draft_in_the_editor_rides_a_finished_one_and_keeps_its_best_run()
    {
        Assert.True(TrackFiles.Save(_data, LevelDraft.FromText(Flat, "AirportTrack5"), out _));
        var draft = LevelDraft.FromText(Flat.Replace("AirportTrack5", "AirportTrack6", StringComparison.Ordinal), "AirportTrack6");
        // Without a finish the level has one problem, which makes it a draft; it can still be
        // saved and listed.
        draft.ClearFinish();
        Assert.True(TrackFiles.Save(_data, draft, out _));
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, Tutorial.ShownStarts);

        Load("MainMenu");
        AceButton.buttonUp.Raise("MyTracks");
        Host.RunSeconds(1);
        Assert.Equal(MenuStates.MyTracks, Menus.currentMenu);
        Assert.Equal("AirportTrack5", TextOf(Find("/Canvas/MyTracks/Rows/Row0/Name")));
        Assert.Contains("not ridden yet", TextOf(Find("/Canvas/MyTracks/Rows/Row0/Detail")), StringComparison.Ordinal);
        // There is no best run yet, so there is nothing to watch.
        Assert.False(Shown("/Canvas/MyTracks/Rows/Row0/RowWatch"));
        Assert.Contains("DRAFT: 1 problem", TextOf(Find("/Canvas/MyTracks/Rows/Row1/Detail")), StringComparison.Ordinal);
        // Two tracks were saved, so the third row stays hidden.
        Assert.False(Shown("/Canvas/MyTracks/Rows/Row2"));

        // a draft rides once it is mended: RIDE opens it in the editor
        Click("/Canvas/MyTracks/Rows/Row1/RowPlay");
        Host.Step();
        Assert.Equal(EditorSession.EditorScene, SceneLoader.GetActiveScene().name);
        Assert.Equal("AirportTrack6", Draft.Scene);
        // Leaving an editor that was opened from the list goes back to the list, not to the hub.
        Key(KeyCode.Escape);
        Host.RunSeconds(1);
        Assert.Equal(MenuStates.MyTracks, Menus.currentMenu);

        // a finished track rides as a level does, and its best run and time are kept
        Click("/Canvas/MyTracks/Rows/Row0/RowPlay");
        Host.Step();
        Assert.Equal("AirportTrack5", SceneLoader.GetActiveScene().name);
        Host.Input.Press(KeyCode.UpArrow);
        Assert.True(Host.RunUntil(() => BestRunKeeper.Current?.Result != null, 50 * 30));
        Host.Input.Release(KeyCode.UpArrow);
        // Gives the game time after the finish to store the run before its state is read.
        Host.RunSeconds(2);
        Assert.Equal(BestRunState.Ready, BestRunStore.StateOf("AirportTrack5"));
        // A player's own track keeps a best run and time but pays no coins.
        Assert.Equal(0, CoinBalance.Read());
        AceButton.buttonUp.Raise("MainMenu");
        Host.RunSeconds(1);
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
        Assert.Equal(MenuStates.MyTracks, Menus.currentMenu);
        // The time is stored in milliseconds and shown in seconds with two decimals, so 4321 would
        // appear as "4.32".
        float best = BestRunStore.ReadBestMs("AirportTrack5") / 1000f;
        Assert.InRange(best, 2, 20);
        Assert.Contains("best " + best.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s, ghost", TextOf(Find("/Canvas/MyTracks/Rows/Row0/Detail")), StringComparison.Ordinal);

        // the best run is of the track as it was: changed in the editor, it is no one to race
        string ridden = RideBuild.Of("AirportTrack5");
        // The run carries the build it was ridden on. Comparing it with the track's present build
        // decides whether the two still belong together.
        Assert.True(RideBuild.SameTrack(ridden, BestRunStore.Load("AirportTrack5")!.Build));
        var changed = TrackFiles.Open(_data, "AirportTrack5", out _)!;
        // Moving the finish from 34 to 30 is enough to make it another track.
        Assert.True(changed.SetFinish(30));
        Assert.True(TrackFiles.Save(_data, changed, out _));
        Assert.False(RideBuild.SameTrack(ridden, RideBuild.Of("AirportTrack5")));
        Assert.True(TrackFiles.Save(_data, LevelDraft.FromText(Flat, "AirportTrack5"), out _));
        // Saving the first text again gives a matching build, so the comparison rests on the
        // track's content and not on when it was saved.
        Assert.True(RideBuild.SameTrack(ridden, RideBuild.Of("AirportTrack5")));

        // its best run can be watched, and the list comes back after it
        Click("/Canvas/MyTracks/Rows/Row0/RowWatch");
        Host.Step();
        Assert.Equal("AirportTrack5", SceneLoader.GetActiveScene().name);
        Assert.Equal(RideKind.Watch, BestRunKeeper.Current!.Kind);
        Key(KeyCode.Escape);
        Host.RunSeconds(1);
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
        Assert.Equal(MenuStates.MyTracks, Menus.currentMenu);

        // the track changed in the editor: its best run is kept, but not raced on the new track
        Assert.True(TrackFiles.Save(_data, LevelDraft.FromText(Flat.Replace("\"to 40 0\"", "\"to 40 1\"", StringComparison.Ordinal), "AirportTrack5"), out _));
        // The track's end is now a metre higher. Loading the scene must offer no run to race and
        // make no ghost.
        Assert.True(World.Scenes.LoadNow("AirportTrack5"));
        Host.Step(2);
        Assert.Null(BestRunKeeper.Current!.Best);
        Assert.Null(World.Find("/Ghost"));
        // The old run is only set aside: the store still has a record of it.
        Assert.NotEqual(BestRunState.None, BestRunStore.StateOf("AirportTrack5"));
    }

    [Fact]
    public void The_buttons_work_from_the_keys_after_Tab_and_the_pad_places_and_rides()
    {
        OpenEditor(LevelDraft.FromText(Flat, "AirportTrack5"));
        // While this is off, the arrows move the editor's cursor; Tab hands them to the buttons.
        Assert.False(World.UI.NavigationEnabled);
        Key(KeyCode.Tab);
        Assert.True(World.UI.NavigationEnabled);
        // the focus walks the buttons: down to the actions, then along them; Enter presses the one it is on
        Key(KeyCode.RightArrow);
        Assert.StartsWith("Ed", World.UI.Focused?.gameObject.name, StringComparison.Ordinal);
        Key(KeyCode.DownArrow);
        // Looks for the time button one move at a time. From the ride, save, export and back
        // buttons it goes left, and from any other it goes right; twelve moves are the limit, so a
        // lost focus ends the loop and fails the check below.
        for (int i = 0; i < 12 && World.UI.Focused?.gameObject.name != "EdTime"; i++)
            Key(World.UI.Focused?.gameObject.name is "EdRide" or "EdRideHere" or "EdSave" or "EdExport" or "EdBack" ? KeyCode.LeftArrow : KeyCode.RightArrow);
        Assert.Equal("EdTime", World.UI.Focused?.gameObject.name);
        Key(KeyCode.Return);
        Assert.Equal(240, Draft.TimeLimit);
        // The first Escape only gives the keys back to the cursor; the editor stays open.
        Key(KeyCode.Escape);
        Assert.False(World.UI.NavigationEnabled);
        Assert.Equal(EditorSession.EditorScene, SceneLoader.GetActiveScene().name);

        // the pad: the shoulder chooses the next tool, the D-pad moves the cursor, A places, Y rides
        void Pad(PadButton b)
        {
            // The button is down for one step and up for the next, so each call counts as one
            // press.
            Host.Input.SetPadButton(b, true);
            Host.Step();
            Host.Input.SetPadButton(b, false);
            Host.Step();
        }
        // Three presses go from the track tool past the start and the finish to the checkpoint.
        Pad(PadButton.RightShoulder);
        Pad(PadButton.RightShoulder);
        Pad(PadButton.RightShoulder);
        Assert.Equal(EditorTool.Checkpoint, EditorSession.Tool);
        // Twenty presses of half a metre move the cursor from 4 to 14.
        for (int i = 0; i < 20; i++) Pad(PadButton.DPadRight);
        Pad(PadButton.A);
        Assert.Equal([14f], Draft.Description().CheckPoints.Select(c => c.X));
        Pad(PadButton.Y);
        Assert.Equal(EditorSession.RideScene, SceneLoader.GetActiveScene().name);
        // Escape ends the test ride and returns to the editor; B then leaves the editor for the
        // menu.
        Key(KeyCode.Escape);
        Host.Step();
        Pad(PadButton.B);
        Host.Step();
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
    }

    [Fact]
    public void The_editor_allocates_nothing_in_a_frame_where_nothing_changes()
    {
        // A shipped level gives the editor a fuller scene to draw than the flat test track.
        OpenEditor(LevelDraft.FromText(File.ReadAllText(LevelSet.DescriptionPath(Host.Library!.Root, "WaterLevel4")), "WaterLevel4"));
        Host.Input.PointerPosition = new Vector2(600, 300);
        // Ten steps let loading and first-time work finish, so that only steady frames are
        // measured.
        Host.Step(10);
        // Counts this thread's allocations only, which keeps other threads out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        // The limit is exactly zero, so a single small object in any of the sixty frames fails the
        // test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Maps each file name to its content as Base64, since strings compare by value where byte
    /// arrays would compare by reference. A missing folder counts as an empty one.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)))
            : new();
}
