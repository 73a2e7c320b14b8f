using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>
/// The coin streak beside the ride's coin count: every "atomPunch" tween call (one per coin picked
/// up) pops the counter with a "+N" that fades half a second after the last coin of the streak.
/// </summary>
public sealed class CoinsUiPunch : Behaviour
{
    /// <summary>The tween call that pops the counter; any call whose text contains it does.</summary>
    public const string PunchCall = "atomPunch";

    public Text? ui;
    [NonSerialized] public AceTweener? tween;
    public int count;
    /// <summary>The longest streak of the run.</summary>
    public static int TopStreak;

    [NonSerialized] private EventHandler? _punch;
    // "+1", "+2", ... made once, so a streak formats nothing while riding
    private static readonly List<string> Labels = new();

    static CoinsUiPunch() => GameRunState.Register(() => TopStreak = 0);

    protected override void OnEnable() => AceEvents.AceTweenCall.Subscribe(_punch ??= PunchCoinUI);

    protected override void OnDisable()
    {
        CancelInvoke(nameof(ResetUI));
        AceEvents.AceTweenCall.Unsubscribe(_punch);
    }

    protected override void OnStart()
    {
        tween = GetComponent<AceTweener>();
        ResetUI();
    }

    public void PunchCoinUI(object? obj, EventArgs args)
    {
        if (!AceEvents.SenderText(obj).Contains(PunchCall, StringComparison.Ordinal)) return;
        TweenCalls.AnswerCall();
        playCoinsCount();
    }

    private void playCoinsCount()
    {
        if (ui == null || tween == null) return;
        count++;
        tween.beginTween();
        ui.CrossFadeAlpha(1, 0.01f, true);
        ui.text = Label(count);
        CancelInvoke(nameof(ResetUI));
        Invoke(nameof(LateFadeToZero), 0.4f);
        Invoke(nameof(ResetUI), 0.5f);
    }

    public void LateFadeToZero() => ui?.CrossFadeAlpha(0, 0.1f, true);

    public void ResetUI()
    {
        if (count > TopStreak) TopStreak = count;
        if (ui != null) ui.text = " ";
        count = 0;
    }

    private static string Label(int n)
    {
        if (n > 999) return "+" + n.ToString(CultureInfo.InvariantCulture);
        while (Labels.Count < n) Labels.Add("+" + (Labels.Count + 1).ToString(CultureInfo.InvariantCulture));
        return Labels[n - 1];
    }
}
