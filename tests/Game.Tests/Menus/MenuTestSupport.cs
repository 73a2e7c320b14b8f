using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;

namespace TorqueTrails.Game.Tests.MenuScreens;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>The real menu scene, headless, settled after its opening slides, with the menu requests it sends recorded.</summary>
public abstract class MenuTest : GameHostTest
{
    protected MenuTest()
    {
        Load("MainMenu");
        Settle();
        AceEvents.PlayMenuTween.Subscribe((s, _) => Sent.Add(AceEvents.SenderText(s)));
    }

    /// <summary>Menu names sent since the test began (or since the last <see cref="Sent"/>.Clear()).</summary>
    protected List<string> Sent { get; } = new();

    protected MenusTweenHolder Holder => Objects.FindObjectOfType<MenusTweenHolder>() ?? throw new Xunit.Sdk.XunitException("no menu list in the scene");

    protected bool IsShown(string menu) => Holder.IsShown(menu);

    /// <summary>Lets every slide finish.</summary>
    protected void Settle() => Host.RunSeconds(0.8f);

    /// <summary>A release of the button of this name, as the pointer gives it.</summary>
    protected void Release(string buttonName)
    {
        AceButton.buttonUp.Raise(buttonName);
        Host.Step();
    }

    protected void Tap(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    protected void BackKey() => Tap(KeyCode.Escape);

    protected static void SetState(MenuStates current, MenuStates previous)
    {
        Menus.currentMenu = current;
        Menus.previousMenu = previous;
    }

    protected static (MenuStates, MenuStates) State => (Menus.currentMenu, Menus.previousMenu);
}
