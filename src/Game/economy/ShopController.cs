using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;

/// <summary>
/// The pet shop of the "Shop" scene: five pets with prices; choosing a pet previews it and selects
/// it when owned, buying one takes its price and selects it. All of it lives in the stored keys, so
/// the shop redraws from them after every press.
/// </summary>
public sealed class ShopController : Behaviour
{
    public const string MainMenuScene = Menus.Scene;

    /// <summary>The pets' display models; only the previewed one shows.</summary>
    public SceneObject?[] listPets = Array.Empty<SceneObject?>();
    public Color colorSelected = new(1f, 0.82f, 0.25f);
    public Color colorSelect = new(0.18f, 0.75f, 0.36f);
    public Color colorNormal = new(0.35f, 0.39f, 0.47f);
    public Text? Coint_Txt;
    public SceneObject?[] listBuyBtnPets = Array.Empty<SceneObject?>();
    public SceneObject?[] listTextSelectedPets = Array.Empty<SceneObject?>();
    public Text?[] listTextPricePet = Array.Empty<Text?>();
    public Image?[] listImageFramePets = Array.Empty<Image?>();
    public int[] listUnlockPets = new int[5];
    public int[] listPricePet = [0, 1000, 2000, 3000, 4000];

    public const string SelectedText = "SELECTED";
    public const string SelectText = "SELECT";

    /// <summary>Pets the shop sells: one key, price and model each.</summary>
    public int PetCount => listPricePet.Length;

    /// <summary>
    /// The selected pet: a stored index outside the shop reads as the nearest pet, and a pet the
    /// player does not own (only a damaged file selects one) as the nearest owned pet, each with a
    /// warning and stored back.
    /// </summary>
    public static int StoredPet(int petCount)
    {
        int index = StoredNumbers.Read(PrefKeys.IndexPet, 0, 0, Math.Max(0, petCount - 1), "a pet index");
        if (OwnsPet(index)) return index;
        int owned = 0;
        for (int d = 1; d < petCount; d++)
        {
            if (index - d >= 0 && OwnsPet(index - d)) { owned = index - d; break; }
            if (index + d < petCount && OwnsPet(index + d)) { owned = index + d; break; }
        }
        Log.Warning("Pet " + index.ToString(CultureInfo.InvariantCulture) + " is selected but not owned; reading the selection as pet " + owned.ToString(CultureInfo.InvariantCulture) + ", the nearest owned one");
        PlayerPrefs.SetInt(PrefKeys.IndexPet, owned);
        return owned;
    }

    public static bool OwnsPet(int index) =>
        StoredNumbers.ReadFlag(PrefKeys.UnlockedPet(index), PrefKeys.UnlockedPetDefault(index), "a pet's owned flag") == 1;

    protected override void OnStart()
    {
        ShowCoins();
        for (int i = 0; i < listTextPricePet.Length && i < listPricePet.Length; i++)
            if (listTextPricePet[i] is { } t) t.text = listPricePet[i].ToString(CultureInfo.InvariantCulture);
        ShowPetByIndex(StoredPet(PetCount));
    }

    // the shop scene has no menu screens: the back key leaves it
    protected override void OnUpdate()
    {
        if (BackKey.Released && BackKey.TryClaim(nameof(ShopController))) PressBack();
    }

    private void ShowCoins()
    {
        if (Coint_Txt != null) Coint_Txt.text = CoinBalance.Read().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Redraws the whole shop with pet <paramref name="index"/> previewed.</summary>
    public void ShowPetByIndex(int index)
    {
        if (listUnlockPets.Length < PetCount) listUnlockPets = new int[PetCount];
        for (int i = 0; i < PetCount; i++) listUnlockPets[i] = OwnsPet(i) ? 1 : 0;
        int selected = StoredPet(PetCount);
        for (int i = 0; i < listPets.Length; i++)
        {
            if (!Objects.IsGone(listPets[i])) listPets[i]!.SetActive(i == index);
            var buy = At(listBuyBtnPets, i);
            var label = At(listTextSelectedPets, i);
            var frame = At(listImageFramePets, i);
            bool owned = i < PetCount && listUnlockPets[i] == 1;
            // the selected pet's card is where the keyboard focus starts
            if (frame?.GetComponent<Button>() is { } card) card.mainAction = i == selected;
            if (i == selected || owned)
            {
                buy?.SetActive(false);
                if (label != null)
                {
                    label.SetActive(true);
                    if (label.GetComponent<Text>() is { } t) t.text = i == selected ? SelectedText : SelectText;
                }
                if (frame != null) frame.color = i == selected ? colorSelected : colorSelect;
            }
            else
            {
                buy?.SetActive(true);
                if (label != null)
                {
                    label.SetActive(false);
                    if (label.GetComponent<Text>() is { } t) t.text = "";
                }
                if (frame != null) frame.color = colorNormal;
            }
        }
    }

    /// <summary>Previews a pet, and selects it when it is owned.</summary>
    public void PressChoosePetByIndex(int index)
    {
        if (!InShop(index)) return;
        ShowPetByIndex(index);
        if (OwnsPet(index))
        {
            PlayerPrefs.SetInt(PrefKeys.IndexPet, index);
            ShowPetByIndex(index);
        }
    }

    /// <summary>
    /// Buys a pet and selects it at once; a balance short of the price changes nothing. A pet already
    /// owned is not paid for again (a second click on the button as it hides), only selected.
    /// </summary>
    public void PressBuyPetByIndex(int index)
    {
        if (!InShop(index)) return;
        if (OwnsPet(index))
        {
            PressChoosePetByIndex(index);
            return;
        }
        if (!Purchase.TryBuy(listPricePet[index], "pet " + index.ToString(CultureInfo.InvariantCulture),
                (PrefKeys.IndexPet, index), (PrefKeys.UnlockedPet(index), 1)))
            return;
        ShowCoins();
        ShowPetByIndex(index);
    }

    public void PressBack() => SceneLoader.LoadScene(MainMenuScene);

    private bool InShop(int index)
    {
        if (index >= 0 && index < PetCount) return true;
        Log.Warning("The pet shop has no pet " + index.ToString(CultureInfo.InvariantCulture) + "; the press does nothing");
        return false;
    }

    private static SceneObject? At(SceneObject?[] list, int i) => i < list.Length && !Objects.IsGone(list[i]) ? list[i] : null;

    private static Image? At(Image?[] list, int i) => i < list.Length && !Objects.IsGone(list[i]) ? list[i] : null;
}
