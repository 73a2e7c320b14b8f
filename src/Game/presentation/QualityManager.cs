using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// Switches a scene's image effects, the main camera's high dynamic range and its far clip
/// distance on or off by <see cref="AceEvents.isEffectsEnabled"/>; sets the target frame rate.
/// </summary>
public sealed class QualityManager : Behaviour
{
    public const int TargetFrameRate = 40;
    /// <summary>How far the main camera sees with the effects on.</summary>
    public const float EffectsFarClip = 4000f;

    /// <summary>The scene's image effects.</summary>
    public List<Behaviour> Effects = new();

    [NonSerialized] private float _authoredFarClip = float.NaN;

    protected override void OnStart()
    {
        Application.targetFrameRate = TargetFrameRate;
        SwitchEffects();
    }

    /// <summary>The effects, high dynamic range and far view on or off by the flag (at the start, and when the player changes the quality).</summary>
    public void SwitchEffects()
    {
        bool on = AceEvents.isEffectsEnabled;
        foreach (var e in Effects)
            if (!Objects.IsGone(e)) e.enabled = on;
        var cam = Camera.main;
        if (cam == null) return;
        cam.allowHDR = on;
        // off: the far clip stays as the scene has it (and goes back to that when switched off later)
        if (float.IsNaN(_authoredFarClip)) _authoredFarClip = cam.farClipPlane;
        cam.farClipPlane = on ? EffectsFarClip : _authoredFarClip;
    }
}
