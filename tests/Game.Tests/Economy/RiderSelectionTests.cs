/*
 * Clicks through choosing and buying riders in the real menu, then loads a level to see who rides.
 * Progress lives in PlayerPrefs, so many tests store values first, open the selection, and compare
 * the labels, the menus on screen and the stored values afterwards. Prices, owned flags and the
 * chosen rider are followed through purchases, refusals, repeated clicks and damaged values. The
 * ridden rider is recognised by its helmet colour, compared with that of the rider's template.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Economy;

/// <summary>The rider selection of the real menu, clicked as a player would.</summary>
[Collection("RunState")]
public sealed class RiderSelectionTests : EconomySceneTest
{
    /// <summary>
    /// Rider 1's price, used as the exact balance, one coin short of it, or the amount to subtract.
    /// </summary>
    private const int MikaPrice = 750;

    /// <summary>
    /// Looked up on each use, so it returns the menu of the scene that is loaded at that moment.
    /// </summary>
    private PlayerSelectionMenu Selection => Objects.FindObjectOfType<PlayerSelectionMenu>()!;

    private string Price => Text(Card + "/Price/Amount");
    private string Action => Text(Card + "/Select/Label");

    /// <summary>
    /// Returns the index of the one active model in AllPlayers, and fails if none or several are
    /// active, so each use also checks that paging hid the previous rider.
    /// </summary>
    private int ShownModel()
    {
        var shown = Selection.AllPlayers.Select((p, i) => (p, i)).Where(x => x.p.playerObject!.activeSelf).Select(x => x.i).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void A_fresh_install_shows_rider_0_owned_and_paging_wraps_round_both_ends_storing_each_rider_shown()
    {
        OpenRiders();
        Assert.Equal(("Purchased", "select", 0), (Price, Action, ShownModel()));
        Assert.Equal(1, PlayerPrefs.GetInt("Player_Pucharse_status_of_0"));
        Assert.Equal("ACE", Text(Card + "/Name"));

        // There are five riders, 0 to 4: stepping back from 0 gives 4, and the next step forward
        // gives 0 again.
        Press(Card + "/Previous");
        Assert.Equal(4, ShownModel());
        // Rider 4 is stored as soon as it is shown, although it isn't owned. That's why a level
        // has to check ownership again before it uses the value.
        Assert.Equal(("6000", "Buy", 4), (Price, Action, PlayerPrefs.GetInt("PlayerIndex")));
        Press(Card + "/Next");
        Assert.Equal((0, 0), (ShownModel(), PlayerPrefs.GetInt("PlayerIndex")));
        // Five steps forward make one full round and end where they began.
        for (int i = 1; i <= 5; i++) Press(Card + "/Next");
        Assert.Equal(0, ShownModel());
        // the stat bars follow the rider
        Press(Card + "/Next");
        Assert.Equal(0.55f, Any(Card + "/Bar0/Fill")!.GetComponent<Image>()!.fillAmount);
        Assert.Equal("MIKA", Text(Card + "/Name"));
    }

    [Fact]
    public void A_rider_priced_at_the_whole_balance_is_bought_after_the_confirmation_leaving_0()
    {
        // The balance equals the price, the lowest amount that still has to be enough.
        OpenRiders(MikaPrice);
        Press(Card + "/Next");
        Press(Card + "/Select");
        Assert.True(Menus.IsShown("PlayerSelectBuy"));
        Assert.False(Menus.IsShown("PlayerSelection"));
        Assert.Equal("Do you want to purchace this for 750?", Text(PopUps + "/PurchasePopUp/Question"));
        // Asking the question takes no coins; only Yes does.
        Assert.Equal(MikaPrice, Balance);

        Press(PopUps + "/PurchasePopUp/PYes");
        Assert.Equal(0, Balance);
        Assert.Equal(1, PlayerPrefs.GetInt("Player_Pucharse_status_of_1"));
        Assert.Equal(("Purchased", "select"), (Price, Action));
        Assert.Equal("0", Text("/Canvas/TotalCoin/Count"));
        Assert.True(Menus.IsShown("PlayerSelection"));
        Assert.False(Any(PopUps + "/PurchasePopUp")!.activeSelf);
    }

    [Fact]
    public void A_rider_priced_above_the_balance_brings_only_the_notice_and_ok_brings_the_selection_back()
    {
        // At 749 coins the rider is one coin too dear, so the notice has to come up in place of
        // the question.
        OpenRiders(MikaPrice - 1);
        Press(Card + "/Next");
        Press(Card + "/Select");
        Assert.True(Menus.IsShown("PlayerSelectInfficient"));
        Assert.False(Any(PopUps + "/PurchasePopUp")!.activeSelf);
        Assert.Equal((MikaPrice - 1, 0), (Balance, PlayerPrefs.GetInt("Player_Pucharse_status_of_1")));

        Press(PopUps + "/RiderNotice/backToplayerMenu");
        Assert.False(Menus.IsShown("PlayerSelectInfficient"));
        Assert.True(Menus.IsShown("PlayerSelection"));
        Assert.Equal(("750", "Buy"), (Price, Action));
        // the notice comes back the next time, by its slide
        Press(Card + "/Select");
        Assert.True(Menus.IsShown("PlayerSelectInfficient"));
    }

    [Fact]
    public void No_on_the_confirmation_buys_nothing()
    {
        OpenRiders(5000);
        Press(Card + "/Next");
        Press(Card + "/Select");
        Press(PopUps + "/PurchasePopUp/PNo");
        Assert.Equal((5000, 0), (Balance, PlayerPrefs.GetInt("Player_Pucharse_status_of_1")));
        Assert.True(Menus.IsShown("PlayerSelection"));
        Assert.Equal("Buy", Action);
    }

    [Fact]
    public void Yes_checks_the_balance_again_and_a_balance_that_fell_short_meanwhile_buys_nothing()
    {
        OpenRiders(MikaPrice);
        Press(Card + "/Next");
        Press(Card + "/Select");
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, MikaPrice - 100);   // spent elsewhere while the question was up
        // The balance was enough when the question came up but is now 650. Yes has to go by the
        // present amount, or the purchase would take coins that aren't there.
        Press(PopUps + "/PurchasePopUp/PYes");
        Assert.Equal((MikaPrice - 100, 0), (Balance, PlayerPrefs.GetInt("Player_Pucharse_status_of_1")));
        Assert.True(Menus.IsShown("PlayerSelectInfficient"));
        Assert.Equal("Buy", Action);
    }

    [Fact]
    public void Yes_heard_twice_buys_the_rider_once()
    {
        // 2000 coins would pay for the rider twice, so a second charge isn't stopped by an empty
        // purse and would show as 500 in place of 1250.
        OpenRiders(2000);
        Press(Card + "/Next");
        Press(Card + "/Select");
        // a double click: the confirmation's release reaches the screen twice before it hides
        AceButton.buttonUp.Raise("PYes");
        // Raised directly and not through Press, which waits for the slides; by then the question
        // would be gone and the second release wouldn't meet it.
        AceButton.buttonUp.Raise("PYes");
        Settle();
        Assert.Equal(2000 - MikaPrice, Balance);
        Assert.Contains(Logs.All, l => l == "Bought rider 1 for 750 coins");
        // One line starting with "Bought " in the whole log rules out a second purchase that left
        // the balance alone.
        Assert.Single(Logs.All, l => l.StartsWith("Bought ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_owned_rider_goes_on_to_the_world_selection_and_is_the_one_that_rides()
    {
        // Stored before the menu opens, so rider 2 is already owned when the selection first reads
        // the flags.
        PlayerPrefs.SetInt("Player_Pucharse_status_of_2", 1);
        OpenRiders();
        Press(Card + "/Next");
        Press(Card + "/Next");
        Press(Card + "/Select");
        Assert.Equal((MenuStates.LevelSelection, MenuStates.PlaySelections), (TorqueTrails.Game.Framework.Menus.currentMenu, TorqueTrails.Game.Framework.Menus.previousMenu));
        Assert.True(Any("/Canvas/LevelSelection")!.activeSelf);
        Assert.False(Menus.IsShown("PlayerSelection"));

        // The level is loaded only after the menu checks, as those read objects of the menu scene.
        Assert.Equal(HelmetColour(Host.Library!.GetTemplate("Rider2")), HelmetColour(RideLevel()));
    }

    [Fact]
    public void Paging_to_a_rider_not_owned_and_leaving_stores_it_but_the_level_rides_rider_0()
    {
        OpenRiders();
        Press(Card + "/Next");
        Press(Card + "/Next");
        Press("/Canvas/PlayerSelection/PlayerSelectionBack");
        Assert.Equal(2, PlayerPrefs.GetInt("PlayerIndex"));

        // Rider 0's template is called "Rider", without a number.
        Assert.Equal(HelmetColour(Host.Library!.GetTemplate("Rider")), HelmetColour(RideLevel()));
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("Rider 2 is chosen but not owned; riding rider 0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_rider_chosen_in_the_shop_is_the_one_the_selection_opens_on_and_the_level_rides()
    {
        PlayerPrefs.SetInt("Player_Pucharse_status_of_3", 1);
        Open("Shop");
        Objects.FindObjectOfType<RiderShop>()!.PressChooseRiderByIndex(3);
        // The main menu is loaded after the shop, so the choice has to arrive through the stored
        // values and not through an object of the shop scene.
        OpenRiders();
        Assert.Equal((3, "select"), (ShownModel(), Action));
        Press(Card + "/Select");
        Assert.Equal(HelmetColour(Host.Library!.GetTemplate("Rider3")), HelmetColour(RideLevel()));
    }

    /// <summary>
    /// The rider is text so that a row can hold something that isn't a number. An index outside the
    /// list is first moved to the nearest end. If that rider isn't owned, the last chosen one is
    /// tried, and then rider 0. So 99 becomes 4, which isn't owned, and falls to 3, while -7
    /// becomes 0, which is owned, and the chosen rider 3 isn't asked.
    /// </summary>
    public static TheoryData<string, string?, int, int> StoredRiders() => new()
    {
        // stored PlayerIndex, last owned rider chosen, rider ridden and stored back (riders 0 and 3 owned)
        { "3", null, 3, 3 },
        { "2", "3", 3, 3 },        // paged to a rider not bought: the last owned one chosen rides
        { "2", null, 0, 0 },
        { "99", "3", 3, 3 },       // outside the list: the nearest rider (4), not owned, so the last one chosen
        { "-7", "3", 0, 0 },
        { "4", "2", 0, 0 },        // the last one chosen is not owned either (a damaged file)
        { "lots", "3", 0, 0 },     // not a number: read as rider 0
    };

    [Theory]
    [MemberData(nameof(StoredRiders))]
    public void A_stored_rider_outside_the_list_or_not_owned_rides_the_nearest_owned_choice_with_a_warning_and_is_stored_back(string stored, string? chosen, int rides, int storedBack)
    {
        PlayerPrefs.SetInt("Player_Pucharse_status_of_3", 1);
        // Numbers are stored as integers and anything else as text, so "lots" reaches the game as
        // a value of the wrong type.
        if (int.TryParse(stored, out int n)) PlayerPrefs.SetInt(PrefKeys.PlayerIndex, n);
        else PlayerPrefs.SetString(PrefKeys.PlayerIndex, stored);
        if (chosen != null) PlayerPrefs.SetInt(PrefKeys.ChosenRider, int.Parse(chosen));
        var rider = RideLevel();
        Assert.Equal(HelmetColour(Host.Library!.GetTemplate(rides == 0 ? "Rider" : "Rider" + rides)), HelmetColour(rider));
        // The default of -100 tells a missing value from a stored 0.
        Assert.Equal(storedBack, PlayerPrefs.GetInt(PrefKeys.PlayerIndex, -100));
        // A warning is expected exactly when the stored text differs from the rider ridden: "3"
        // riding 3 stays quiet, while "2" riding 3 has to warn. Both spellings are searched
        // because the messages differ in their capital.
        Assert.Equal(stored != rides.ToString(), Logs.Of(LogLevel.Warning).Any(l => l.Contains("Rider", StringComparison.Ordinal) || l.Contains("rider", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives the stored pet, the owned pets and the expected result. With 0 and 3 owned,
    /// pet 2 is one step from 3 and two from 0, so 3 wins; pet 1 is nearer to 0. Unlike riders,
    /// pets have no last chosen one to fall back on here.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 3 }, 3)]     // not owned: the nearest owned pet
    [InlineData(1, new[] { 0, 3 }, 0)]
    [InlineData(40, new[] { 0, 2 }, 2)]    // outside the shop: the last pet, not owned, so the nearest owned
    [InlineData(-3, new[] { 0 }, 0)]
    public void A_stored_pet_outside_the_shop_or_not_owned_reads_as_the_nearest_owned_pet_and_is_stored_back(int stored, int[] owned, int flies)
    {
        foreach (var i in owned) PlayerPrefs.SetInt(PrefKeys.UnlockedPet(i), 1);
        PlayerPrefs.SetInt(PrefKeys.IndexPet, stored);
        Assert.Equal(flies, ShopController.StoredPet(5));
        // StoredPet also writes its answer back, so reading it has a side effect: the damaged
        // value is gone after the first call.
        Assert.Equal(flies, PlayerPrefs.GetInt(PrefKeys.IndexPet, -100));
        Assert.NotEmpty(Logs.Of(LogLevel.Warning));
    }

    /// <summary>
    /// Loads the level over whatever scene was open and returns the object tagged "Player". Stored
    /// values that should affect the rider have to be set before this call.
    /// </summary>
    private SceneObject RideLevel()
    {
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(Level);
        return SceneObject.FindWithTag("Player")!;
    }

    /// <summary>
    /// Works on a template and on a rider in a level alike, because the path starts at the rider
    /// itself. It tells riders apart only as long as their helmets differ in colour.
    /// </summary>
    private static Color HelmetColour(SceneObject rider) =>
        rider.FindChild("RiderModel/Body/Head/Helmet")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color;

    [Fact]
    public void The_arrow_keys_page_while_the_selection_is_in_front_and_not_under_a_pop_up()
    {
        OpenRiders();
        // Tab puts the focus on some control; which one doesn't matter, only that paging leaves it
        // there.
        Key(KeyCode.Tab);
        var focused = World.UI.Focused?.name;
        Assert.NotNull(focused);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Assert.Equal(2, ShownModel());
        Key(KeyCode.LeftArrow);
        Assert.Equal(1, ShownModel());
        // paging leaves the keyboard focus where it was
        Assert.Equal(focused, World.UI.Focused?.name);

        Press(Card + "/Select");   // not enough coins: the notice is up
        // The selection is still loaded behind the notice, so the key has to be ignored because of
        // what is in front.
        Key(KeyCode.RightArrow);
        Assert.Equal(1, ShownModel());
    }

    [Fact]
    public void The_back_key_answers_a_pop_up_in_front_as_its_cancel_button_would()
    {
        OpenRiders(MikaPrice);
        // the menu's own back step comes after the panels in front (it runs in the late step)
        Objects.FindObjectOfType<MenuBackButton>()!.enabled = false;
        Press(Card + "/Next");
        Press(Card + "/Select");
        Key(KeyCode.Escape);
        // Key runs only a step for the press and one for the release, so the closing slide still
        // needs time to finish.
        Settle();
        Assert.False(Any(PopUps + "/PurchasePopUp")!.activeSelf);
        Assert.True(Menus.IsShown("PlayerSelection"));
        Assert.Equal((MikaPrice, 0), (Balance, PlayerPrefs.GetInt("Player_Pucharse_status_of_1")));

        // With no coins left, the same button brings the notice in place of the question, so the
        // second kind of pop-up is tried as well.
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 0);
        Press(Card + "/Select");
        Assert.True(Menus.IsShown("PlayerSelectInfficient"));
        Key(KeyCode.Escape);
        Settle();
        Assert.False(Menus.IsShown("PlayerSelectInfficient"));
        Assert.True(Menus.IsShown("PlayerSelection"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_owned_flag_holding_garbage_reads_as_not_owned_with_a_warning_and_is_stored_as_0(int garbage)
    {
        // Written before the menu opens, so that the first read of the flags meets the bad value.
        PlayerPrefs.SetInt("Player_Pucharse_status_of_3", garbage);
        OpenRiders();
        for (int i = 0; i < 3; i++) Press(Card + "/Next");
        Assert.Equal(("3000", "Buy"), (Price, Action));
        // The default of -99 shows that a 0 was really written back and that the key wasn't just
        // removed.
        Assert.Equal(0, PlayerPrefs.GetInt("Player_Pucharse_status_of_3", -99));
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("\"Player_Pucharse_status_of_3\" holds " + garbage, StringComparison.Ordinal));
    }

    [Fact]
    public void An_owned_flag_stored_as_text_reads_as_its_number_or_as_not_owned()
    {
        // Three texts where a number belongs: one that means owned, one that is no number and one
        // that means not owned.
        World.Prefs.SetString("Player_Pucharse_status_of_1", "1");
        World.Prefs.SetString("Player_Pucharse_status_of_2", "yes");
        World.Prefs.SetString("Player_Pucharse_status_of_3", "0");
        OpenRiders();
        Press(Card + "/Next");
        Assert.Equal("Purchased", Price);
        Press(Card + "/Next");
        Assert.Equal("Buy", Action);
        Press(Card + "/Next");
        Assert.Equal("Buy", Action);   // "0" as a text is not owned either
        // Each flag is now stored as a number, since a text left in place or a missing key
        // wouldn't give these values with -9 as the default.
        Assert.Equal((1, 0, 0), (PlayerPrefs.GetInt("Player_Pucharse_status_of_1", -9), PlayerPrefs.GetInt("Player_Pucharse_status_of_2", -9), PlayerPrefs.GetInt("Player_Pucharse_status_of_3", -9)));
        // One warning for each flag, including the "1" that could be read: the wrong type is
        // reported even when the value is usable.
        Assert.Equal(3, Logs.Of(LogLevel.Warning).Count(l => l.Contains("the text", StringComparison.Ordinal)));
    }
}
