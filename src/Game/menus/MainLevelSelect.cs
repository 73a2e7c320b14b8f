using System.Collections;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

/// <summary>
/// The world selection: "Airport", "Jungle", "Water" and "Sky" store the world as "Area", slide the
/// selection away and bring in that world's level list.
/// </summary>
public sealed class MainLevelSelect : Ace
{
    /// <summary>The world cards.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Airport = "Airport";
        public const string Jungle = "Jungle";
        public const string Water = "Water";
        public const string Sky = "Sky";
    }

    public SceneObject? PlayerSelection;
    public SceneObject? AirportMenu;
    public SceneObject? JungleMenu;
    public SceneObject? WaterLevels;
    public SceneObject? SkyLevels;

    protected override void OnCreate()
    {
        Menus.Has(AirportMenu, this, nameof(AirportMenu), "\"Airport\" opens nothing");
        Menus.Has(JungleMenu, this, nameof(JungleMenu), "\"Jungle\" opens nothing");
        Menus.Has(WaterLevels, this, nameof(WaterLevels), "\"Water\" opens nothing");
        Menus.Has(SkyLevels, this, nameof(SkyLevels), "\"Sky\" opens nothing");
    }

    /// <summary>Seconds between the presses that bring a level list back, so each slide has begun before the next.</summary>
    public const float ReturnStepSeconds = 0.2f;

    protected override void OnStart()
    {
        // a best run that was watched comes back to the list it was chosen from
        int map = BestRunWatch.TakeReturn();
        BestRunWatch.Take("");
        if (map >= LevelMap.Airport && map <= LevelMap.Maps) StartRoutine(BackToLevelList(map));
    }

    /// <summary>The presses a player makes from the hub to a world's level list: play, the chosen rider, the world.</summary>
    private static IEnumerator BackToLevelList(int map)
    {
        string world = map switch { LevelMap.Jungle => "Jungle", LevelMap.Water => "Water", LevelMap.Sky => "Sky", _ => "Airport" };
        foreach (var name in new[] { "Play", "Select", world })
        {
            yield return new WaitForSeconds(ReturnStepSeconds);
            AceButton.buttonUp.Raise(name);
        }
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.Airport: OpenWorld(LevelMap.Airport, AirportMenu, nameof(AirportMenu), MenuNames.AirportMenu, MenuStates.Airport); break;
            case Buttons.Jungle: OpenWorld(LevelMap.Jungle, JungleMenu, nameof(JungleMenu), MenuNames.JungleMenu, MenuStates.Jungle); break;
            case Buttons.Water: OpenWorld(LevelMap.Water, WaterLevels, nameof(WaterLevels), MenuNames.WaterLevelMenu, MenuStates.Water); break;
            case Buttons.Sky: OpenWorld(LevelMap.Sky, SkyLevels, nameof(SkyLevels), MenuNames.SkyLevelMenu, MenuStates.Sky); break;
        }
    }

    private void OpenWorld(int map, SceneObject? panel, string field, string menuName, MenuStates state)
    {
        if (!Menus.Has(panel, this, field, "the button does nothing")) return;
        PlayerPrefs.SetInt(PrefKeys.Area, LevelMap.AreaOf(map));
        Menus.Send(MenuNames.LevelSelection);
        Menus.OpenPanel(panel!, menuName);
        Menus.currentMenu = state;
        Menus.previousMenu = MenuStates.LevelSelection;
    }
}
