using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>The real menu or shop scene, headless, with the helpers a player's clicks need.</summary>
public abstract class EconomySceneTest : GameHostTest
{
    protected const string Card = "/Canvas/PlayerSelection/Content/RiderCard";
    protected const string PopUps = "/Canvas/EconomyPopUps";

    protected int Balance => PlayerPrefs.GetInt(PrefKeys.TotalCurrency, 0);

    /// <summary>Loads a scene and lets its slides settle.</summary>
    protected void Open(string scene, int coins = 0)
    {
        if (coins != 0) PlayerPrefs.SetInt(PrefKeys.TotalCurrency, coins);
        Load(scene);
        Settle();
    }

    /// <summary>Runs long enough for every slide and pop to finish.</summary>
    protected void Settle() => Host.RunSeconds(0.7f);

    /// <summary>A click, then the slides it starts.</summary>
    protected void Press(string path)
    {
        Click(path);
        Settle();
    }

    protected string Text(string path) => TextOf(Any(path) ?? throw new Xunit.Sdk.XunitException("no object at " + path));

    protected MenusTweenHolder Menus => Objects.FindObjectOfType<MenusTweenHolder>()!;

    /// <summary>Hub, "Play": the rider selection in front.</summary>
    protected void OpenRiders(int coins = 0)
    {
        Open("MainMenu", coins);
        Press("/Canvas/Hub/Buttons/Play");
        Assert.True(Menus.IsShown("PlayerSelection"));
    }

    protected void Key(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }
}
