using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>
/// Takes a chosen level to the loading screen: a button whose name contains "AirportLevel",
/// "ForestLevel" or "WaterLevel", or a level button of a list, stores the level under "LevelName",
/// slides the level lists away and brings up the loading screen, which then loads that level.
/// </summary>
public sealed class LevelSelectScript : Ace
{
    /// <summary>
    /// A button whose name holds one of these is a level of that world. The game's lists take their
    /// levels through <see cref="LoadLevelByMap"/>, so no shipped button is named so.
    /// </summary>
    [MatchesContent(GameContentKinds.Button, By = NameMatch.Contains, InContent = false)]
    public static class Buttons
    {
        public const string AirportLevel = LevelMap.AirportPrefix;
        public const string ForestLevel = LevelMap.ForestPrefix;
        public const string WaterLevel = LevelMap.WaterPrefix;
    }

    public SceneObject? LoadingScene;

    protected override void OnCreate() => Menus.Has(LoadingScene, this, nameof(LoadingScene), "no level can be loaded from the lists");

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        var name = AceEvents.SenderText(obj);
        if (name.Contains(Buttons.AirportLevel, StringComparison.Ordinal)
            || name.Contains(Buttons.ForestLevel, StringComparison.Ordinal)
            || name.Contains(Buttons.WaterLevel, StringComparison.Ordinal))
            SelectLevel(name);
    }

    /// <summary>Loads a level scene through the loading screen; a name that is no scene of the game loads nothing.</summary>
    public void SelectLevel(string sceneName)
    {
        if (!World.Current.Scenes.Exists(sceneName))
        {
            Log.Warning("level \"" + sceneName + "\" is not a scene of the game; nothing loaded");
            AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Denied);
            return;
        }
        if (!Menus.Has(LoadingScene, this, nameof(LoadingScene), "the level is loaded without it"))
        {
            SceneLoader.LoadSceneAsync(sceneName);
            return;
        }
        PlayerPrefs.SetString(PrefKeys.LevelName, sceneName);
        Menus.Send(MenuNames.AirportMenu);
        Menus.Send(MenuNames.JungleMenu);
        Menus.Send(MenuNames.WaterLevelMenu);
        var loading = LoadingScene!.GetComponent<Loading>();
        if (loading != null) loading.sceneToLoad = sceneName;
        LoadingScene.SetActive(true);
        Menus.previousMenu = Menus.currentMenu;
        Menus.currentMenu = MenuStates.loading;
    }
}
