/*
 * Checks the shield from two sides: against the solid colliders of tagged obstacles in every level
 * scene, and against a ball dropped on the rider. LevelScenes narrows the content's build list to
 * names that parse as levels; it feeds the theory data and the search for a level with a ball.
 * Both tests load their scene through StartRide and raise the shield through RewardAddShield,
 * which acts on the INGameUI of the loaded scene, so the load has to come first.
 */
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>The five-second shield lets the rider through every obstacle of every level, whatever its collider.</summary>
[Collection("RunState")]
public sealed class ShieldTests : GameHostTest
{
    /// <summary>
    /// Levels calls this to build the theory data, before a test body runs, so a missing content
    /// folder fails the data and not one particular level.
    /// </summary>
    private static IEnumerable<string> LevelScenes()
    {
        var root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        return new ContentLibrary(root).ReadBuildList().Where(s => LevelMap.TryParseScene(s, out _, out _));
    }

    public static TheoryData<string> Levels() => new(LevelScenes());

    private bikeController StartRide(string scene)
    {
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(scene);
        return Objects.FindObjectOfType<bikeController>() ?? throw new Xunit.Sdk.XunitException(scene + " has no bike");
    }

    /// <summary>
    /// Triggers are left out because they do not block the rider; passing true asks for colliders
    /// on inactive children as well.
    /// </summary>
    private static List<Collider> SolidColliders(SceneObject o) =>
        o.GetComponentsInChildren<Collider>(true).Where(c => !c.isTrigger).ToList();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_shield_switches_off_every_solid_collider_of_every_obstacle_for_five_seconds(string scene)
    {
        StartRide(scene);
        // Collected once and reused in all three phases, so the same objects are compared before,
        // during and after the shield. A level without tagged obstacles passes.
        var obstacles = SceneObject.FindGameObjectsWithTag(LevelTags.Obstacle);
        foreach (var o in obstacles)
        {
            // An obstacle with no solid collider, or one already off, would make the later checks
            // meaningless, so both are ruled out first.
            var solid = SolidColliders(o);
            Assert.True(solid.Count > 0, scene + ": " + o.Path + " is an obstacle nothing can touch");
            Assert.All(solid, c => Assert.True(c.enabled, scene + ": " + o.Path + " starts switched off"));
        }

        INGameUI.instance!.RewardAddShield();
        foreach (var o in obstacles)
            foreach (var c in SolidColliders(o))
                Assert.False(c.enabled, scene + ": the shield left the " + c.GetType().Name + " of " + o.Path + " on");

        Host.RunSeconds(INGameUI.ShieldSeconds + 0.1f);
        foreach (var o in obstacles)
            foreach (var c in SolidColliders(o))
                Assert.True(c.enabled, scene + ": the " + c.GetType().Name + " of " + o.Path + " stayed off after the shield");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thrown_ball_crashes_the_rider_unless_the_shield_is_up(bool shielded)
    {
        string scene = LevelScenes().FirstOrDefault(HasBall)
            ?? throw new Xunit.Sdk.XunitException("no level throws a ball");
        var bike = StartRide(scene);
        if (shielded) INGameUI.instance!.RewardAddShield();
        var ball = SceneObject.FindGameObjectsWithTag(LevelTags.Obstacle).First(o => o.GetComponent<SphereCollider>() != null);
        var body = ball.GetComponent<RigidBody>()!;
        // the ball comes down on the rider, in the riding plane
        body.position = bike.transform.position + new Vector3(0, 2.4f, 0);
        // At 6 units a second the 2.4 unit drop takes 0.4 s before gravity is counted; the 25
        // steps have to cover it.
        body.velocity = new Vector3(0, -6, 0);
        Host.Step(25);
        // A crash turns canDetectFall false. The unshielded case is the control: it shows that the
        // ball really hits.
        Assert.Equal(shielded, bike.canDetectFall);
    }

    /// <summary>
    /// A text search of the level's file, so a scene can be picked without loading it.
    /// </summary>
    private static bool HasBall(string scene)
    {
        var text = File.ReadAllText(Path.Combine(ContentLocator.Find()!, "levels", scene + ".json"));
        return text.Contains("\"thrower\"", StringComparison.Ordinal);
    }
}
