/*
 * Builds a bare world with injected input and a hand-driven clock, puts the HUD template in it and
 * follows the Throttle button through a key press, its release and a pointer move. The local Frame
 * function moves time on by a sixtieth of a second and runs one frame, so an input change is
 * checked after the next Frame.
 */
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Level;

/// <summary>The HUD's hold buttons and the keyboard.</summary>
[Collection("RunState")]
public sealed class TouchControlsTests
{
    [Fact]
    public void The_hold_buttons_hide_on_a_key_press_and_come_back_on_mouse_use()
    {
        Log.ToConsole = false;
        var input = new InjectedInput();
        var clock = new HandTimeSource();
        using var world = new World(clock, new Prefs(), input) { RethrowErrors = true };
        // An empty scene is enough, as the HUD is instantiated from its template afterwards.
        world.Scenes.Register("Hud", s => { });
        Assert.True(world.Scenes.LoadNow("Hud"));
        var lib = new ContentLibrary(ContentLocator.Find()!, typeof(INGameUI).Assembly);
        var hud = world.Instantiate(lib.GetTemplate("UiTemplate"), null, null, null);
        var bar = hud.transform.Find("HUD")!.gameObject;
        bar.SetActive(true);
        var gas = hud.transform.Find("HUD/Throttle")!.gameObject;
        void Frame() { clock.Advance(1 / 60.0); world.Frame(); }

        Frame();
        Assert.True(gas.activeSelf, "a new player sees the hold buttons");
        input.Press(KeyCode.UpArrow);
        Frame();
        Assert.False(gas.activeSelf, "the keyboard rider still sees them");
        // Letting go of the key must not bring the buttons back; the pointer move below does.
        input.Release(KeyCode.UpArrow);
        Frame();
        Assert.False(gas.activeSelf);
        input.PointerPosition += new System.Numerics.Vector2(30, 0);
        Frame();
        Assert.True(gas.activeSelf, "moving the mouse does not bring them back");
    }
}
