/*
 * Stops the engine loop each time the panel is enabled, then waits for a button click, told apart
 * by its text, to load a scene.
 */
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>The game-over panel: silences the engine and offers play again and the main menu.</summary>
public sealed class GameOverScript : Ace
{
    /// <summary>The game-over panel's buttons.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string PlayAgain = "PlayAgain";
        public const string MainMenu = "MainMenu";
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StopLoopSpound(LoopSounds.EngineSound);
    }

    protected override void OnDisable() => base.OnDisable();

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        // The text must equal a Buttons constant exactly, case included; a click with any other
        // text loads nothing.
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.PlayAgain:
                // Loading the running scene by its own name starts the same level over.
                SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
                break;
            case Buttons.MainMenu:
                SceneLoader.LoadScene(GameEnd.MainMenuScene);
                break;
        }
    }
}
