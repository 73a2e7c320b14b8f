/*
 * Drives the engine's UI focus with simulated keys and pointer moves, and checks which button
 * holds the focus, what a press sets off and which controls are passed over. The tests place
 * buttons on the fixture's canvas with At, send keys through Tap, and read the outcome from
 * FocusName, World.UI or the engine Button on the same object. A fresh canvas has no focused
 * button, so a test spends one Tap on showing the focus, or sets the selection itself, before it
 * can press anything. Input takes effect only when the host steps a frame.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Tween;
using TorqueTrails.Game.Framework;

/// <summary>Working the buttons with the keyboard alone: focus, moves, presses, and what the focus may land on.</summary>
[Collection("RunState")]
public sealed class KeyboardTests : FrameworkTest
{
    /// <summary>A button at a spot of the canvas (centre origin), with the engine button that shows its pressed look.</summary>
    private AceButton At(string name, float x, float y, SceneObject? parent = null, Action<AceButton>? configure = null)
    {
        var b = MakeButton(name, ButtonType.EventGenerator, configure);
        if (parent != null) b.gameObject.SetParent(parent, false);
        // Set after the reparenting, so the spot counts within the new parent and moves along when
        // that panel slides.
        b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x, y);
        b.gameObject.AddComponent<Button>();
        return b;
    }

    /// <summary>
    /// Gives the key one frame down and one frame up, so two taps in a row are seen as two presses.
    /// State read after a Tap is the state after the release; to look at a button while it is held,
    /// press and step by hand.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    /// <summary>
    /// Shift stays down through both frames of the inner Tap. Its own release is not stepped here,
    /// so it is taken up with the next frame.
    /// </summary>
    private void TapShifted(KeyCode key)
    {
        Host.Input.Press(KeyCode.LeftShift);
        Tap(key);
        Host.Input.Release(KeyCode.LeftShift);
    }

    /// <summary>
    /// Null while nothing has the focus, so a missing focus shows up as a failed comparison and not
    /// as an exception.
    /// </summary>
    private string? FocusName => World.UI.Focused?.name;

    /// <summary>
    /// Splits the tap by hand because its halves do different things. The press alone raises
    /// buttonDown and the pressed look, while the screen has heard nothing yet; the click itself,
    /// with its sound, vibration and activated panel, is checked after the release.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void Enter_or_space_presses_the_focused_button_as_the_pointer_would(KeyCode key)
    {
        var downs = Record(AceButton.buttonDown);
        var clicks = Record(AceEvents.PlaySingleShotSound);
        var target = MakeObject("Panel", false);
        var play = At("Play", 0, 0, configure: b =>
        {
            b.SelectedButtonType = ButtonType.TargetActiveOnly;
            b.ObjectToActivate = target;
        });
        var screen = MakeScreen<ProbeScreen>("Menu");
        Tap(KeyCode.Tab);
        Assert.Equal("Play", FocusName);
        Assert.True(play.GetComponent<Button>()!.IsFocusShown);

        Host.Input.Press(key);
        Host.Step();
        Assert.Equal(new object?[] { "Play" }, downs);
        Assert.True(play.GetComponent<Button>()!.IsPressed);
        Assert.Empty(screen.Heard);
        Host.Input.Release(key);
        Host.Step();
        Host.Step();

        Assert.False(play.GetComponent<Button>()!.IsPressed);
        Assert.Equal(new[] { "Play" }, screen.Heard);
        Assert.True(target.activeSelf);
        Assert.Equal(new object?[] { "Click" }, clicks);
        Assert.Equal(1, Vibrator.Calls);
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_first_button_and_tab_walks_them_in_order()
    {
        // Created from left to right, so creation order and position agree in this layout and the
        // test does not tell which of the two sets the Tab order.
        At("A", -300, 0);
        At("B", 0, 0);
        At("C", 300, 0);
        Host.Step();
        Assert.Null(World.UI.Focused);

        Tap(KeyCode.Tab);
        Assert.Equal("A", FocusName);
        Assert.True(World.UI.FocusVisible);
        Tap(KeyCode.Tab);
        Assert.Equal("B", FocusName);
        // From B the first tap reaches C and the second wraps to A. Shift+Tab from A then wraps
        // the other way, to C.
        Tap(KeyCode.Tab);
        Tap(KeyCode.Tab);
        Assert.Equal("A", FocusName);     // round again
        TapShifted(KeyCode.Tab);
        Assert.Equal("C", FocusName);
    }

    [Fact]
    public void Arrow_keys_move_to_the_nearest_button_that_way_and_stop_at_the_edge()
    {
        // Four corners of a 400 by 200 rectangle, with FarRight as the decoy: down from TopRight,
        // BottomRight is 200 straight below, while FarRight is 300 to the side and 350 down, so it
        // must lose. The last UpArrow, from TopLeft, finds nothing above and leaves the focus
        // where it is.
        At("TopLeft", -200, 100);
        At("TopRight", 200, 100);
        At("BottomLeft", -200, -100);
        At("BottomRight", 200, -100);
        At("FarRight", 500, -250);
        // The first arrow only shows the focus. Had it moved as well, the focus would be on
        // BottomLeft, straight below.
        Tap(KeyCode.DownArrow);                 // shows the focus
        Assert.Equal("TopLeft", FocusName);

        var path = new List<string?>();
        foreach (var k in new[] { KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.UpArrow })
        {
            Tap(k);
            path.Add(FocusName);
        }
        Assert.Equal(new[] { "TopRight", "BottomRight", "BottomLeft", "TopLeft", "TopLeft" }, path);
    }

    /// <summary>
    /// Five of the seven buttons are ruled out, for a different reason each: not interactable,
    /// navigation set to None, off the screen, inactive, and covered. Four taps over the two that
    /// remain also show that the wrap skips them.
    /// </summary>
    [Fact]
    public void The_focus_skips_buttons_a_click_could_not_reach()
    {
        At("Open", -400, 0);
        At("Dimmed", -200, 0).GetComponent<Button>()!.interactable = false;
        At("Hold", 0, 0).GetComponent<Button>()!.navigation = NavigationMode.None;
        At("Away", 2000, 0);                    // slid off the screen
        At("Hidden", 300, 0).gameObject.SetActive(false);
        At("Covered", 450, 0);
        // Created after Covered at the same spot, so it lies on top of that button. Last sits 110
        // to the right and 200 up, clear of it.
        var cover = World.CreateObject("Cover", Canvas);
        cover.AddComponent<RectTransform>().anchoredPosition = new Vector2(450, 0);
        cover.AddComponent<Image>();            // drawn over the button and stops the pointer
        At("Last", 560, 200);

        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            Tap(KeyCode.Tab);
            seen.Add(FocusName);
        }
        Assert.Equal(new[] { "Open", "Last", "Open", "Last" }, seen);
    }

    /// <summary>
    /// No key is sent after the first Tab: the focus must move by itself. The slide takes 0.5 s, so
    /// at 0.3 s neither button of the new panel may hold the focus, and at 0.7 s the slide is over
    /// and Back, the first of its two, has it.
    /// </summary>
    [Fact]
    public void When_the_focused_panel_slides_away_the_focus_lands_on_the_panel_that_came_in_once_it_stands_still()
    {
        var hub = World.CreateObject("Hub", Canvas);
        hub.AddComponent<RectTransform>().Fill();
        var hubButton = At("Play", 0, 0, hub);
        var next = World.CreateObject("Next", Canvas);
        next.SetActive(false);
        next.AddComponent<RectTransform>().Fill();
        // Configured while the panel is still inactive, so the values are in place when
        // SetActive(true) sets off the slide.
        var slide = next.AddComponent<AceTweener>();
        slide.OutX = 20;
        slide.OutY = 0;
        slide.ease = Ease.Linear;
        slide.timetoFinishTween = 0.5f;
        At("Back", -300, 200, next);
        At("Go", 0, 0, next);
        Tap(KeyCode.Tab);
        Assert.Equal("Play", FocusName);

        hub.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-3000, 0);
        next.SetActive(true);
        Host.RunSeconds(0.3f);
        Assert.DoesNotContain(FocusName, new[] { "Back", "Go" });   // still on its way
        Host.RunSeconds(0.4f);
        Assert.Equal("Back", FocusName);
        Assert.True(World.Find("Back")!.GetComponent<Button>()!.IsFocusShown);
        Assert.False(hubButton.GetComponent<Button>()!.IsFocusShown);
    }

    [Fact]
    public void The_pointer_hovers_what_it_is_over_and_moving_it_hides_the_focus()
    {
        var a = At("A", -200, 0);
        var b = At("B", 200, 0);
        Tap(KeyCode.Tab);
        Assert.True(World.UI.FocusVisible);

        Host.Input.PointerPosition = CentreOf(b);
        Host.Step();
        Assert.True(b.GetComponent<Button>()!.IsHovered);
        Assert.False(a.GetComponent<Button>()!.IsHovered);
        Assert.False(World.UI.FocusVisible);
        Assert.False(a.GetComponent<Button>()!.IsFocusShown);

        // A spot near the corner of the screen, away from both buttons, so nothing is hovered.
        Host.Input.PointerPosition = new Vector2(5, 5);
        Host.Step();
        Assert.False(b.GetComponent<Button>()!.IsHovered);
        Assert.Null(World.UI.Hovered);
    }

    [Fact]
    public void With_navigation_off_the_keys_do_not_work_the_buttons()
    {
        var screen = MakeScreen<ProbeScreen>("Menu");
        var a = At("A", 0, 0);
        // Selected by hand before navigation goes off, so Return and Space do have a button to
        // press. The empty Heard list then shows that the keys are ignored, and not merely that
        // they had no target.
        World.UI.SetSelectedGameObject(a.gameObject);
        World.UI.NavigationEnabled = false;
        Tap(KeyCode.Tab);
        Tap(KeyCode.Return);
        Tap(KeyCode.Space);
        Host.Step();
        Assert.Empty(screen.Heard);
        Assert.False(a.GetComponent<Button>()!.IsFocusShown);
    }

    [Fact]
    public void A_new_scene_starts_without_a_focus_and_with_the_keys_working_the_buttons()
    {
        var a = At("A", 0, 0);
        Tap(KeyCode.Tab);
        World.UI.NavigationEnabled = false;
        // The scene's builder does nothing, so the cleared focus and the restored
        // NavigationEnabled can only come from the scene load itself.
        World.Scenes.Register("Empty", _ => { });
        Assert.True(World.Scenes.LoadNow("Empty"));
        Assert.Null(World.UI.Focused);
        Assert.True(World.UI.NavigationEnabled);
    }

    /// <summary>A control that only knows submit.</summary>
    private sealed class SubmitOnly : Selectable, ISubmitHandler
    {
        public int Submits;
        public void OnSubmit(PointerEventData e) => Submits++;
    }

    /// <summary>
    /// One tap is a press and a release, yet it must count as a single submit. SubmitOnly itself
    /// declares no pointer handlers, so the key has to reach OnSubmit.
    /// </summary>
    [Fact]
    public void A_control_that_only_knows_submit_is_submitted()
    {
        var o = World.CreateObject("Toggle", Canvas);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var control = o.AddComponent<SubmitOnly>();
        Tap(KeyCode.Tab);
        Tap(KeyCode.Return);
        Assert.Equal(1, control.Submits);
    }
}
