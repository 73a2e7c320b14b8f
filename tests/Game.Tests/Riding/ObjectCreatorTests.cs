/*
 * Exercises ObjectCreatorOnScene in a live scene, from building its templates to counting what it
 * places. Each test makes inactive template objects, hands them to Creator, which sets up and
 * wakes the component under an "Anchor" parent, and then drives it by CreateObject, by
 * GetObjectFromPool or by moving the owner and stepping the host. Results are read back from the
 * creator's own lists and counters and from the positions of the pieces. The owner is made in the
 * constructor, so it is in the scene before a creator looks for its tag.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Presentation;

/// <summary>The scenery creator: new pieces with delayed destruction, the recycled pool, the placement modes, the switch to the mixed list.</summary>
[Collection("RunState")]
public sealed class ObjectCreatorTests : Framework.FrameworkTest
{
    private SceneObject Owner { get; }

    public ObjectCreatorTests()
    {
        Owner = Scene.CreateObject("Rider");
        Owner.tag = "Player";
    }

    /// <summary>Inactive scene objects as templates, each with an "End" child a few metres on.</summary>
    private List<SceneObject?> Templates(params string[] names)
    {
        var holder = Scene.CreateObject("Templates");
        var list = new List<SceneObject?>();
        foreach (var n in names)
        {
            var t = World.CreateObject(n, holder);
            t.SetActive(false);
            World.CreateObject("End", t).transform.localPosition = new Vector3(10, 0, 0);
            list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// The object is inactive while the component is added and configured, so its start-up code
    /// sees the finished settings instead of the defaults. The step after activation lets that
    /// start-up run before the test goes on. Start creation is off unless configure, which runs
    /// later, turns it back on.
    /// </summary>
    private ObjectCreatorOnScene Creator(List<SceneObject?> easy, Action<ObjectCreatorOnScene> configure)
    {
        var anchor = Scene.CreateObject("Anchor");
        var o = World.CreateObject("Creator", anchor);
        o.SetActive(false);
        var c = o.AddComponent<ObjectCreatorOnScene>();
        c.EasyObjects = easy;
        c.CanStartCreatingObjectsAtStart = false;
        configure(c);
        o.SetActive(true);
        Host.Step();
        return c;
    }

    /// <summary>Which template a placed piece was made from (copies keep their template's tag child).</summary>
    private static string Origin(SceneObject piece) => piece.Children.First(c => c.name.StartsWith("Tag", StringComparison.Ordinal)).name[3..];

    /// <summary>
    /// The extra child carries the template's name into its copies, because a placed piece is
    /// itself renamed: a copy of "A" still has a child "TagA", from which Origin cuts the first
    /// three letters.
    /// </summary>
    private List<SceneObject?> Tagged(params string[] names)
    {
        var list = Templates(names);
        foreach (var t in list) World.CreateObject("Tag" + t!.name, t);
        return list;
    }

    /// <summary>
    /// The wide stop distance keeps the distance rule out of this test. After the fourth piece the
    /// destroy list holds three again: the first piece has left it but stays alive until its delay
    /// runs out.
    /// </summary>
    [Fact]
    public void New_pieces_cycle_through_the_templates_and_the_fourth_sends_the_first_away_four_seconds_later()
    {
        var templates = Tagged("A", "B", "C");
        var c = Creator(templates, x => { x.SelectedGenType = Generationtype.NewObjectEveryTime; x.DistanceToStopCreating = 1000; });
        var placed = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            c.CreateObject();
            placed.Add(c.DestroyList[^1]);
        }
        var order = placed.Select(p => Origin(p)).ToList();
        // three different templates, then the first again
        Assert.Equal(3, order.Take(3).Distinct().Count());
        Assert.Equal(order[0], order[3]);
        Assert.Equal(3, c.DestroyList.Count);
        Assert.Equal(4, c.CreatedObjCount);
        Assert.Equal("Creator_4", placed[3].name);
        // The two waits bracket the four seconds: alive at 3.9, gone at 4.1.
        Host.RunSeconds(3.9f);
        Assert.True(placed[0].IsAlive);
        Host.RunSeconds(0.2f);
        Assert.False(placed[0].IsAlive);
        Assert.True(placed[1].IsAlive && placed[2].IsAlive && placed[3].IsAlive);
    }

    /// <summary>
    /// With three templates the pool fills up with two pieces, and calls three to six hand those
    /// same two out again in the order they were made.
    /// </summary>
    [Fact]
    public void The_pool_makes_pieces_from_all_but_the_last_template_then_recycles_them_in_turn()
    {
        var templates = Tagged("A", "B", "C");
        var c = Creator(templates, x => { x.SelectedGenType = Generationtype.poolBased; x.DistanceToStopCreating = 1000; });
        var got = new List<SceneObject>();
        for (int i = 0; i < 6; i++) got.Add(c.GetObjectFromPool()!);
        Assert.Equal(2, c.poolList.Count);
        Assert.Equal(2, got.Distinct().Count());
        Assert.Equal([got[0], got[1], got[0], got[1], got[0], got[1]], got);
        // The name is read from the creator's working list rather than taken to be "C", so the
        // check does not depend on the order of that list.
        var unused = c.ObjectsInUse[^1]!.name;
        Assert.DoesNotContain(unused, got.Select(p => Origin(p)));
    }

    /// <summary>
    /// Every placed piece moves the anchor on to its "End" child, 10 further along. The fourth call
    /// finds the anchor at 30, within 35, and places; the fifth and sixth find it at 40 and place
    /// nothing. A destroy limit of 10 keeps all the pieces in the list to be compared.
    /// </summary>
    [Fact]
    public void Chained_pieces_go_end_to_end_from_the_anchor_and_stop_far_enough_ahead_of_the_owner()
    {
        var c = Creator(Templates("A", "B", "C", "D", "E"), x =>
        {
            x.SelectedGenType = Generationtype.NewObjectEveryTime;
            x.currentSelection = ReferencePoint.EndObjectPosition;
            x.DistanceToStopCreating = 35;
            x.DestroyCountLimit = 10;
        });
        for (int i = 0; i < 6; i++) c.CreateObject();
        // pieces at 0, 10, 20, 30; the anchor then stands 40 m from the owner, past the limit
        Assert.Equal([0f, 10f, 20f, 30f], c.DestroyList.Select(p => p.transform.position.X));
        Assert.Equal(40f, c.transform.parent!.position.X);
        // With the owner at 20 the anchor is only 20 ahead, so creation resumes exactly where it
        // stopped.
        Owner.transform.position = new Vector3(20, 0, 0);
        c.CreateObject();
        Assert.Equal(40f, c.DestroyList[^1].transform.position.X);
    }

    /// <summary>
    /// The point takes X from the owner and Z from the owner plus the offset, while Y stays 0 in
    /// spite of the owner's height of 2 and the offset of 5. The side copies lie 90 to either side:
    /// 3 + 90 = 93 and 3 - 90 = -87.
    /// </summary>
    [Fact]
    public void Pieces_ahead_of_the_owner_come_with_two_side_copies_lie_at_height_zero_and_keep_ten_apart_in_depth()
    {
        var c = Creator(Templates("A", "B", "C", "D", "E"), x =>
        {
            x.SelectedGenType = Generationtype.NewObjectEveryTime;
            x.currentSelection = ReferencePoint.FromPlayer;
            x.OffsetPosition_Y = 5;
            x.OffsetPosition_Z = 20;
            x.DestroyCountLimit = 20;
        });
        Owner.transform.position = new Vector3(3, 2, 0);
        c.CreateObject();
        var first = c.TargetPoint;
        Assert.Equal(new Vector3(3, 0, 20), first);
        Assert.Equal(3, c.DestroyList.Count);
        Assert.Equal(new Vector3(93, 0, 20), c.DestroyList[1].transform.position);
        Assert.Equal(new Vector3(-87, 0, 20), c.DestroyList[2].transform.position);
        // the owner moved only 4 in depth: the next piece is put 100 further on
        Owner.transform.position = new Vector3(3, 2, 4);
        // The plain target would be 4 + 20 = 24, only 4 from the last piece at 20, so 100 is added
        // and it lands at 124.
        c.CreateObject();
        Assert.Equal(new Vector3(3, 0, 124), c.TargetPoint);
        // the name goes to the last piece handled, the second side copy
        Assert.Equal("Creator_2", c.DestroyList[^1].name);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Nothing_is_placed_unless_time_runs_at_normal_speed_not_even_the_start_batch(float scale)
    {
        // Set before the creator wakes, so that the start batch of three meets the changed time
        // scale too.
        Time.timeScale = scale;
        var c = Creator(Templates("A", "B", "C", "D", "E"), x =>
        {
            x.SelectedGenType = Generationtype.NewObjectEveryTime;
            x.CanStartCreatingObjectsAtStart = true;
            x.CreateObjectsOnStartCount = 3;
            x.DistanceToStopCreating = 1000;
        });
        c.CreateObject();
        Assert.Empty(c.DestroyList);
        Assert.Equal(0, c.CreatedObjCount);
        Time.timeScale = 1;
        c.CreateObject();
        Assert.Single(c.DestroyList);
    }

    [Fact]
    public void Riding_on_places_a_piece_per_stretch_the_list_turns_mixed_after_its_time_and_a_short_list_or_a_missing_owner_is_logged()
    {
        var easy = Templates("A", "B", "C", "D", "E");
        var hard = Templates("H1", "H2");
        var c = Creator(easy, x =>
        {
            x.HardObjects = hard;
            x.SwitchObjectTime = 2;
            x.SelectedGenType = Generationtype.NewObjectEveryTime;
            x.DistanceToCreate = 5;
            x.DistanceToStopCreating = 1000;
            x.DestroyCountLimit = 50;
        });
        for (int i = 1; i <= 10; i++)
        {
            // Strides of 3 against a distance of 5 place pieces at 6, 12, 18, 24 and 30: after 3 m
            // the gap is still too short, after 6 m it is enough.
            Owner.transform.position = new Vector3(i * 3, 0, 0);
            Host.Step();
        }
        // 30 m in strides of 3: a piece whenever more than 5 m lie behind the last one
        Assert.Equal(5, c.CreatedObjCount);
        Host.RunSeconds(2f);
        Assert.Contains("Switched to Hard objects", Logs.All);
        // The five easy and two hard templates together make seven.
        Assert.Equal(7, c.ObjectsInUse.Count);
        Assert.Empty(c.EasyObjects);

        var lonely = Creator(Templates("X"), x => { x.OwerTag = "Nobody"; x.ObjectName = "Clouds"; });
        Assert.Contains(Logs.Of(LogLevel.Error), l => l.Contains("only 1 templates"));
        Assert.Contains("UNABLE TO FIND PLAYER FOR OBJECT CREATORClouds", Logs.Of(LogLevel.Error));
        Host.Step(10);
        Assert.Equal(0, lonely.CreatedObjCount);
    }
}
