using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>The quit confirmation: "Yes" ends the game, "No" closes the confirmation like the back key.</summary>
public sealed class ExitScript : Ace
{
    /// <summary>The quit question's buttons.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Yes = "Yes";
        public const string No = "No";
    }

    public SceneObject? Mainmenu;
    public SceneObject? TotalCoin;

    protected override void OnEnable()
    {
        base.OnEnable();
        HideCoinCounter();
    }

    /// <summary>The question hides the coin counter each time it comes up.</summary>
    public void HideCoinCounter()
    {
        if (!Objects.IsGone(TotalCoin)) TotalCoin!.SetActive(false);
    }

    /// <summary>The confirmation was answered No (or backed out of): the coin counter it hid is back with the hub.</summary>
    public void ShowCoinCounter()
    {
        if (!Objects.IsGone(TotalCoin)) TotalCoin!.SetActive(true);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.Yes:
                Log.Info("quit from the menu");
                Application.Quit();
                break;
            case Buttons.No:
                AceEvents.OnBackButtonPress.Raise(null);
                break;
        }
    }
}
