/*
 * Drives the "Shop" scene as a player would and checks what it leaves behind. A test first stores
 * any needed PlayerPrefs, then calls Open with a coin balance, presses cards or moves the pointer,
 * and at last reads the prefs, the balance and the scene objects. The order matters: values stored
 * before Open are the state under which the shop starts. The first class covers buying and
 * choosing pets and riders. The second covers the page scroller, both as plain arithmetic on page
 * positions and as the live scroll view.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Economy;

/// <summary>The "Shop" scene: the pet and rider cards, clicked as a player would.</summary>
[Collection("RunState")]
public sealed class ShopTests : EconomySceneTest
{
    private const string Page0 = "/Canvas/Pages/Content/Page0";
    private const string Page1 = "/Canvas/Pages/Content/Page1";

    /// <summary>
    /// Looked up anew at each use, so it belongs to the scene loaded at that moment; it is usable
    /// only after Open.
    /// </summary>
    private ShopController Shop => Objects.FindObjectOfType<ShopController>()!;

    private string PetState(int i) => Text(Page0 + "/PetCard" + i + "/State");
    private bool PetBuyShown(int i) => Shown(Page0 + "/PetCard" + i + "/BuyPet" + i);
    private Color PetFrame(int i) => Any(Page0 + "/PetCard" + i)!.GetComponent<Image>()!.color;
    /// <summary>
    /// Single throws unless exactly one of the five models is shown, so each call also checks that
    /// a newly shown pet replaced the last one.
    /// </summary>
    private int PetOnShow() => Enumerable.Range(0, 5).Single(i => Shown("/PetShop/Turn/Pet" + i));

    [Fact]
    public void A_fresh_install_has_pet_0_selected_and_the_others_for_sale_at_their_prices()
    {
        Open("Shop");
        Assert.Equal("SELECTED", PetState(0));
        Assert.False(PetBuyShown(0));
        Assert.Equal(Shop.colorSelected, PetFrame(0));
        for (int i = 1; i < 5; i++)
        {
            Assert.True(PetBuyShown(i));
            Assert.False(Shown(Page0 + "/PetCard" + i + "/State"));
            // The price follows the index: card 1 asks 1000 and card 4 asks 4000.
            Assert.Equal((i * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(Page0 + "/PetCard" + i + "/Price/Amount"));
            Assert.Equal(Shop.colorNormal, PetFrame(i));
        }
        Assert.Equal(0, PetOnShow());
        Assert.Equal("0", Text("/Canvas/Coins/Count"));
    }

    [Fact]
    public void With_1500_coins_pet_2_cannot_be_bought_and_pet_1_is_bought_and_selected_at_once()
    {
        // 1500 lies between the price of pet 1 (1000) and that of pet 2 (2000), so the same
        // balance gives one refusal and one sale.
        Open("Shop", 1500);
        Press(Page0 + "/PetCard2/BuyPet2");
        // A refusal must leave three things alone: the coins, the owned flag and the selection.
        // One tuple compares them together.
        Assert.Equal((1500, 0, 0), (Balance, PlayerPrefs.GetInt("UnlockedPet2"), PlayerPrefs.GetInt("IndexPet")));
        Assert.True(PetBuyShown(2));

        Press(Page0 + "/PetCard1/BuyPet1");
        // 1500 - 1000 leaves 500, and IndexPet moves to 1 in the same press, with no second press
        // to select.
        Assert.Equal((500, 1, 1), (Balance, PlayerPrefs.GetInt("UnlockedPet1"), PlayerPrefs.GetInt("IndexPet")));
        Assert.Equal(("SELECTED", "SELECT"), (PetState(1), PetState(0)));
        Assert.Equal((Shop.colorSelected, Shop.colorSelect), (PetFrame(1), PetFrame(0)));
        Assert.Equal("500", Text("/Canvas/Coins/Count"));
        Assert.Equal(1, PetOnShow());
    }

    [Fact]
    public void Choosing_a_pet_not_owned_previews_it_only_and_choosing_an_owned_one_selects_it()
    {
        // Stored before the scene opens, so the shop starts with pet 3 owned and no coins have to
        // be spent.
        PlayerPrefs.SetInt("UnlockedPet3", 1);
        Open("Shop");
        Press(Page0 + "/PetCard2");
        Assert.Equal(2, PetOnShow());
        // The model in front is now pet 2, while the stored selection and the card text still name
        // pet 0: a preview changes only what is on show.
        Assert.Equal((0, "SELECTED"), (PlayerPrefs.GetInt("IndexPet"), PetState(0)));
        Press(Page0 + "/PetCard3");
        Assert.Equal((3, 3), (PetOnShow(), PlayerPrefs.GetInt("IndexPet")));
        Assert.Equal(("SELECTED", "SELECT"), (PetState(3), PetState(0)));
    }

    [Fact]
    public void Buy_pressed_twice_pays_once()
    {
        Open("Shop", 5000);
        // The method is called directly, twice with no step between, so both calls fall in one
        // frame. One payment of 4000 from 5000 leaves 1000.
        Shop.PressBuyPetByIndex(4);
        Shop.PressBuyPetByIndex(4);
        Assert.Equal((1000, 1, 4), (Balance, PlayerPrefs.GetInt("UnlockedPet4"), PlayerPrefs.GetInt("IndexPet")));
    }

    [Fact]
    public void The_pet_bought_in_the_shop_flies_in_the_next_level()
    {
        Open("Shop", 3000);
        Press(Page0 + "/PetCard3/BuyPet3");
        Press("/Canvas/ShopBack");
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(Level);
        Host.Step(3);
        Assert.True(bikeController.PetPresent);
        Assert.Equal("Pet3", bikeController.currentPet!.name);
    }

    [Fact]
    public void The_back_key_leaves_the_shop_for_the_menu()
    {
        Open("Shop");
        Key(KeyCode.Escape);
        Host.Step();
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-4)]
    public void A_stored_pet_outside_the_shop_or_not_owned_reads_as_the_nearest_owned_pet_with_a_warning(int stored)
    {
        // Pets run from 0 to 4, so 9 and -4 lie beyond the two ends. Only pet 0 is owned here, so
        // 9 comes back as 0 and not as 4.
        PlayerPrefs.SetInt("IndexPet", stored);
        Open("Shop");
        Assert.Equal("SELECTED", PetState(0));
        // The default of -99 tells a stored 0 from a missing key, so this proves that the
        // corrected value was written back.
        Assert.Equal(0, PlayerPrefs.GetInt("IndexPet", -99));
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("\"IndexPet\" holds " + stored, StringComparison.Ordinal));
    }

    [Fact]
    public void A_rider_bought_on_the_rider_page_is_owned_selected_and_rides()
    {
        // Rider 1 takes 750 of the 800 coins. The 50 left are too few for rider 2, whose press
        // further down must change nothing.
        Open("Shop", 800);
        Press("/Canvas/NextPage");
        Press(Page1 + "/RiderCard1/BuyRider1");
        Assert.Equal((50, 1, 1), (Balance, PlayerPrefs.GetInt("Player_Pucharse_status_of_1"), PlayerPrefs.GetInt("PlayerIndex")));
        Assert.Equal(("SELECTED", "SELECT"), (Text(Page1 + "/RiderCard1/State"), Text(Page1 + "/RiderCard0/State")));
        Assert.True(Shown("/PlayerShop/Turn/Rider1"));
        Press(Page1 + "/RiderCard2/BuyRider2");
        Assert.Equal((50, 0), (Balance, PlayerPrefs.GetInt("Player_Pucharse_status_of_2")));

        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(Level);
        // The bought rider is recognised by the helmet's colour: the player in the loaded level
        // must match the "Rider1" template from the library.
        var helmet = SceneObject.FindWithTag("Player")!.FindChild("RiderModel/Body/Head/Helmet")!.GetComponent<MeshRenderer>()!;
        var expected = Host.Library!.GetTemplate("Rider1").FindChild("RiderModel/Body/Head/Helmet")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(expected.sharedMaterial!.color, helmet.sharedMaterial!.color);
    }
}

/// <summary>The shop's page scroller: its page arithmetic, and the real scroll view dragged, swiped and keyed.</summary>
[Collection("RunState")]
public sealed class PageScrollerTests : EconomySceneTest
{
    private SnapScrollRect Pager => Objects.FindObjectOfType<SnapScrollRect>()!;
    /// <summary>
    /// Runs from 0 at the first page to 1 at the last; with three pages, one page is 0.5.
    /// </summary>
    private float Position => Objects.FindObjectOfType<ScrollRect>()!.horizontalNormalizedPosition;

    [Fact]
    public void Three_pages_sit_at_0_half_and_1_and_the_nearest_page_wins_with_ties_to_the_lower()
    {
        // Page i sits at i / (count - 1), so three pages are 0.5 apart. A single page has no gap
        // to divide by and sits at 0.
        var points = SnapScrollRect.BuildPoints(3, out var step);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, points);
        Assert.Equal(0.5f, step);
        Assert.Equal(new[] { 0f }, SnapScrollRect.BuildPoints(1, out _));
        // 0.3 is 0.2 away from page 1 and 0.3 from page 0. 0.25 is equally far from both, and the
        // lower page wins. With no points at all the answer is 0, not an error.
        Assert.Equal(1, SnapScrollRect.FindNearest(0.3f, points));
        Assert.Equal(0, SnapScrollRect.FindNearest(0.25f, points));
        Assert.Equal(2, SnapScrollRect.FindNearest(1.4f, points));
        Assert.Equal(0, SnapScrollRect.FindNearest(0.3f, []));
    }

    [Theory]
    [InlineData(0.05f, 0, 1, 0)]     // within a fifth of a page of the current one: stays
    [InlineData(0.2f, 0, 1, 1)]      // past it: the next page beyond the position
    [InlineData(0.45f, 2, -1, 1)]    // within reach of the neighbour
    [InlineData(0.7f, 2, -1, 1)]
    [InlineData(1.2f, 2, 1, 2)]      // already past the last page: the last
    [InlineData(-0.2f, 0, -1, 0)]    // past the first going back: the first
    [InlineData(0.3f, -1, 1, 2)]     // no current page: the end it points to
    public void A_quick_swipe_goes_on_to_the_first_page_beyond_the_view_in_its_direction(float position, int current, int direction, int target)
    {
        // The points are 0, 0.5 and 1, so a fifth of a page is 0.1 in position. From page 0, 0.05
        // stays and 0.2 goes on to page 1; going back from 0.7, the first page below is 0.5, page
        // 1.
        var points = SnapScrollRect.BuildPoints(3, out _);
        Assert.Equal(target, SnapScrollRect.SwipeTarget(position, points, current, direction));
    }

    /// <summary>
    /// Presses at fromX, moves evenly to toX and releases, with a step after each change so that
    /// every state is seen. The frame count sets the speed, and with it whether the scroller takes
    /// the gesture for a slow drag or a swipe.
    /// </summary>
    private void Drag(float fromX, float toX, int frames)
    {
        const float y = 155;
        Host.Input.PointerPosition = new Vector2(fromX, y);
        Host.Input.IsPointerHeld = true;
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            // The product is a float before it is divided, so no fraction is lost, and the last
            // pass ends at toX.
            Host.Input.PointerPosition = new Vector2(fromX + (toX - fromX) * i / frames, y);
            Host.Step();
        }
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    /// <summary>
    /// Lets the glide finish, then checks that the index, the position, the title, the dots and the
    /// showroom panels all agree on the page. The pet panel belongs to page 0 and the rider panel
    /// to both other pages.
    /// </summary>
    private void AssertOnPage(int page, string title)
    {
        // the glide closes in on the page; a second and a half brings it within a tenth of a pixel
        Host.RunSeconds(1.5f);
        Assert.Equal(page, Pager.index);
        Assert.InRange(Position, page * 0.5f - 0.0001f, page * 0.5f + 0.0001f);
        Assert.False(Pager.lerp);
        Assert.Equal(title, Text("/Canvas/Title"));
        for (int i = 0; i < 3; i++) Assert.Equal(i == page, Shown("/Canvas/Dots/Dot" + i + "/On"));
        Assert.Equal(page == 0, Shown("/PetShop"));
        Assert.Equal(page != 0, Shown("/PlayerShop"));
    }

    [Fact]
    public void A_slow_drag_snaps_to_the_nearest_page_and_a_short_one_back_to_where_it_was()
    {
        Open("Shop");
        AssertOnPage(0, "PETS");
        // The full scroll range is 2560 pixels, so 0.3 of it is 768 pixels. Twenty frames make the
        // movement slow enough for the nearest-page rule.
        Drag(1100, 1100 - 0.3f * 2560, 20);     // to about 0.3: page 1 is nearer
        Assert.True(Pager.lerp);
        Settle();
        AssertOnPage(1, "RIDERS");
        // From 0.5 the drag reaches 0.7, which is 0.2 from page 1 and 0.3 from page 2.
        Drag(900, 900 - 0.2f * 2560, 20);       // to about 0.7: still page 1
        Settle();
        AssertOnPage(1, "RIDERS");
    }

    [Fact]
    public void A_quick_swipe_turns_one_page_the_way_the_finger_went()
    {
        Open("Shop");
        // 300 of 2560 pixels is only about 0.12, short of the halfway mark at 0.25. The
        // nearest-page rule would fall back to page 0, so only the swipe rule can turn the page.
        Drag(800, 500, 4);          // leftward, in 0.08 s
        Settle();
        AssertOnPage(1, "RIDERS");
        Drag(800, 500, 4);
        Settle();
        AssertOnPage(2, "MORE RIDERS");
        Drag(500, 800, 4);
        Settle();
        AssertOnPage(1, "RIDERS");
    }

    [Fact]
    public void The_arrow_keys_the_page_buttons_and_the_swipe_events_turn_pages_and_stop_at_the_ends()
    {
        Open("Shop");
        Assert.False(Any("/Canvas/PrevPage")!.GetComponent<Button>()!.interactable);
        Key(KeyCode.LeftArrow);
        Settle();
        AssertOnPage(0, "PETS");
        Assert.False(Any("/Canvas/PrevPage")!.GetComponent<Button>()!.interactable);
        Key(KeyCode.RightArrow);
        Settle();
        AssertOnPage(1, "RIDERS");
        Press("/Canvas/NextPage");
        AssertOnPage(2, "MORE RIDERS");
        Assert.False(Any("/Canvas/NextPage")!.GetComponent<Button>()!.interactable);
        // Called directly, since the button is disabled on the last page; the scroller itself must
        // stop at the end too.
        Pager.NextPage();
        Settle();
        AssertOnPage(2, "MORE RIDERS");
        // A swipe to the right pulls the earlier page into view, so it turns back from page 2 to
        // page 1.
        AceEvents.OnSwipeRight.Raise(null);
        Settle();
        AssertOnPage(1, "RIDERS");
        AceEvents.OnSwipeLeft.Raise(null);
        Settle();
        AssertOnPage(2, "MORE RIDERS");
        Press("/Canvas/PrevPage");
        Press("/Canvas/PrevPage");
        AssertOnPage(0, "PETS");
    }

    [Fact]
    public void A_swipe_over_the_showroom_turns_one_page_and_a_drag_of_the_pages_is_not_counted_twice()
    {
        Open("Shop");
        int swipes = 0;
        // Counts the events themselves, apart from the pages turned, so that one gesture can be
        // seen to raise just one.
        AceEvents.OnSwipeLeft.Subscribe((_, _) => swipes++);
        const float stage = 520;   // above the cards, where no UI is
        Host.Input.PointerPosition = new Vector2(900, stage);
        Host.Input.IsPointerHeld = true;
        Host.Step();
        for (int i = 1; i <= 6; i++)
        {
            Host.Input.PointerPosition = new Vector2(900 - 60 * i, stage);
            Host.Step();
        }
        Host.Input.IsPointerHeld = false;
        Host.Step();
        Assert.Equal(1, swipes);
        AssertOnPage(1, "RIDERS");

        // This drag moves the scroll view and raises the swipe event too, so the scroller hears of
        // one gesture in two ways.
        Drag(900, 540, 6);
        Assert.Equal(2, swipes);
        AssertOnPage(2, "MORE RIDERS");
    }

    [Fact]
    public void Set_page_jumps_without_gliding_and_leaves_the_shop_panels_as_they_are()
    {
        Open("Shop");
        Pager.SetPage(2);
        // Read straight after the call with no step between, which a glide could not satisfy.
        Assert.Equal(1f, Position, 3);
        Assert.Equal("MORE RIDERS", Text("/Canvas/Title"));
        Assert.True(Shown("/PetShop"));
        Assert.False(Shown("/PlayerShop"));
    }

    [Fact]
    public void The_scale_effect_brings_the_page_in_front_up_and_the_others_back()
    {
        Open("Shop");
        Pager.scaleItem = new ScaleItem { enabled = true, scaleTo = 1.2f, scaleNormal = 1f, time = 0.3f };
        var pages = Objects.FindObjectOfType<ScrollRect>()!.content!.gameObject.Children;
        Pager.MoveToPage(1);
        Host.RunSeconds(0.15f);
        // Halfway through the 0.3 s the scale must lie strictly between 1 and 1.2; a jump to
        // either end would fail.
        Assert.InRange(pages[1].transform.localScale.X, 1.01f, 1.19f);
        Host.RunSeconds(0.3f);
        // 0.45 s have passed in all, more than the effect's 0.3 s, so the scales must have reached
        // their exact end values.
        Assert.Equal(new[] { 1f, 1.2f, 1f }, pages.Select(p => p.transform.localScale.X));
        // A jump sets the scales at once, as it does the position: no step runs before the check.
        Pager.SetPage(0);
        Assert.Equal(new[] { 1.2f, 1f, 1f }, pages.Select(p => p.transform.localScale.X));
    }
}
