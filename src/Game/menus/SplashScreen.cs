using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>The first scene's component: keeps the screen awake and loads the scene after it in the build.</summary>
public sealed class SplashScreen : Behaviour
{
    public Image? LoadingBar;
    public float fillamount;
    [NonSerialized] public AsyncOperation? async;
    public bool isLoaded;
    /// <summary>Where the splash says so when the next scene cannot be loaded.</summary>
    public Text? errorText;

    /// <summary>The engine's "never sleep" timeout.</summary>
    public const int NeverSleep = -1;

    [NonSerialized] private bool _reported;

    protected override void OnStart()
    {
        if (LoadingBar != null) LoadingBar.fillAmount = 0;
        Screen.sleepTimeout = NeverSleep;
        if (isLoaded) return;
        async = SceneLoader.LoadSceneAsync(SceneLoader.GetActiveScene().buildIndex + 1);
        isLoaded = true;
    }

    protected override void OnUpdate()
    {
        if (async == null) return;
        if (LoadingBar != null) LoadingBar.fillAmount = Math.Clamp(Extensions.Remap(async.progress, 0, 0.9f, 0, 1, false), 0, 1);
        if (!async.isDone || async.error == null || _reported) return;
        // there is no menu to go back to: the splash stays and says what happened
        _reported = true;
        Log.Warning("SplashScreen: the scene after the splash could not be loaded; the game cannot go on");
        if (errorText != null) errorText.text = "The menu could not be loaded. The details are in game.log.";
    }
}
