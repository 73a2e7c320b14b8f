using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>The first scene's component: keeps the screen awake and loads the scene after it in the build.</summary>
public sealed class SplashScreen : Behaviour
{
    public Image? LoadingBar;
    public float fillamount;
    [NonSerialized] public AsyncOperation? async;
    public bool isLoaded;

    /// <summary>The engine's "never sleep" timeout.</summary>
    public const int NeverSleep = -1;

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
        if (LoadingBar == null || async == null) return;
        LoadingBar.fillAmount = Math.Clamp(Extensions.Remap(async.progress, 0, 0.9f, 0, 1, false), 0, 1);
    }
}
