using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// A line of the HUD that shows a message for a while and then goes: the split at a checkpoint, the
/// practice flag's notice. It stays on its own object, which is switched on and off with the message.
/// </summary>
public sealed class HudFlash : Behaviour
{
    public Text? text;

    [NonSerialized] private float _left;
    [NonSerialized] private bool _forever;

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/> of game time; 0 or less keeps it until the next one.</summary>
    public void Show(string message, Color colour, float seconds)
    {
        text ??= GetComponent<Text>();
        if (text != null)
        {
            text.text = message;
            text.color = colour;
        }
        _left = seconds;
        _forever = seconds <= 0;
        gameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (_forever) return;
        _left -= Time.deltaTime;
        if (_left <= 0) gameObject.SetActive(false);
    }
}
