using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>The quit confirmation: "Yes" ends the game, "No" closes the confirmation like the back key.</summary>
public sealed class ExitScript : Ace
{
    public SceneObject? Mainmenu;
    public SceneObject? TotalCoin;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Objects.IsGone(TotalCoin)) TotalCoin!.SetActive(false);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case "Yes":
                Log.Info("quit from the menu");
                Application.Quit();
                break;
            case "No":
                AceEvents.OnBackButtonPress.Raise(null);
                break;
        }
    }
}
