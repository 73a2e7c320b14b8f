using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.MenuScreens;

using TorqueTrails.Game.Framework;

/// <summary>
/// The keyboard focus as a desktop player meets it: every screen opens on its main action, so the
/// first Enter presses it, and coming back puts the focus on the control that opened the screen.
/// </summary>
[Collection("RunState")]
public sealed class FocusTests : MenuTest
{
    public static TheoryData<string, string> Screens() => new()
    {
        // keys from a fresh start (one after another, each let settle), the control focused then
        { "", "Play" },
        { "Return", "Select" },
        { "Return Escape", "Play" },
        { "Return Return", "Airport" },
        { "Return Return Return", "Level_1" },
        { "Return Return Return Escape", "Airport" },
        { "Return Return Escape", "Select" },
        { "Return RightArrow Return", "backToplayerMenu" },     // a rider the coins do not buy: the notice's OK
        { "Return RightArrow Return Escape", "Select" },
        { "Escape", "No" },                                       // the quit question stays by default
        { "Escape Escape", "Play" },
        { "Tab Return", "BuyEngine" },
        { "Tab Return Escape", "Store" },
        { "Tab Tab Return", "NoAvailable" },                      // no video ready: the back button of that face
        { "Tab Tab Return Escape", "FreeCoins" },
        { "Tab Tab Tab Tab Return", "CreditsBack" },
        { "Tab Tab Tab Tab Return Escape", "Credit" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_opens_on_its_main_action_and_back_returns_to_its_opener(string keys, string focused)
    {
        Host.Input.PointerPosition = new System.Numerics.Vector2(2, 2);
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Tap(Enum.Parse<KeyCode>(key));
            Settle();
        }
        Assert.Equal(focused, World.UI.Focused?.name);
        Assert.True(World.UI.FocusVisible);
    }

    [Fact]
    public void A_pop_up_over_a_focused_control_takes_the_focus_and_gives_it_back_when_it_goes()
    {
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 100_000);
        Tap(KeyCode.Return);
        Settle();
        Tap(KeyCode.RightArrow);
        Settle();
        Tap(KeyCode.Return);                   // "Buy": the purchase confirmation
        Settle();
        Assert.Equal("PYes", World.UI.Focused?.name);
        Tap(KeyCode.Tab);
        Settle();
        Assert.Equal("PNo", World.UI.Focused?.name);    // moved by hand, it stays
        Tap(KeyCode.Return);
        Settle();
        Assert.Equal("Select", World.UI.Focused?.name);
    }
}
