using System.Collections;
using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>
/// The loading panel: after a second it loads its scene ("MainMenu" unless a level was chosen),
/// showing the load's progress as a percentage, a filling bar and a "Loading" caption whose dots
/// grow. A load already under way when it comes up is the one it shows. A load that fails puts the
/// hub back in front; the player is told by the menu's notice.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string MenuScene = Menus.Scene;

    public Image? progressBallImage;
    public Text? loadinTextCount;
    [NonSerialized] public AsyncOperation? async;
    public Text? loadingHeader;
    public float startingVolume;
    public List<string> loadingStrings = new();
    /// <summary>The scene loaded; the level lists set the chosen level here before switching the panel on.</summary>
    [NamesContent(ContentKinds.Scene)]
    public string sceneToLoad = MenuScene;

    private static readonly string[] Frames = { "Loading", "Loading.", "Loading..", "Loading...", "Loading....", "Loading....." };

    protected override void OnEnable()
    {
        async = null;
        StartRoutine(loadLevel());
        if (loadinTextCount != null) loadinTextCount.text = "1%";
        if (progressBallImage != null) progressBallImage.fillAmount = 0;
        loadingStrings.AddRange(Frames);
    }

    private IEnumerator loadLevel()
    {
        yield return new WaitForSeconds(1f);
        var scenes = World.Current.Scenes;
        // a load that is already under way is not replaced by the menu's
        async = scenes.PendingLoad ?? SceneLoader.LoadSceneAsync(sceneToLoad);
        while (true)
        {
            while (!async.isDone) yield return null;
            // replaced by a newer load: follow that one
            if (async.superseded && scenes.PendingLoad is { } newer)
            {
                async = newer;
                continue;
            }
            if (async.error == null) yield break;
            break;
        }
        Log.Warning("Loading: " + async.SceneName + " could not be loaded; back to the hub");
        BackToHub();
        gameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var op = async ?? World.Current.Scenes.PendingLoad;
        if (op == null) return;
        float shown = op.progress / 0.9f;
        float fill = Math.Clamp(shown, 0, 1);   // an image keeps its fill within 0..1
        if (progressBallImage != null) progressBallImage.fillAmount = fill;
        if (loadinTextCount != null)
        {
            int percent = (int)Math.Round(fill * 100);
            // the text changes only when the number does, so an idle panel makes no garbage
            if (percent != _shownPercent)
            {
                _shownPercent = percent;
                loadinTextCount.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
        if (loadingHeader != null && loadingStrings.Count > 0)
        {
            // past 0.9 (at completion) the index would run off the end: keep it on the last frame
            int i = Math.Clamp((int)Math.Round(shown * (loadingStrings.Count - 1)), 0, loadingStrings.Count - 1);
            loadingHeader.text = loadingStrings[i];
        }
    }

    [NonSerialized] private int _shownPercent = -1;

    /// <summary>
    /// Puts the hub in front from wherever the menus are (a load that failed): every other shown
    /// menu slides away, the hub slides in, and the back key starts from the hub again.
    /// </summary>
    private static void BackToHub()
    {
        Menus.currentMenu = MenuStates.mainMenu;
        Menus.previousMenu = MenuStates.mainMenu;
        var holder = Objects.FindObjectOfType<MenusTweenHolder>();
        if (holder == null) return;
        foreach (var menu in holder.MenuTweens)
        {
            if (menu == null || menu.MenuName is MenuNames.MainMenu or MenuNames.TotalCurrency or MenuNames.Loading) continue;
            if (menu.IsShown) Menus.Send(menu.MenuName);
        }
        if (!holder.IsShown(MenuNames.MainMenu)) Menus.Send(MenuNames.MainMenu);
    }
}
