/*
 * Checks parts of the economy at three depths. The scene tests open real or purpose-built scenes
 * through EconomySceneTest, whose Press clicks and then waits for the slides to finish. The streak
 * test rides a level and brings the coins to the bike. The name tests start no game: they run the
 * content check over the shipped content, which must come out without problems, and over a small
 * temporary content folder with two deliberate mistakes.
 */
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Riding;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Riding;

/// <summary>Smaller pieces of the economy in their real places: the offer list, the rider statues, the coin streak, the pet beside a rider on show.</summary>
[Collection("RunState")]
public sealed class EconomyContentTests : EconomySceneTest
{
    [Fact]
    public void The_offer_list_lays_out_one_row_per_entry_with_its_texts_below_each_other_and_hides_its_template()
    {
        Open("MainMenu");
        Press("/Canvas/Hub/Buttons/FreeCoins");
        const string list = "/Canvas/FreeCoins/Content/Ways";
        Assert.False(Shown(list + "/Row"));
        var rows = new[] { "Coins on the trails", "Finish a level", "Watch a video" };
        // Null until the first row is read, so only the gaps between rows are checked and not
        // where the list starts.
        float? lastY = null;
        foreach (var heading in rows)
        {
            var row = Find(list + "/" + heading);
            Assert.Equal(heading, TextOf(row.FindChild("Heading")!));
            float y = row.GetComponent<RectTransform>()!.anchoredPosition.Y;
            // Y falls by 96 from row to row: with a first row at -10, the second has to be at -106
            // and the third at -202.
            if (lastY is { } above) Assert.Equal(above - 96, y);
            lastY = y;
        }
        Assert.Equal(("FREE", "+1000"), (Text(list + "/Watch a video/Price"), Text(list + "/Watch a video/Currency")));
    }

    [Fact]
    public void A_rider_on_show_is_drawn_like_its_template_and_has_nothing_that_moves_or_simulates()
    {
        OpenRiders();
        // The selection opens on rider 0 with an empty store, so three steps bring rider 3.
        for (int i = 0; i < 3; i++) Press(Card + "/Next");
        var statue = Find("/Canvas/PlayerSelection/Content/Stage/Rider3");
        var template = Host.Library!.GetTemplate("Rider3");
        // Collects each mesh's path and colour from the template, leaving out the ragdoll, which a
        // rider on show must not have. Both lists are sorted by path, so the order in which the
        // trees are walked doesn't matter, while a missing, extra or recoloured part makes them
        // differ.
        var drawn = template.GetComponentsInChildren<MeshRenderer>()
            .Where(r => !IsUnder(r.gameObject, template.GetComponent<bikeController>()!.RagdollObject!))
            .Select(r => (Path(r.gameObject, template), r.sharedMaterial!.color)).OrderBy(x => x.Item1).ToList();
        var copied = statue.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => (Path(r.gameObject, statue), r.sharedMaterial!.color)).OrderBy(x => x.Item1).ToList();
        Assert.Equal(drawn, copied);
        Assert.Empty(statue.GetComponentsInChildren<RigidBody>(true));
        Assert.Empty(statue.GetComponentsInChildren<Collider>(true));
        Assert.Empty(statue.GetComponentsInChildren<bikeController>(true));
    }

    /// <summary>
    /// Climbs from the object through its parents until it meets root. The object itself counts, so
    /// root is under root; running out of parents gives false.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Builds the names from just below root down to the object, and an empty string for root
    /// itself. Leaving root out lets parts of the template and of the statue compare equal although
    /// their roots sit in different places.
    /// </summary>
    private static string Path(SceneObject o, SceneObject root)
    {
        var parts = new List<string>();
        for (var p = o; p != null && p != root; p = p.Parent) parts.Insert(0, p.name);
        return string.Join("/", parts);
    }

    [Fact]
    public void The_rider_stage_shows_only_while_the_rider_selection_is_on_screen()
    {
        Open("MainMenu");
        Press("/Canvas/Hub/Buttons/Play");
        Assert.True(Shown("/Canvas/PlayerSelection/Content/Stage/Rider0"));
        Press("/Canvas/PlayerSelection/PlayerSelectionBack");
        Assert.False(Shown("/Canvas/PlayerSelection/Content/Stage"));
        Assert.True(Menus.IsShown("MainMenu"));
    }

    [Fact]
    public void A_scene_with_a_rider_on_show_gives_it_the_selected_pet()
    {
        // The pet is unlocked as well as selected because ShopController.StoredPet swaps a
        // selected pet that is not owned for the nearest owned one. Both values are stored before
        // the scene loads.
        PlayerPrefs.SetInt("UnlockedPet2", 1);
        PlayerPrefs.SetInt("IndexPet", 2);
        // The scene is built in code with just a spawn point, a rider and the component under
        // test, so no menu or level logic can supply the pet instead.
        World.Scenes.Register("PetShow", scene =>
        {
            scene.CreateObject("Spawn").tag = "StartSpawnPoint";
            World.Instantiate(Host.Library!.GetTemplate("Rider"), new Vector3(0, 1, 0), Mathx.Euler(0, 90, 0), null);
            scene.CreateObject("Show").AddComponent<InitPetChoosePlayer>();
        });
        Load("PetShow");
        Assert.Equal("Pet2", bikeController.currentPet?.name);
        // Exactly one such component may have found a player, and that player has to carry the
        // "Player" tag.
        Assert.Single(Objects.FindObjectsOfType<InitPetChoosePlayer>(), c => c.player?.tag == "Player");
    }
}

/// <summary>The HUD's coin streak while riding.</summary>
[Collection("RunState")]
public sealed class CoinStreakRideTests : RideTest
{
    [Fact]
    public void Each_coin_picked_up_pops_the_streak_beside_the_coin_count()
    {
        LoadLevel();
        Host.Step();
        var streak = World.Find("/GameUI")!.GetComponentInChildren<CoinsUiPunch>()!;
        // With no streak the text is a single space, not an empty string.
        Assert.Equal(" ", streak.ui!.text);
        for (int i = 1; i <= 2; i++)
        {
            var coin = SceneObject.Find("Coin" + i)!;
            // The coin is brought to the bike, slightly above its position, instead of riding to
            // it. The pick-up then takes a few steps and doesn't depend on steering.
            MoveTo(coin, Bike.transform.position + new Vector3(0, 0.7f, 0));
            Host.Step(3);
            // The second coin comes three steps after the first, while the streak still runs, so
            // the text goes on to "+2" and doesn't start again at "+1".
            Assert.Equal("+" + i, streak.ui.text);
        }
        // With no further coin, 0.6 seconds are enough for the streak to end and its text to go
        // blank.
        Host.RunSeconds(0.6f);
        Assert.Equal(" ", streak.ui.text);
    }
}

/// <summary>The names the economy's code and content use resolve in the shipped content.</summary>
public sealed class EconomyNamesTests
{
    [Fact]
    public void The_scenes_and_menus_the_economy_names_exist_in_the_shipped_content()
    {
        var root = Engine.ContentLocator.Find()!;
        var check = GameContentCheck.For(GameWorld.Library(root));
        // CheckAll returns the problems it found, so an empty result means that the shipped
        // content passes.
        Assert.Empty(check.CheckAll());
        Assert.True(check.Knows(Engine.Content.ContentKinds.Scene, MainMenu.ShopScene));
        Assert.True(check.Knows(Engine.Content.ContentKinds.Scene, ShopController.MainMenuScene));
        // every menu the economy's screens send is a menu of the menu scene
        foreach (var menu in new[] { "PlayerSelection", "PlayerSelectBuy", "PlayerSelectInfficient", "LevelSelection", "FreeCurrency", "Store", "InsufficientPopUp" })
            Assert.True(check.Knows(GameContentKinds.Menu, menu), menu);
        // A near miss of a real menu name has to be unknown; otherwise the checks above would also
        // pass with a Knows that accepts anything.
        Assert.False(check.Knows(GameContentKinds.Menu, "PlayerSelections"));
    }

    [Fact]
    public void A_stage_naming_a_menu_or_a_statue_naming_a_template_the_content_does_not_have_is_reported()
    {
        // A new GUID in the folder name keeps runs at the same time out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "tt-menus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "build.json"), """{ "scenes": ["Menu"] }""");
            // The scene defines one menu, "Riders". Good names it correctly, Bad names "Rider"
            // instead, and Statue names a template that this folder doesn't have.
            File.WriteAllText(Path.Combine(dir, "scenes", "Menu.json"), """
            { "objects": [
                { "name": "MenuTweens", "components": [ { "type": "MenusTweenHolder", "MenuTweens": [ { "MenuName": "Riders", "tweens": [] } ] } ] },
                { "name": "Good", "components": [ { "type": "MenuStage", "menuName": "Riders" } ] },
                { "name": "Bad", "components": [ { "type": "MenuStage", "menuName": "Rider" } ] },
                { "name": "Statue", "components": [ { "type": "RiderStatue", "template": "NoSuchRider" } ] } ] }
            """);
            var problems = GameContentCheck.For(new Engine.Content.ContentLibrary(dir, GameAssembly.Assembly) { ClipProvider = GameClips.Get }, []).CheckAll();
            // Exactly two problems also proves that Good is not reported. The checks below tie
            // each problem to its object and to the missing name.
            Assert.Equal(2, problems.Count);
            Assert.Contains(problems, p => p.Contains("/Bad", StringComparison.Ordinal) && p.Contains("menuName", StringComparison.Ordinal)
                && p.Contains("names the menu 'Rider', which does not exist", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.Contains("/Statue", StringComparison.Ordinal) && p.Contains("names the template 'NoSuchRider', which does not exist", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}
