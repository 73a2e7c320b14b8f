/*
 * Checks the editing of a level description: tests open a draft, change it through its methods and
 * read back its text, its JSON or the scene built from it. The small cases share one constant
 * description, so the numbers they expect are worked from its single track, while two tests read
 * the shipped levels from the content folder. The last two theories use no draft: one builds
 * broken descriptions and checks which pieces a problem names and where, the other checks how a
 * problem's field is split into a list name and an index.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools.Tests;

/// <summary>A description edited as a draft: track points, placed things, undo, problems shown on their pieces.</summary>
public sealed class LevelDraftTests
{
    /// <summary>
    /// Resolved once, on first use of the field. If no folder is found, the tests that read it fail
    /// with a type initialisation error that wraps this message.
    /// </summary>
    private static readonly string Content = ContentLocator.Find() ?? throw new InvalidOperationException("no content folder above the tests");

    /// <summary>
    /// The track's points lie at x 0, 20, 30, 40, 52 and 62, indices 0 to 5, with y 2 at x 30 and 0
    /// elsewhere. Expected values below are derived from these, so a changed number here means
    /// working them out again. The finish at 60 lies on the last piece.
    /// </summary>
    private const string Relative = """
        {
          "scene": "AirportTrack1", "world": "Airport", "number": 1, "spawn": 2, "finish": 60,
          "tracks": [["from 0 0", "flat 20", "ramp 10 2", "slope 10 -2 4", "bumps 12 2 0.5", "flat 10"]]
        }
        """;

    /// <summary>
    /// Gives each caller a fresh draft with no undo history; the tests of CanUndo and of the number
    /// of undo steps rely on that.
    /// </summary>
    private static LevelDraft Draft() => LevelDraft.FromText(Relative, "AirportTrack1");

    /// <summary>
    /// Writes a track's points as "x,y" pairs in track order, so one string comparison checks
    /// positions, order and count together.
    /// </summary>
    private static string Points(LevelDraft d, int track = 0) =>
        string.Join(" ", d.Points(track).Select(p => LevelDescription.F(p.X) + "," + LevelDescription.F(p.Y)));

    /// <summary>
    /// Each edit is a verb and its numbers: "add x y", "move index x y" or "delete index". For
    /// example "add 25 4" lands between the points at 20 and 30, and the point at 30 stays at 30,2
    /// although its piece was written as a relative ramp of 10.
    /// </summary>
    [Theory]
    // the points are the ends of the pieces: relative pieces after an edited point keep where they end
    [InlineData("add 25 4", "0,0 20,0 25,4 30,2 40,0 52,0 62,0")]
    [InlineData("add -5 1", "-5,1 0,0 20,0 30,2 40,0 52,0 62,0")]
    [InlineData("add 70 3", "0,0 20,0 30,2 40,0 52,0 62,0 70,3")]
    [InlineData("move 2 31 5", "0,0 20,0 31,5 40,0 52,0 62,0")]
    // held between its neighbours, so the track never runs backward
    [InlineData("move 2 90 1", "0,0 20,0 40,1 40,0 52,0 62,0")]
    [InlineData("move 0 -3 2", "-3,2 20,0 30,2 40,0 52,0 62,0")]
    [InlineData("delete 2", "0,0 20,0 40,0 52,0 62,0")]
    [InlineData("delete 0", "20,0 30,2 40,0 52,0 62,0")]
    [InlineData("delete 5", "0,0 20,0 30,2 40,0 52,0")]
    public void Track_points_are_added_moved_and_deleted_where_the_pointer_puts_them(string edit, string expected)
    {
        var d = Draft();
        var w = edit.Split(' ');
        float N(int i) => float.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
        // The three calls report success differently: AddPoint gives an index, where a negative
        // one means nothing was added, and the other two give a bool. All are brought down to one
        // flag here.
        bool changed = w[0] switch
        {
            "add" => d.AddPoint(0, new Vector2(N(1), N(2))) >= 0,
            "move" => d.MovePoint(0, (int)N(1), new Vector2(N(2), N(3))),
            _ => d.DeletePoint(0, (int)N(1)),
        };
        Assert.True(changed);
        Assert.Equal(expected, Points(d));
        // Only track problems are ruled out, because an edit may upset something else: "delete 5"
        // ends the track at 52, short of the finish at 60, and "delete 0" starts it at 20, past
        // the spawn at 2.
        Assert.DoesNotContain(d.Build().Problems, p => p.Field.StartsWith("tracks", StringComparison.Ordinal));
    }

    [Fact]
    public void Undo_and_redo_give_back_each_text_byte_for_byte_and_a_new_edit_drops_the_redo()
    {
        var d = Draft();
        // Holds the text after every step: texts[0] is the untouched draft and texts[7] the one
        // after the seventh edit. Each edit must succeed, or the list and the undo history would
        // no longer line up.
        var texts = new List<string> { d.Text };
        Assert.True(d.AddPoint(0, new Vector2(25, 4)) >= 0); texts.Add(d.Text);
        Assert.True(d.MovePoint(0, 1, new Vector2(18, 1))); texts.Add(d.Text);
        Assert.True(d.Add("checkpoints", 30) >= 0); texts.Add(d.Text);
        Assert.True(d.Add("pieces", LevelDraft.NewPiece("block", new Vector2(45, 0))) >= 0); texts.Add(d.Text);
        Assert.True(d.Move("pieces", 0, new Vector2(2, 0))); texts.Add(d.Text);
        Assert.True(d.SetSurface(0, "grass")); texts.Add(d.Text);
        Assert.True(d.SetTimeLimit(90)); texts.Add(d.Text);
        // Were two texts equal, an undo that did nothing could pass for one that worked.
        Assert.Equal(texts.Count, texts.Distinct().Count());

        // The draft stands at the last text, so the first undo must give the one before it, at
        // Count - 2. Seven undos reach texts[0], and an eighth must return false.
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(d.Undo());
            Assert.Equal(texts[i], d.Text);
        }
        Assert.False(d.Undo());
        for (int i = 1; i < texts.Count; i++)
        {
            Assert.True(d.Redo());
            Assert.Equal(texts[i], d.Text);
        }
        Assert.False(d.Redo());

        // Two undos from texts[7] lead to texts[5], which is texts[^3]. The new spawn then
        // replaces the two undone steps, so a single undo must come back to texts[5].
        d.Undo();
        d.Undo();
        Assert.True(d.SetSpawn(3));
        Assert.False(d.CanRedo);
        Assert.True(d.Undo());
        Assert.Equal(texts[^3], d.Text);
    }

    [Fact]
    public void An_edit_that_would_not_read_or_changes_nothing_is_no_step()
    {
        var d = Draft();
        string before = d.Text;
        Assert.False(d.SetSpawn(2));                          // the same value
        Assert.False(d.SetTimeLimit(0));                      // refused by the reader
        Assert.False(d.DeleteTrack(0));                       // the only track stays
        Assert.False(d.SetWorld("Moon"));
        // One check covers all four refused edits, since any of them left on the history would
        // make CanUndo true.
        Assert.False(d.CanUndo);
        Assert.Equal(before, d.Text);
    }

    [Fact]
    public void Moving_a_piece_moves_every_x_it_has_and_its_heights()
    {
        var d = Draft();
        int gate = d.Add("pieces", LevelDraft.NewPiece("gate", new Vector2(40, 0)));
        int platform = d.Add("pieces", LevelDraft.NewPiece("platform", new Vector2(50, 3)));
        int coin = d.Add("coins", new JsonObject { ["at"] = J.V(10, 1.5) });
        d.Move("pieces", gate, new Vector2(5, 1));
        d.Move("pieces", platform, new Vector2(-1, 0.5f));
        d.Move("coins", coin, new Vector2(2, -0.5f));
        // The new gate at 40 had its switch 8 before it, at 32, so a move by 5 gives 45 and 37; it
        // has no height, so the 1 upward leaves no trace. The platform's travel is an offset, not
        // a place, and stays at [6,0]. The coin's pair takes both parts of the move: 10 + 2 and
        // 1.5 - 0.5.
        var pieces = d.Root["pieces"]!.AsArray();
        Assert.Equal("""{"kind":"gate","x":45,"switch":37}""", pieces[gate]!.ToJsonString());
        Assert.Equal("""{"kind":"platform","x":49,"y":3.5,"travel":[6,0]}""", pieces[platform]!.ToJsonString());
        Assert.Equal("""{"at":[12,1]}""", d.Root["coins"]![coin]!.ToJsonString());
    }

    [Fact]
    public void A_level_moved_to_another_world_keeps_building()
    {
        var d = Draft();
        // Sets up two things tied to the airport, a surface and an obstacle kind. After the move
        // to the forest the surface is cleared and the cart has become the first of the forest's
        // own obstacles.
        d.SetSurface(0, "grass");
        d.Add("obstacles", new JsonObject { ["kind"] = "cart", ["x"] = 45 });
        Assert.True(d.SetWorld("Forest"));
        var built = d.Build();
        Assert.NotNull(built.Scene);
        Assert.Equal("", d.Surface(0));
        Assert.Equal(LevelWorlds.Obstacles("Forest")[0], (string?)d.Root["obstacles"]![0]!["kind"]);

        // the sky is the airport's level under the sky's look; leaving it takes the look away again
        Assert.True(d.SetWorld(LevelWorlds.Sky));
        Assert.Equal(("Airport", LevelWorlds.Sky), (d.World, d.Look));
        Assert.Equal("""{"sky":true}""", d.Root["look"]!.ToJsonString());
        Assert.NotNull(d.Build().Scene);
        Assert.True(d.SetWorld("Water"));
        Assert.Equal("Water", d.Look);
        Assert.Null(d.Root["look"]);
    }

    [Fact]
    public void Every_shipped_level_opened_and_saved_unchanged_builds_the_same_scene_and_reopens_to_the_same_text()
    {
        // The scenes are compared rather than the file's text, since a draft may lay the JSON out
        // in its own way. The second check asks that this layout is stable: opening the saved text
        // and writing it again must change nothing.
        foreach (var file in Directory.GetFiles(LevelSet.LevelsDir(Content), "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var original = LevelBuilder.BuildFile(file);
            var draft = LevelDraft.FromText(File.ReadAllText(file), name);
            var saved = draft.Text;
            var again = LevelBuilder.Build(JsonNode.Parse(saved)!.AsObject(), name);
            Assert.Equal(original.Scene!.ToJsonString(), again.Scene!.ToJsonString());
            Assert.Equal(saved, LevelDraft.FromText(saved, name).Text);
        }
    }

    [Fact]
    public void A_level_saved_under_another_name_keeps_its_dressing()
    {
        var file = LevelSet.DescriptionPath(Content, "ForestLevel2");
        var draft = LevelDraft.FromText(File.ReadAllText(file), "ForestLevel2");
        var copy = LevelBuilder.Build(draft.Renamed("ForestTrack7"), "ForestTrack7");
        Assert.Empty(copy.Problems);
        var original = LevelBuilder.BuildFile(file).Scene!.ToJsonString();
        // The name is the one difference allowed. Any piece of dressing placed differently because
        // of the new name would break the equality.
        Assert.Equal(original.Replace("ForestLevel2", "ForestTrack7", StringComparison.Ordinal), copy.Scene!.ToJsonString());
    }

    [Theory]
    [InlineData("""{"checkpoints": [1]}""", "checkpoints[0]", "", 1)]
    [InlineData("""{"finish": 500}""", "finish", "", 500)]
    [InlineData("""{"pieces": [{"kind": "block", "x": 30, "w": 4, "h": 1}, {"kind": "block", "x": 32, "w": 4, "h": 2}]}""", "pieces[0] (block)", "pieces[1] (block)", 33)]
    [InlineData("""{"pieces": [{"kind": "block", "x": 30, "w": 4, "h": 1, "y": -0.5}]}""", "pieces[0] (block)", "tracks[0]", 30)]
    [InlineData("""{"tracks": [["from 0 0", "to 30 0"], ["from 30.4 0", "to 62 0"]]}""", "tracks[0]", "tracks[1]", 30.2)]
    [InlineData("""{"obstacles": [{"kind": "cart", "x": 40}], "pieces": [{"kind": "block", "x": 39, "w": 2, "h": 1}]}""", "obstacles[0] (cart)", "pieces[0] (block)", 40)]
    public void Each_problem_names_the_pieces_it_lies_on_and_where(string change, string part, string other, float x)
    {
        var root = JsonNode.Parse(Relative)!.AsObject();
        // Each top-level key in the change replaces the whole value in the base description, so
        // "tracks" swaps out the full track list. The clone is needed because a JsonNode that
        // already has a parent cannot be added to another.
        foreach (var (k, v) in JsonNode.Parse(change)!.AsObject()) root[k] = v!.DeepClone();
        var problems = LevelBuilder.Build(root, "AirportTrack1").Problems;
        Assert.NotEmpty(problems);
        // Only the first problem is examined, as one change may cause several.
        var p = problems[0];
        Assert.Equal(part, p.Parts[0]);
        if (other.Length > 0) Assert.Contains(other, p.Parts);
        Assert.NotNull(p.At);
        // The expected x is the middle of the trouble: blocks over 30 to 34 and 32 to 36 overlap
        // from 32 to 34, giving 33, and a gap from 30 to 30.4 gives 30.2. The 1.5 either way
        // leaves the builder some freedom in choosing the spot.
        Assert.InRange(p.At!.Value.X, x - 1.5f, x + 1.5f);
    }

    /// <summary>
    /// An index counts only when it directly follows the first name: "solve.hints[0]" gives solve
    /// and -1, because the bracket belongs to a nested name. Text after the bracket is ignored.
    /// </summary>
    [Theory]
    [InlineData("checkpoints[1]", "checkpoints", 1)]
    [InlineData("pieces[0] (gate)", "pieces", 0)]
    [InlineData("tracks[2] piece 3 'to 4 5'", "tracks", 2)]
    [InlineData("coins[12] coin 3", "coins", 12)]
    [InlineData("solve.hints[0]", "solve", -1)]
    [InlineData("spawn", "spawn", -1)]
    [InlineData("", "", -1)]
    public void A_field_names_its_list_and_index(string field, string list, int index) =>
        Assert.Equal((list, index), LevelProblem.PartOf(field));
}
