using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;

/// <summary>
/// One item of the upgrade store: a press of its buy button buys the next level and fills its
/// progress bar. Its level is stored under its own scene-object name; the bike reads it when a ride
/// starts (<see cref="BikeUpgrades"/>).
/// </summary>
public sealed class StoreUpgradeHandler : Behaviour
{
    /// <summary>Presses closer together than this (real seconds) are one press: a double click buys one level.</summary>
    public const float DoublePressSeconds = 0.3f;

    /// <summary>Price of each next level: entry L takes the item from level L to L + 1.</summary>
    public int[] purchaseCurrency = Array.Empty<int>();
    /// <summary>Bar fill at each level; entry 0 is not used (level 0 shows an empty bar).</summary>
    public float[] ProgressFillAmount = Array.Empty<float>();
    public Image? ProgressFill;
    public Text? CurrentUpgradeCurrency;
    /// <summary>The item reacts to presses of buttons whose name contains this; give every item its own.</summary>
    [NamesContent(GameContentKinds.Button, By = NameMatch.Contains)]
    public string BuyButtonName = "Buy";
    public SceneObject? NoCurrenPopUp;
    /// <summary>Not read.</summary>
    public SceneObject? DeactivateMenu;
    public SceneObject? OnCompleteDisableObject;
    public Text? onCompleteStringText;
    public string stringToWriteOnComplete = "";

    [NonSerialized] private EventHandler? _onDown;
    [NonSerialized] private float _lastPress = float.NegativeInfinity;

    /// <summary>The stored level key: this object's name.</summary>
    public string LevelKey => gameObject.name;

    /// <summary>
    /// The last level the item can reach: the first whose bar is full, within the levels that have a
    /// price. Authored data that never fills the bar stops at the last priced level.
    /// </summary>
    public int MaxLevel
    {
        get
        {
            int last = Math.Min(purchaseCurrency.Length, ProgressFillAmount.Length - 1);
            for (int l = 1; l <= last; l++)
                if (ProgressFillAmount[l] >= 1f) return l;
            return Math.Max(0, last);
        }
    }

    /// <summary>The stored level, read as the nearest valid one when it is out of range.</summary>
    public int Level => StoredNumbers.Read(LevelKey, 0, 0, MaxLevel, "an upgrade level of " + LevelKey);

    protected override void OnEnable()
    {
        AceButton.buttonDown.Subscribe(_onDown ??= OnButtonDown);
        ShowProgress();
    }

    protected override void OnDisable() => AceButton.buttonDown.Unsubscribe(_onDown);

    /// <summary>Shows the bar, the next price and, once full, the completion text.</summary>
    public void ShowProgress()
    {
        int level = Level;
        float fill = Fill(level);
        if (ProgressFill != null) ProgressFill.fillAmount = fill;
        if (fill >= 1f)
        {
            if (OnCompleteDisableObject != null) OnCompleteDisableObject.SetActive(false);
            if (onCompleteStringText != null) onCompleteStringText.text = stringToWriteOnComplete;
        }
        if (CurrentUpgradeCurrency != null && purchaseCurrency.Length > 0)
            CurrentUpgradeCurrency.text = purchaseCurrency[Math.Clamp(level, 0, purchaseCurrency.Length - 1)].ToString(CultureInfo.InvariantCulture);
    }

    private float Fill(int level) => level <= 0 || level >= ProgressFillAmount.Length ? 0f : ProgressFillAmount[level];

    public void OnButtonDown(object? obj, EventArgs args)
    {
        if (BuyButtonName.Length == 0 || !AceEvents.SenderText(obj).Contains(BuyButtonName, StringComparison.Ordinal)) return;
        float now = Time.realtimeSinceStartup;
        if (now - _lastPress < DoublePressSeconds) return;
        _lastPress = now;

        int level = Level;
        if (Fill(level) >= 1f || level >= MaxLevel || level >= purchaseCurrency.Length) return;
        int price = purchaseCurrency[level];
        if (!Purchase.TryBuy(price, LevelKey + " level " + (level + 1).ToString(CultureInfo.InvariantCulture), (LevelKey, level + 1)))
        {
            if (NoCurrenPopUp != null)
            {
                if (NoCurrenPopUp.activeSelf) Menus.Send(MenuNames.InsufficientPopUp);
                else NoCurrenPopUp.SetActive(true);
            }
            Menus.Send(MenuNames.Store);
            return;
        }
        TotalCurrency.Static?.UpdateCurrency();
        ShowProgress();
    }
}
