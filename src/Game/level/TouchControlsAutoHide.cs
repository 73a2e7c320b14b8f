using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

/// <summary>
/// Keeps the HUD's on-screen hold buttons out of the way of a player on the keyboard or a gamepad: a
/// key press or the pad in use hides them, and moving or pressing the mouse shows them again. They
/// start shown, so a new player sees what can be held.
/// </summary>
public class TouchControlsAutoHide : Behaviour
{
    public List<SceneObject?> buttons = new();
    /// <summary>Pixels the pointer must move to count as mouse use (a jittery pointer does not flicker them).</summary>
    public float moveThreshold = 4f;

    [NonSerialized] private bool _hidden;
    [NonSerialized] private bool _seeded;
    [NonSerialized] private Vector2 _pointer;

    public bool Hidden => _hidden;

    protected override void OnUpdate()
    {
        var pointer = Input.mousePosition;
        if (!_seeded)
        {
            _pointer = pointer;
            _seeded = true;
        }
        bool mouse = Input.GetMouseButtonDown(0) || Vector2.Distance(pointer, _pointer) >= moveThreshold;
        _pointer = pointer;
        if (mouse) Show(true);
        else if (Input.anyKeyDown || Input.padUsed) Show(false);
    }

    private void Show(bool shown)
    {
        if (_hidden == !shown) return;
        _hidden = !shown;
        foreach (var b in buttons)
            if (b != null) b.SetActive(shown);
    }
}
