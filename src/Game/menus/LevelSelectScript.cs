using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// Takes a chosen level to the loading screen: a button whose name contains "AirportLevel",
/// "ForestLevel" or "WaterLevel", or a level button of a list, stores the level under "LevelName",
/// slides the level lists away and brings up the loading screen, which then loads that level.
/// </summary>
public sealed class LevelSelectScript : Ace
{
    public SceneObject? LoadingScene;

    protected override void OnCreate() => Menus.Has(LoadingScene, this, nameof(LoadingScene), "no level can be loaded from the lists");

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        var name = AceEvents.SenderText(obj);
        if (name.Contains(LevelMap.AirportPrefix, StringComparison.Ordinal)
            || name.Contains(LevelMap.ForestPrefix, StringComparison.Ordinal)
            || name.Contains(LevelMap.WaterPrefix, StringComparison.Ordinal))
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
        Menus.Send("AirportMenu");
        Menus.Send("JungleMenu");
        Menus.Send("WaterLevelMenu");
        var loading = LoadingScene!.GetComponent<Loading>();
        if (loading != null) loading.sceneToLoad = sceneName;
        LoadingScene.SetActive(true);
        Menus.previousMenu = Menus.currentMenu;
        Menus.currentMenu = MenuStates.loading;
    }
}
