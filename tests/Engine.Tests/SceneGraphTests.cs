/*
 * Checks what the pointer can hit as canvases come and go, and the two counters behind change
 * tracking. The canvas tests build a panel, step the host so that the change is noticed, then
 * raycast at the middle of the screen. SceneGraph.Version must stand still over steady frames,
 * while a TransformWatch counts writes to the transform it is attached to.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests;

/// <summary>
/// The pointer's canvases are found again only when the scene changed: every kind of change that
/// adds or takes away a canvas is seen on the next frame, and steady frames leave the count alone.
/// </summary>
public sealed class SceneGraphTests : HostTest
{
    /// <summary>
    /// Builds a canvas object with an image button under it, named after the panel with "Button"
    /// added; that is the name a hit reports.
    /// </summary>
    private SceneObject Panel(string name)
    {
        var canvas = Scene.CreateObject(name);
        canvas.AddComponent<RectTransform>().Fill();
        canvas.AddComponent<Canvas>();
        var button = World.CreateObject(name + "Button", canvas);
        button.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        button.AddComponent<Image>();
        return canvas;
    }

    /// <summary>
    /// The point is the centre of the 1280 by 720 screen the tests set, where the button is
    /// expected.
    /// </summary>
    private SceneObject? Hit() => World.UI.Raycast(new Vector2(640, 360));

    /// <summary>
    /// These names must match the cases of the switch below; one without a case would leave the
    /// canvas in place and fail.
    /// </summary>
    public static TheoryData<string> Changes => new() { "object off", "canvas disabled", "destroyed", "moved under a hidden parent", "canvas removed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_canvas_that_goes_is_gone_from_the_pointer_on_the_next_frame(string change)
    {
        World.Screen.width = 1280;
        World.Screen.height = 720;
        var hidden = Scene.CreateObject("Hidden");
        hidden.SetActive(false);
        Host.Step(3);
        var canvas = Panel("Late");   // made after the first frames: found all the same
        Host.Step();
        // Shows the button can be hit before the change, so the null afterwards means something.
        Assert.Equal("LateButton", Hit()?.name);

        switch (change)
        {
            case "object off": canvas.SetActive(false); break;
            case "canvas disabled": canvas.GetComponent<Canvas>()!.enabled = false; break;
            case "destroyed": World.Destroy(canvas); break;
            case "moved under a hidden parent": canvas.SetParent(hidden); break;
            case "canvas removed": World.DestroyComponent(canvas.GetComponent<Canvas>()!); break;
        }
        Host.Step();
        Assert.Null(Hit());
    }

    [Fact]
    public void Steady_frames_change_nothing_the_scene_count_watches_and_a_switch_back_on_is_seen()
    {
        World.Screen.width = 1280;
        World.Screen.height = 720;
        var canvas = Panel("Menu");
        Host.Step(2);
        // Read after two steps, so the panel's own creation is not counted.
        long before = SceneGraph.Version;
        Host.Step(20);
        Assert.Equal(before, SceneGraph.Version);
        canvas.SetActive(false);
        Host.Step();
        Assert.Null(Hit());
        canvas.SetActive(true);
        Host.Step();
        Assert.Equal("MenuButton", Hit()?.name);
    }

    [Fact]
    public void A_transform_watch_counts_every_write_silent_ones_included()
    {
        var o = Scene.CreateObject("Rock");
        var watch = new TransformWatch();
        o.transform.watch = watch;
        o.transform.position = new Vector3(1, 0, 0);
        o.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0);
        o.transform.localScale = new Vector3(2);
        o.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        o.transform.SetLocalSilently(Vector3.One, Quaternion.Identity);   // the physics bridge's write-back
        o.transform.SetScaleSilently(Vector3.One);
        // Three property writes, one combined call that counts once, and two silent ones make 6;
        // reading the matrix below adds none.
        Assert.Equal(6, watch.Writes);
        _ = o.transform.localToWorldMatrix;
        Assert.Equal(6, watch.Writes);
    }
}
