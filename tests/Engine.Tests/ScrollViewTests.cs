/*
 * Drives a scroll view with a simulated pointer and checks where its content ends up. MakeView
 * builds a canvas, a view and wider content; Drag then presses, moves and releases over several
 * host frames, since the view reacts only as frames are stepped. The tests compare the content's
 * anchored position with the normalised position, and watch the velocity die down after a release.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests;

/// <summary>The scroll view: drags move its content, its normalised position maps the content's place, and it springs back inside.</summary>
public sealed class ScrollViewTests : HostTest
{
    /// <summary>
    /// The content is 1200 wide in a view of 400, which leaves 800 to scroll. With anchors and
    /// pivot at the left edge, an anchored X of 0 is the start and -800 the end, so the normalised
    /// position is -X / 800.
    /// </summary>
    private ScrollRect MakeView(bool inertia = false)
    {
        World.Screen.width = 1280;
        World.Screen.height = 720;
        var canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var view = World.CreateObject("View", canvas);
        var vr = view.AddComponent<RectTransform>();
        vr.sizeDelta = new Vector2(400, 200);
        view.AddComponent<Image>();
        var content = World.CreateObject("Content", view);
        var cr = content.AddComponent<RectTransform>();
        cr.anchorMin = cr.anchorMax = cr.pivot = new Vector2(0, 0.5f);
        cr.sizeDelta = new Vector2(1200, 200);
        var s = view.AddComponent<ScrollRect>();
        s.content = cr;
        s.inertia = inertia;
        return s;
    }

    /// <summary>
    /// Presses at the middle of the screen and spreads dx evenly over the frames: -200 in 10 frames
    /// moves 20 pixels a frame. Without release the pointer stays held, so a test can look at the
    /// view in the middle of a drag.
    /// </summary>
    private void Drag(float dx, int frames, bool release = true)
    {
        var p = new Vector2(640, 360);
        Host.Input.PointerPosition = p;
        Host.Input.IsPointerHeld = true;
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Host.Input.PointerPosition = p + new Vector2(dx * i / frames, 0);
            Host.Step();
        }
        if (!release) return;
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    [Fact]
    public void A_drag_moves_the_content_and_the_normalised_position_follows_it()
    {
        var view = MakeView();
        Assert.Equal(0f, view.horizontalNormalizedPosition);
        Drag(-200, 10);
        // the first 10 pixels only tell a drag from a click
        Assert.InRange(view.content!.anchoredPosition.X, -200f, -189f);
        // With 10 pixels lost, 190 / 800 is 0.2375; with none lost, 200 / 800 is 0.25.
        Assert.InRange(view.horizontalNormalizedPosition, 0.236f, 0.25f);

        view.horizontalNormalizedPosition = 1;
        Assert.Equal(-800f, view.content.anchoredPosition.X, 3);
        view.horizontalNormalizedPosition = 0.5f;
        Assert.Equal(-400f, view.content.anchoredPosition.X, 3);
        Assert.Equal(0.5f, view.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_drag_past_the_end_follows_less_and_less_and_springs_back_when_let_go()
    {
        var view = MakeView();
        // The content is already at its start, so a drag to the right pulls it out of range. It
        // must move, but clearly less than the pointer's 300.
        Drag(300, 10, release: false);
        float over = view.content!.anchoredPosition.X;
        Assert.InRange(over, 20f, 200f);
        Assert.True(view.IsDragging);
        Assert.True(view.velocity.X > 0, "the content moved right while dragged");
        Host.Input.IsPointerHeld = false;
        Host.Step();
        Host.Step(30);
        Assert.Equal(0f, view.content.anchoredPosition.X, 3);
        Assert.Equal(Vector2.Zero, view.velocity);
    }

    [Fact]
    public void With_inertia_the_content_glides_on_after_the_release_and_slows_to_a_stop()
    {
        var view = MakeView(inertia: true);
        // Starts halfway, at -400, so the content has room to glide before it meets an end.
        view.horizontalNormalizedPosition = 0.5f;
        Drag(-100, 3);
        float atRelease = view.content!.anchoredPosition.X;
        Host.Step(5);
        float later = view.content.anchoredPosition.X;
        Assert.True(later < atRelease - 1, "it glides on the way it was flung");
        // Long enough for the speed to reach exactly zero and not just become small.
        Host.Step(400);
        Assert.Equal(Vector2.Zero, view.velocity);
    }
}
