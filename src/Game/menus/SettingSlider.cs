using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>
/// A volume slider of the settings screen (0 to 100 %): moved with the mouse, or with Left and Right
/// (keys or pad) while it has the focus; each value is applied to the sound at once and stored.
/// </summary>
public sealed class SettingSlider : Behaviour
{
    /// <summary>The setting: "masterVolume", "musicVolume" or "effectsVolume".</summary>
    public string entry = GameSettings.MasterVolumeEntry;
    /// <summary>Shows the value as a percentage.</summary>
    public Text? valueText;
    /// <summary>How much a key moves it.</summary>
    public int keyStep = 5;

    [NonSerialized] private Slider? _slider;
    [NonSerialized] private Action<float>? _onValue;
    [NonSerialized] private Action? _onChanged;

    protected override string? Validate() =>
        entry is GameSettings.MasterVolumeEntry or GameSettings.MusicVolumeEntry or GameSettings.EffectsVolumeEntry
            ? null : "a settings slider sets \"" + entry + "\", which is not a volume";

    protected override void OnEnable()
    {
        _slider ??= GetComponent<Slider>();
        if (_slider == null) return;
        _slider.minValue = 0;
        _slider.maxValue = 100;
        _slider.wholeNumbers = true;
        _slider.keyStep = keyStep;
        _slider.onValueChanged.AddListener(_onValue ??= OnValue);
        GameSettings.Current.Changed += _onChanged ??= Show;
        Show();
    }

    protected override void OnDisable()
    {
        _slider?.onValueChanged.RemoveListener(_onValue!);
        if (_onChanged != null) GameSettings.Current.Changed -= _onChanged;
    }

    private int Value
    {
        get
        {
            var s = GameSettings.Current;
            return entry switch
            {
                GameSettings.MusicVolumeEntry => s.MusicVolume,
                GameSettings.EffectsVolumeEntry => s.EffectsVolume,
                _ => s.MasterVolume,
            };
        }
    }

    private void OnValue(float v)
    {
        var s = GameSettings.Current;
        int volume = (int)MathF.Round(v);
        if (volume == Value) return;
        switch (entry)
        {
            case GameSettings.MusicVolumeEntry: s.MusicVolume = volume; break;
            case GameSettings.EffectsVolumeEntry: s.EffectsVolume = volume; break;
            default: s.MasterVolume = volume; break;
        }
        s.Commit(World.Current);
    }

    private void Show()
    {
        int v = Value;
        _slider?.SetValueWithoutNotify(v);
        if (valueText != null) valueText.text = GameSettings.Percent(v);
    }
}
