/*
 * Checks the components that dress a scene by building a few bare objects, adding one component,
 * stepping the headless host and reading back shader globals, transforms or materials. The
 * expected numbers follow from frames of 0.02 s, so 50 frames make a second. Where a component
 * does its work on activation, the object is switched off while it is being set up and switched on
 * afterwards. Random choices are tested by drawing many times and comparing the set of results.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Presentation;

/// <summary>The curved world's controller, the camera's cull fix, the turning sky, bobbing, and random tints, materials and textures.</summary>
[Collection("RunState")]
public sealed class SceneEffectTests : Framework.FrameworkTest
{
    /// <summary>
    /// The camera hangs under an unturned rig, so its local Z angle is the roll by itself. Tests
    /// create it before the curve controller, which turns it on set-up.
    /// </summary>
    private Camera MainCamera()
    {
        var rig = Scene.CreateObject("Rig");
        var o = World.CreateObject("Main Camera", rig);
        o.tag = "MainCamera";
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The object stays inactive until the fields are filled in, because activation sets up the
    /// bend from them and starts the timed flips. Fields set later would miss that set-up.
    /// </summary>
    private CurveController Curve(bool canUpdate)
    {
        var o = Scene.CreateObject("CurvedWorld");
        o.SetActive(false);
        var c = o.AddComponent<CurveController>();
        c.EndX = 0.001f;
        c.EndY = 0.0015f;
        c.SpeedToChange = 2f;
        c.TimeToChange = 1f;
        c.Distance = 12f;
        c.canUpdate = canUpdate;
        o.SetActive(true);
        return c;
    }

    private static float Global(string name) => Shader.GetGlobalFloat(name);

    /// <summary>
    /// Folds the 0 to 360 angle into -180 to 180, so a small roll to the other side reads as -2 and
    /// not as 358.
    /// </summary>
    private static float Roll(Camera cam)
    {
        float z = cam.transform.localEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void Without_updates_the_bend_and_the_roll_stay_as_set_up_while_the_timed_flips_still_swap_the_targets()
    {
        var cam = MainCamera();
        var c = Curve(canUpdate: false);
        Assert.InRange(c.startX, -0.002f, 0.002f);
        Assert.InRange(c.startY, -0.002f, 0.002f);
        // On set-up the sideways global takes EndX as it is, while the vertical one takes EndY
        // with its sign turned: 0.0015 becomes -0.0015.
        Assert.Equal(0.001f, Global(CurveController.CurvatureXName));
        Assert.Equal(-0.0015f, Global(CurveController.CurvatureYName));
        Assert.Equal(12f, Global(CurveController.DistName));
        float roll = Roll(cam);
        // The roll is 2000 degrees per unit of sideways bend, so the random start range of 0.002
        // either way gives at most 4 degrees.
        Assert.Equal(c.startX * 2000f, roll, 0.01f);   // a tolerance: rounding both to two places flips at a boundary
        Assert.Same(c, CurveController.Static);

        // the vertical target flips every period, the sideways one every four
        var ys = new List<float>();
        var xs = new List<float>();
        for (int i = 0; i < 50 * 9; i++)
        {
            Host.Step();
            // The sample falls on the 41st frame of each second, well away from the flips at the
            // period's end, so a flip landing a frame early or late can't change the lists.
            if (i % 50 == 40) { ys.Add(c.TargetY); xs.Add(c.TargetX); }
        }
        // sampled at 0.82 s, 1.82 s, ... 8.82 s
        Assert.Equal([-0.0015f, 0.0015f, -0.0015f, 0.0015f, -0.0015f, 0.0015f, -0.0015f, 0.0015f, -0.0015f], ys);
        Assert.Equal([0.001f, 0.001f, 0.001f, 0.001f, -0.001f, -0.001f, -0.001f, -0.001f, 0.001f], xs);
        Assert.Equal(0.001f, Global(CurveController.CurvatureXName));
        Assert.Equal(roll, Roll(cam), 0.001f);
    }

    [Fact]
    public void With_updates_the_bend_follows_its_targets_and_the_camera_rolls_with_the_sideways_bend()
    {
        var cam = MainCamera();
        var c = Curve(canUpdate: true);
        c.TimeToChange = 100;  // no flips in this test
        // The flips were scheduled on activation with the one-second period, so the pending calls
        // are dropped too; otherwise they would swap the targets set next.
        c.CancelInvoke();
        c.TargetX = 0.001f;
        c.TargetY = -0.0015f;
        // Four seconds leave the bend time to settle on its targets to five decimal places.
        Host.RunSeconds(4f);
        Assert.Equal(0.001f, c.Curve.X, 5);
        Assert.Equal(-0.0015f, c.Curve.Y, 5);
        Assert.Equal(c.Curve.X, Global(CurveController.CurvatureXName));
        Assert.Equal(c.Curve.Y, Global(CurveController.CurvatureYName));
        // 0.001 of sideways bend is two degrees of roll
        Assert.Equal(2f, Roll(cam), 1);
    }

    [Fact]
    public void The_cull_fix_opens_the_view_to_179_degrees_while_culling_and_restores_it_for_drawing()
    {
        var cam = MainCamera();
        cam.fieldOfView = 55;
        var fix = cam.gameObject.AddComponent<CullProbe>();
        // The first frame lets the component note the 55 degrees it has to restore later.
        Host.Step();
        Assert.Equal(55f, fix.originalValue);
        fix.Cull();
        Assert.Equal(179f, cam.fieldOfView);
        fix.Render();
        Assert.Equal(55f, cam.fieldOfView);
    }

    /// <summary>
    /// Makes the two camera callbacks callable, so the test can run them in the order a camera
    /// does: cull first, then render.
    /// </summary>
    public sealed class CullProbe : cullFixer
    {
        public void Cull() => OnPreCull();
        public void Render() => OnPreRender();
    }

    [Fact]
    public void The_sky_turns_at_its_speed_and_starts_over_at_zero_past_360()
    {
        var sky = new Material();
        var o = Scene.CreateObject("Sky");
        // 100 degrees a second is 2 degrees a frame. After ten frames the angle is 20, but the
        // material still shows the 18 written before the last turn.
        var r = new SkyRotate { skyMaterial = sky, Speed = 100f };
        o.AddComponent(r);
        Host.Step(10);
        // each frame writes the angle it had, then turns on
        Assert.Equal(18f, sky.GetFloat(SkyRotate.RotationName), 3);
        Assert.Equal(20f, r.Angle, 3);
        // from 359 a frame of 2 degrees would pass 360: the angle goes back to 0, not to 1
        r.Speed = 0;
        Host.Step();
        // The angle has no setter, so the private field is set by name; renaming it makes GetField
        // return null and the test throw.
        typeof(SkyRotate).GetField("counter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(r, 359f);
        r.Speed = 100f;
        // This frame writes 359 and then turns on to 361, which is past 360, so the angle becomes
        // 0.
        Host.Step();
        Assert.Equal(359f, sky.GetFloat(SkyRotate.RotationName), 3);
        Assert.Equal(0f, r.Angle);
    }

    /// <summary>
    /// The multiplier scales the whole height, start height included: a start of 3 is centred on 3
    /// at multiplier 1 and on 6 at multiplier 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(2f, 6f)]
    public void Bobbing_moves_about_a_quarter_unit_around_the_start_height_times_the_multiplier(float multiplier, float expectedCentre)
    {
        var o = Scene.CreateObject("Buoy");
        o.transform.localPosition = new Vector3(4, 3, 2);
        var n = new smoothRandomNoise { posMultipler = multiplier, PerlinMultipler = 1.5f };
        o.AddComponent(n);
        var ys = new List<float>();
        for (int i = 0; i < 500; i++)
        {
            Host.Step();
            ys.Add(o.transform.localPosition.Y);
            // The multiplier leaves the other two axes alone, even when it is 2.
            Assert.Equal(4f, o.transform.localPosition.X);
            Assert.Equal(2f, o.transform.localPosition.Z);
        }
        // At multiplier 2 the allowed band is 5.48 to 6.52.
        Assert.All(ys, y => Assert.InRange(y, (3 - 0.26f) * multiplier, (3 + 0.26f) * multiplier));
        Assert.InRange(ys.Average(), expectedCentre - 0.2f * multiplier, expectedCentre + 0.2f * multiplier);
        Assert.True(ys.Max() - ys.Min() > 0.1f * multiplier, "it moves: " + ys.Min() + " to " + ys.Max());
        // smooth: no frame jumps more than a little
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.True(MathF.Abs(p.First - p.Second) < 0.02f * multiplier));
    }

    [Fact]
    public void Bobbing_on_the_ui_moves_the_rectangle_and_pulses_its_scale()
    {
        var o = World.CreateObject("Badge", Canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(10, 40);
        o.transform.localScale = new Vector3(2, 2, 2);
        o.AddComponent(new smoothRandomNoise { useForUi = true, useScaleAlso = true, ScaleMultipler = 1f });
        var scales = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            Host.Step();
            // The anchored height swings about its start of 40 by the same quarter unit, with 0.01
            // to spare.
            Assert.InRange(rt.anchoredPosition.Y, 39.74f, 40.26f);
            // The start scale of 2 is multiplied by noise around 0.5, so the badge pulses around 1
            // and not around 2.
            scales.Add(o.transform.localScale.X);
        }
        // about 2 x 0.375 to 2 x 0.625
        Assert.All(scales, s => Assert.InRange(s, 0.74f, 1.26f));
    }

    /// <summary>
    /// The pick leaves out the last index: two colours leave index 0 alone, and three leave indexes
    /// 0 and 1.
    /// </summary>
    [Fact]
    public void Random_tints_never_pick_the_last_colour_so_two_colours_give_every_material_the_first()
    {
        var mats = Enumerable.Range(0, 20).Select(_ => new Material()).ToList();
        var o = Scene.CreateObject("Tints");
        o.AddComponent(new MeterialcolorChange { materials = mats.Cast<Material?>().ToList(), Colors = [Color.red, Color.blue] });
        Host.Step();
        Assert.All(mats, m => Assert.Equal(Color.red, m.GetColor(MeterialcolorChange.TintName)));

        // With 60 draws from two colours, getting the same one throughout is too unlikely to upset
        // the count below.
        var more = Enumerable.Range(0, 60).Select(_ => new Material()).ToList();
        Scene.CreateObject("Tints3").AddComponent(new MeterialcolorChange { materials = more.Cast<Material?>().ToList(), Colors = [Color.red, Color.green, Color.blue] });
        Host.Step();
        var picked = more.Select(m => m.GetColor(MeterialcolorChange.TintName)).Distinct().ToList();
        Assert.Equal(2, picked.Count);
        Assert.DoesNotContain(Color.blue, picked);
    }

    [Fact]
    public void A_random_material_comes_from_the_list_and_a_random_texture_never_is_the_last_and_lands_on_the_renderers_own_copy()
    {
        var a = new Material(Color.red);
        var b = new Material(Color.green);
        var seen = new HashSet<Material>();
        var shared = new Material(Color.white);
        var textures = new HashSet<string?>();
        // Forty rounds make it practically certain that both possible materials and both possible
        // textures turn up.
        for (int i = 0; i < 40; i++)
        {
            var o = Scene.CreateObject("Prop" + i);
            var r = new MeshRenderer { mesh = Mesh.Box, sharedMaterial = shared };
            o.AddComponent(r);
            o.AddComponent(new MaterialRandomChanger { materials = [a, b] });
            Host.Step();
            seen.Add(r.sharedMaterial!);

            var t = Scene.CreateObject("Textured" + i);
            var tr = new MeshRenderer { mesh = Mesh.Box, sharedMaterial = shared };
            t.AddComponent(tr);
            t.SetActive(false);
            t.AddComponent(new SetRandomTextureToMaterial { render = tr, Tex = ["wood", "metal", "spare"], TextureName = "_MainTex" });
            t.SetActive(true);
            // Read without stepping a frame, so the texture has to be in place as soon as the
            // object is activated.
            textures.Add(tr.sharedMaterial!.GetTexture("_MainTex"));
            Assert.NotSame(shared, tr.sharedMaterial);
        }
        Assert.Equal(new HashSet<Material> { a, b }, seen);
        Assert.Equal(new HashSet<string?> { "wood", "metal" }, textures);
        // The shared material stays untouched, so other renderers using it don't pick up the
        // random texture.
        Assert.Null(shared.texture);
    }
}
