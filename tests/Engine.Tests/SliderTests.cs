/*
 * Presses and drags a slider with a simulated pointer and checks its value, its fill bar and the
 * changes it reports. Make builds the slider on a canvas of known size, so a pointer x translates
 * directly into a place on the bar. Press, MoveTo and Release each run one host frame, because the
 * input takes effect only when the host steps.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests;

/// <summary>A slider driven by the pointer through the UI event system.</summary>
public sealed class SliderTests : HostTest
{
    /// <summary>
    /// The returned list records each value the slider reports, in order, so tests can count
    /// notifications as well as read the last one.
    /// </summary>
    private (Slider Slider, RectTransform Fill, List<float> Heard) Make(float min, float max, bool whole)
    {
        World.Screen.width = 1280;
        World.Screen.height = 720;
        var canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Fill();
        canvas.AddComponent<Canvas>();
        // 400 canvas units wide, centred: x from 440 to 840 on a 1280 x 720 screen
        var o = World.CreateObject("Slider", canvas);
        o.AddComponent(new RectTransform { sizeDelta = new Vector2(400, 30) });
        o.AddComponent<Image>();
        var fill = World.CreateObject("Fill", o).AddComponent(new RectTransform());
        var s = o.AddComponent(new Slider { minValue = min, maxValue = max, wholeNumbers = whole, fillRect = fill });
        var heard = new List<float>();
        s.onValueChanged.AddListener(heard.Add);
        return (s, fill, heard);
    }

    /// <summary>
    /// The button stays held until Release, so a MoveTo in between counts as a drag.
    /// </summary>
    private void Press(float x) { Host.Input.PointerPosition = new Vector2(x, 360); Host.Input.IsPointerHeld = true; Host.Step(); }

    private void MoveTo(float x) { Host.Input.PointerPosition = new Vector2(x, 360); Host.Step(); }

    private void Release() { Host.Input.IsPointerHeld = false; Host.Step(); }

    /// <summary>
    /// The value is min + (max - min) * (x - 440) / 400. At x = 540 that is -12 + 24 * 0.25 = -6,
    /// and for the range from 8 to -8 it is 8 - 16 * 0.25 = 4. At x = 441 it is -11.94, which
    /// rounds to -12.
    /// </summary>
    [Theory]
    [InlineData(-12f, 12f, true, 540f, -6f)]     // a quarter along
    [InlineData(-12f, 12f, true, 441f, -12f)]    // at the left end: the minimum
    [InlineData(0f, 1f, false, 740f, 0.75f)]
    [InlineData(8f, -8f, false, 540f, 4f)]       // a range running the other way
    [InlineData(0f, 0f, true, 700f, 0f)]         // nothing to choose
    public void Pressing_sets_the_value_from_the_place_along_the_bar(float min, float max, bool whole, float x, float expected)
    {
        var (s, fill, _) = Make(min, max, whole);
        Host.Step();
        Press(x);
        Release();
        Assert.Equal(expected, s.value, 3);
        // The fill bar shows the value through its right anchor, which must equal the normalised
        // value.
        Assert.Equal(s.normalizedValue, fill.anchorMax.X, 3);
    }

    [Fact]
    public void Dragging_follows_the_pointer_and_each_change_is_heard_once()
    {
        var (s, _, heard) = Make(0, 40, true);
        Host.Step();
        // The left end is 0, the value the slider already has, so nothing is heard.
        Press(440);
        MoveTo(640);
        MoveTo(641);     // the same whole value: not heard again
        // Past the right end at 840, so the value is held at the maximum of 40.
        MoveTo(900);
        Release();
        Assert.Equal(new[] { 20f, 40f }, heard);
        s.SetValueWithoutNotify(5);
        Assert.Equal(2, heard.Count);
        // Limited to 40, and heard because the silent call had moved the value to 5.
        s.value = 41;
        Assert.Equal(40f, s.value);
        Assert.Equal(new[] { 20f, 40f, 40f }, heard);
    }
}
