using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tween;

using TorqueTrails.Game.Framework;

/// <summary>
/// Fades every image and text under its object in or out when enabled. The wait before the fade runs
/// in game time; the fades themselves in real time, so they also run while the game is paused.
/// </summary>
public sealed class AceUIFadeOutNIn : Behaviour
{
    /// <summary>The alpha of "near transparent", reached in as many seconds.</summary>
    public const float NearTransparent = 0.01f;

    public FadeType fadeType = FadeType.FadeIn;
    public float TimeDuration = 4f;
    public float TimeStayAt1 = 4f;
    public float Delay;
    public bool SetAlphaToZeroOnEnable = true;

    protected override void OnEnable()
    {
        if (SetAlphaToZeroOnEnable) SetAlphaToZero();
        StartRoutine(AceHelper.waitThenCallback(Delay, BeginAlpha));
    }

    public void BeginAlpha()
    {
        switch (fadeType)
        {
            case FadeType.FadeIn:
                changeImageNText(1, TimeDuration);
                break;
            case FadeType.FadeOut:
                changeImageNText(0, TimeDuration);
                break;
            case FadeType.Fade0To1to0:
                SetAlphaToZero();
                changeImageNText(1, TimeDuration);
                StartRoutine(AceHelper.waitThenCallback(TimeStayAt1, SetAlphaToZero));
                break;
        }
    }

    public void SetAlphaToZero() => changeImageNText(NearTransparent, NearTransparent);

    public void changeImageNText(float alpha, float TimeDuration)
    {
        foreach (var g in GetComponentsInChildren<Graphic>())
            if (g is Image or Text) g.CrossFadeAlpha(alpha, TimeDuration, true);
    }
}
