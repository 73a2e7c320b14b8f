using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>R reloads the running level at once.</summary>
public sealed class RestartLevel : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.R)) SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
    }
}
