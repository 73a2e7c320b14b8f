using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>
/// The rider selection: pages through the riders (Next and Previous, or the arrow keys), buys a
/// rider after a confirmation, and takes an owned one on to the world selection. The rider shown is
/// stored at every refresh; a level rides it only if it is owned.
/// </summary>
public sealed class PlayerSelectionMenu : Ace, IRiderModels
{
    /// <summary>The price's and the select button's pop, played on every page turn.</summary>
    [MatchesContent(GameContentKinds.Tween)]
    public static class Pops
    {
        public const string PricePopUp = "PricePopUp";
        public const string SelectPoPUp = "SelectPoPUp";
    }

    /// <summary>The rider selection's buttons.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Next = "Next";
        public const string Previous = "Previous";
        public const string Select = "Select";
        public const string PYes = "PYes";
        public const string PNo = "PNo";
        public const string backToplayerMenu = "backToplayerMenu";
        public const string FreeCoin = "FreeCoin";
    }

    public const string Purchased = "Purchased";
    public const string SelectText = "select";
    public const string BuyText = "Buy";

    public players[] AllPlayers = Array.Empty<players>();
    public int playerIndex;
    public Text? priceText;
    public Text? popUpPriceText;
    public Text?[] infoTexts = Array.Empty<Text?>();
    /// <summary>The hub (not read).</summary>
    public SceneObject? MainMenu;
    public Image?[] FillImages = Array.Empty<Image?>();
    /// <summary>The main action button's text: "select" for an owned rider, "Buy" for another; the select step goes by it.</summary>
    public Text? selectButtonText;
    public SceneObject? SelectionMenu;
    public SceneObject? PurchacePopUp;
    public SceneObject? InsufficientFundPopUp;
    public SceneObject? LevelSelect;
    public SceneObject? WatchVideoObj;

    [NonSerialized] private MenusTweenHolder? _menus;
    [NonSerialized] private bool _saidNoRiders;

    public IEnumerable<SceneObject?> RiderModels
    {
        get
        {
            foreach (var p in AllPlayers)
                if (p != null) yield return p.playerObject;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlayerPrefs.SetInt(PrefKeys.Player_Pucharse_status_of_(0), 1);
        // it opens on the rider the next level rides (chosen here or in the shop's rider pages)
        playerIndex = RiderTemplates.RiddenIndex(AllPlayers.Length, warn: false);
        updateInfo();
        if (PurchacePopUp != null) PurchacePopUp.SetActive(false);
        if (InsufficientFundPopUp != null) InsufficientFundPopUp.SetActive(false);
        if (SelectionMenu != null) SelectionMenu.SetActive(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        World.Current.UI.HorizontalKeysTaken = false;
    }

    protected override void OnStart() => _menus = Objects.FindObjectOfType<MenusTweenHolder>();

    protected override void OnUpdate()
    {
        // while the selection is in front, Left and Right page the riders rather than move the focus
        World.Current.UI.HorizontalKeysTaken = Menus.currentMenu == MenuStates.PlaySelections && (_menus == null || _menus.IsShown(MenuNames.PlayerSelection));
        if (Menus.currentMenu != MenuStates.PlaySelections) return;
        // the back key answers a pop-up that is up before it steps back through the menus
        if (_menus != null && BackKey.Released)
        {
            if (_menus.IsShown(MenuNames.PlayerSelectBuy) && BackKey.TryClaim(nameof(PlayerSelectionMenu))) OnButtonClick(Buttons.PNo, EventArgs.Empty);
            else if (_menus.IsShown(MenuNames.PlayerSelectInfficient) && BackKey.TryClaim(nameof(PlayerSelectionMenu))) OnButtonClick(Buttons.backToplayerMenu, EventArgs.Empty);
        }
        // the arrow keys page while the selection itself is in front (not under a pop-up)
        if (_menus != null && !_menus.IsShown(MenuNames.PlayerSelection)) return;
        if (Input.GetKeyDown(KeyCode.RightArrow)) Page(+1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) Page(-1);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.Next: Page(+1); break;
            case Buttons.Previous: Page(-1); break;
            case Buttons.Select:
                OnSelectPress();
                Log.Info("select");
                break;
            case Buttons.PYes:
                if (PurchacePopUp != null) PurchacePopUp.SetActive(false);
                // a purchase the balance no longer covers brings the notice instead of the selection
                if (OnPlayerConfirmation()) Menus.Send(MenuNames.PlayerSelection);
                break;
            case Buttons.PNo:
                if (PurchacePopUp != null) PurchacePopUp.SetActive(false);
                Menus.Send(MenuNames.PlayerSelection);
                break;
            case Buttons.backToplayerMenu:
                Menus.Send(MenuNames.PlayerSelection);
                Menus.Send(MenuNames.PlayerSelectInfficient);
                break;
            case Buttons.FreeCoin:
                Menus.currentMenu = MenuStates.FreeCoinsScene;
                Menus.previousMenu = MenuStates.PlaySelections;
                Menus.Send(MenuNames.PlayerSelection);
                if (Menus.Has(WatchVideoObj, this, nameof(WatchVideoObj), "\"FreeCoin\" opens nothing"))
                {
                    if (WatchVideoObj!.activeSelf) Menus.Send(MenuNames.FreeCurrency);
                    else WatchVideoObj.SetActive(true);
                }
                break;
        }
    }

    private void Page(int step)
    {
        TweenCalls.PlayById(Pops.PricePopUp);
        TweenCalls.PlayById(Pops.SelectPoPUp);
        playerIndex += step;
        updateInfo();
    }

    /// <summary>Shows the rider at <see cref="playerIndex"/> (wrapping round the ends) and stores it as the chosen index.</summary>
    public void updateInfo()
    {
        if (AllPlayers.Length == 0)
        {
            if (!_saidNoRiders) Log.Warning(GetType().Name + " on " + gameObject.Path + " has no riders to show");
            _saidNoRiders = true;
            return;
        }
        if (playerIndex > AllPlayers.Length - 1) playerIndex = 0;
        if (playerIndex < 0) playerIndex = AllPlayers.Length - 1;
        foreach (var p in AllPlayers)
            if (p != null && !Objects.IsGone(p.playerObject)) p.playerObject!.SetActive(false);

        var rider = AllPlayers[playerIndex] ?? new players();
        string price = rider.price.ToString(CultureInfo.InvariantCulture);
        if (priceText != null) priceText.text = price;
        if (popUpPriceText != null) popUpPriceText.text = "Do you want to purchace this for " + price + "?";
        // a rider with fewer lines or bars than the screen leaves the rest empty
        for (int i = 0; i < infoTexts.Length; i++)
            if (infoTexts[i] is { } t) t.text = i < rider.info.Length ? rider.info[i] : "";
        for (int i = 0; i < FillImages.Length; i++)
            if (FillImages[i] is { } f) f.fillAmount = i < rider.percentage.Length ? Math.Clamp(rider.percentage[i], 0f, 1f) : 0f;

        if (RiderTemplates.Owns(playerIndex))
        {
            if (selectButtonText != null) selectButtonText.text = SelectText;
            if (priceText != null) priceText.text = Purchased;
        }
        else if (selectButtonText != null) selectButtonText.text = BuyText;

        if (!Objects.IsGone(rider.playerObject)) rider.playerObject!.SetActive(true);
        RiderTemplates.Choose(playerIndex);
    }

    /// <summary>The main button: an owned rider goes on to the world selection; another opens the purchase or the notice.</summary>
    public void OnSelectPress()
    {
        string label = selectButtonText?.text ?? "";
        if (label.Contains(SelectText, StringComparison.Ordinal))
        {
            Menus.Send(MenuNames.LevelSelection);
            Menus.Send(MenuNames.PlayerSelection);
            Menus.currentMenu = MenuStates.LevelSelection;
            Menus.previousMenu = MenuStates.PlaySelections;
            if (Menus.Has(LevelSelect, this, nameof(LevelSelect), "the world selection does not open"))
                LevelSelect!.SetActive(true);
        }
        if (label.Contains(BuyText, StringComparison.Ordinal))
        {
            if (RiderPrice > TotalCurrency.getCurrencyCount()) ShowNotEnoughCoins();
            else if (Menus.Has(PurchacePopUp, this, nameof(PurchacePopUp), "no purchase can be confirmed"))
            {
                if (PurchacePopUp!.activeSelf) Menus.Send(MenuNames.PlayerSelectBuy);
                else PurchacePopUp.SetActive(true);
            }
            Menus.Send(MenuNames.PlayerSelection);
        }
    }

    private int RiderPrice => AllPlayers.Length == 0 ? 0 : AllPlayers[Math.Clamp(playerIndex, 0, AllPlayers.Length - 1)]?.price ?? 0;

    private void ShowNotEnoughCoins()
    {
        if (!Menus.Has(InsufficientFundPopUp, this, nameof(InsufficientFundPopUp), "the not-enough-coins notice does not show")) return;
        if (InsufficientFundPopUp!.activeSelf) Menus.Send(MenuNames.PlayerSelectInfficient);
        else InsufficientFundPopUp.SetActive(true);
    }

    /// <summary>
    /// "PYes": buys the rider shown, taking its price and marking it owned in one go. The balance is
    /// checked again here (it may have changed since the confirmation opened); false when it falls
    /// short, with the not-enough-coins notice shown and nothing bought.
    /// </summary>
    public bool OnPlayerConfirmation()
    {
        if (AllPlayers.Length == 0) return true;
        if (!RiderTemplates.Owns(playerIndex))
        {
            if (!Purchase.TryBuy(RiderPrice, "rider " + playerIndex.ToString(CultureInfo.InvariantCulture),
                    (PrefKeys.Player_Pucharse_status_of_(playerIndex), 1)))
            {
                ShowNotEnoughCoins();
                updateInfo();
                return false;
            }
        }
        TotalCurrency.Static?.UpdateCurrency();
        updateInfo();
        return true;
    }
}
