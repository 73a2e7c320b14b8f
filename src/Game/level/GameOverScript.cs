/*
 * Stops the engine loop each time the panel is enabled, then turns button clicks into scene loads
 * chosen by the sender's text.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>The game-over panel: silences the engine and offers play again and the main menu.</summary>
public sealed class GameOverScript : Ace
{
    protected override void OnEnable()
    {
        base.OnEnable();
        StopLoopSpound(LoopSounds.EngineSound);
    }

    protected override void OnDisable() => base.OnDisable();

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        // The match is exact and case-sensitive; any other text does nothing.
        switch (AceEvents.SenderText(obj))
        {
            case "PlayAgain":
                // Loading the active scene by name restarts the same level.
                SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
                break;
            case "MainMenu":
                SceneLoader.LoadScene(GameEnd.MainMenuScene);
                break;
        }
    }
}
