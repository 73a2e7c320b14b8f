using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;

/// <summary>
/// The rider pages of the "Shop" scene, run like the pet shop beside them: choosing a rider previews
/// it and selects it when owned; buying takes its price, marks it owned and selects it. The rider
/// marked selected is the one the next level rides.
/// </summary>
public sealed class RiderShop : Behaviour
{
    /// <summary>The riders' display models; only the previewed one shows.</summary>
    public SceneObject?[] riderModels = Array.Empty<SceneObject?>();
    /// <summary>Prices in coins, one per rider of the selection (rider 0 is free).</summary>
    public int[] prices = Array.Empty<int>();
    public Color colorSelected = new(1f, 0.82f, 0.25f);
    public Color colorSelect = new(0.18f, 0.75f, 0.36f);
    public Color colorNormal = new(0.35f, 0.39f, 0.47f);
    public Text? coinText;
    public SceneObject?[] buyButtons = Array.Empty<SceneObject?>();
    public SceneObject?[] labels = Array.Empty<SceneObject?>();
    public Text?[] priceTexts = Array.Empty<Text?>();
    public Image?[] frames = Array.Empty<Image?>();

    protected override void OnStart()
    {
        for (int i = 0; i < priceTexts.Length && i < prices.Length; i++)
            if (priceTexts[i] is { } t) t.text = prices[i].ToString(CultureInfo.InvariantCulture);
        Show(RiderTemplates.RiddenIndex(prices.Length, warn: false));
    }

    /// <summary>Redraws the rider cards with rider <paramref name="preview"/> on show.</summary>
    public void Show(int preview)
    {
        if (coinText != null) coinText.text = CoinBalance.Read().ToString(CultureInfo.InvariantCulture);
        int selected = RiderTemplates.RiddenIndex(prices.Length, warn: false);
        for (int i = 0; i < riderModels.Length; i++)
            if (!Objects.IsGone(riderModels[i])) riderModels[i]!.SetActive(i == preview);
        for (int i = 0; i < prices.Length; i++)
        {
            bool owned = RiderTemplates.Owns(i);
            if (i < buyButtons.Length && !Objects.IsGone(buyButtons[i])) buyButtons[i]!.SetActive(!owned);
            if (i < labels.Length && !Objects.IsGone(labels[i]))
            {
                labels[i]!.SetActive(owned);
                if (labels[i]!.GetComponent<Text>() is { } t) t.text = !owned ? "" : i == selected ? ShopController.SelectedText : ShopController.SelectText;
            }
            if (i < frames.Length && frames[i] is { } f)
            {
                f.color = !owned ? colorNormal : i == selected ? colorSelected : colorSelect;
                if (f.GetComponent<Button>() is { } card) card.mainAction = i == selected;
            }
        }
    }

    public void PressChooseRiderByIndex(int index)
    {
        if (!Sells(index)) return;
        if (RiderTemplates.Owns(index)) RiderTemplates.Choose(index);
        Show(index);
    }

    /// <summary>Buys a rider and selects it; a balance short of the price changes nothing, and an owned rider is only selected.</summary>
    public void PressBuyRiderByIndex(int index)
    {
        if (!Sells(index)) return;
        if (!RiderTemplates.Owns(index)
            && !Purchase.TryBuy(prices[index], "rider " + index.ToString(CultureInfo.InvariantCulture),
                (PrefKeys.Player_Pucharse_status_of_(index), 1), (PrefKeys.PlayerIndex, index), (PrefKeys.ChosenRider, index)))
        {
            Show(index);
            return;
        }
        RiderTemplates.Choose(index);
        Show(index);
    }

    private bool Sells(int index)
    {
        if (index >= 0 && index < prices.Length) return true;
        Log.Warning("The rider shop has no rider " + index.ToString(CultureInfo.InvariantCulture) + "; the press does nothing");
        return false;
    }
}
