using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Editor;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

/// <summary>
/// The way back from a test ride of the track editor: the back key, or the ride's end (the finish, or
/// the game over) a moment after it, returns to the editor as it was, with what the ride came to.
/// The ride starts at once, without the start panel of the first level starts.
/// </summary>
public sealed class EditorRideReturn : Behaviour
{
    /// <summary>Seconds the finish or the game over stays on the screen before the editor comes back.</summary>
    public const float EndSeconds = 2.5f;

    [NonSerialized] private EventHandler? _onComplete, _onEnd;
    [NonSerialized] private double _backAt = double.NaN;
    [NonSerialized] private bool _started, _leaving;

    protected override void OnEnable()
    {
        AceEvents.OnGameComplete += _onComplete ??= Completed;
        AceEvents.OnGameEnd += _onEnd ??= Ended;
    }

    protected override void OnDisable()
    {
        AceEvents.OnGameComplete -= _onComplete;
        AceEvents.OnGameEnd -= _onEnd;
    }

    private void Completed(object? sender, EventArgs e)
    {
        var hud = INGameUI.instance;
        float time = !Objects.IsGone(hud) ? hud!.RaceTime : INGameUI.currentRaceTime;
        EditorSession.Notice = "Finished in " + time.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        _backAt = Time.realtimeSinceStartup + EndSeconds;
    }

    private void Ended(object? sender, EventArgs e)
    {
        EditorSession.Notice = "Game over: out of lives or time";
        _backAt = Time.realtimeSinceStartup + EndSeconds;
    }

    protected override void OnUpdate()
    {
        if (!_started)
        {
            _started = true;
            // the start panel counts taps on a player's first level starts; a test ride goes at once
            var tutorial = Objects.FindObjectOfType<Tutorial>();
            if (tutorial != null && tutorial.isActiveAndEnabled) AceEvents.OnGameStart.Raise(null);
        }
        if (_leaving) return;
        if (BackKey.Released && BackKey.TryClaim(nameof(EditorRideReturn)))
        {
            if (EditorSession.Notice.Length == 0) EditorSession.Notice = "Ride stopped";
            Leave();
        }
        else if (Time.realtimeSinceStartup >= _backAt) Leave();
    }

    private void Leave()
    {
        _leaving = true;
        Time.timeScale = 1;
        SceneLoader.LoadScene(EditorSession.EditorScene);
    }
}
