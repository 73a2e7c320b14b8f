using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// The restart key (R unless the player bound another) and the pad's Back: a tap reloads the running
/// level; held, it puts the bike back at the last checkpoint instead (a respawn, so it uses a life),
/// at once when the hold is long enough, and the release that follows does nothing more.
/// </summary>
public sealed class RestartLevel : Behaviour
{
    /// <summary>Real seconds a press must last to count as a hold.</summary>
    public float holdSeconds = 0.5f;

    [NonSerialized] private bool _pressed, _held;
    [NonSerialized] private float _heldFor;

    protected override void OnUpdate()
    {
        // a key being bound on the settings screen is not a restart
        if (World.Current.UI.KeysCaptured)
        {
            _pressed = false;
            return;
        }
        var keys = GameSettings.Current.Keys;
        bool down = keys.Down(RideAction.Restart) || Input.GetPadButtonDown(PadButton.Back);
        bool holding = keys.Held(RideAction.Restart) || Input.GetPadButton(PadButton.Back);
        if (down && !_pressed)
        {
            _pressed = true;
            _held = false;
            _heldFor = 0;
        }
        if (!_pressed) return;
        if (holding)
        {
            _heldFor += Time.unscaledDeltaTime;
            if (!_held && _heldFor >= holdSeconds - 1e-4f)
            {
                _held = true;
                RestartAtCheckpoint();
            }
            return;
        }
        _pressed = false;
        if (!_held) SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
    }

    private static void RestartAtCheckpoint()
    {
        // only a ride under way goes back; a crash already brings the rider back by itself
        if (Time.timeScale <= 0) return;
        var rider = SceneObject.FindWithTag(LevelTags.Player);
        rider?.GetComponent<bikeController>()?.RequestCheckpointRestart();
    }
}
