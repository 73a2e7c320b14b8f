using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>Two calls a UI button can bind directly: play a scene, quit.</summary>
public sealed class ButtonControl : Behaviour
{
    public void PlayGameBtn(string sceneName) => SceneLoader.LoadScene(sceneName);

    public void ExitBtn() => Application.Quit();
}
