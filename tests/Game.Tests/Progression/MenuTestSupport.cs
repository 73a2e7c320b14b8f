using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;

namespace TorqueTrails.Game.Tests.Progression;

using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Framework;

/// <summary>The real menu scene, walked with the pointer as a player would: hub, rider, world, level list.</summary>
public abstract class MenuTest : GameHostTest
{
    public const string Worlds = "/Canvas/LevelSelection";

    /// <summary>The worlds: button on the world selection, list panel, first and last level.</summary>
    public static readonly (string Button, string Panel, int First, int Last)[] WorldLists =
    [
        ("Airport", "AirportMenu", 1, 8),
        ("Jungle", "JungleMenu", 9, 17),
        ("Water", "WaterLevels", 18, 26),
        ("Sky", "SkyLevels", 27, 34),
    ];

    /// <summary>The scene a level's button must load, worked out by hand from the worlds' sizes.</summary>
    public static string ExpectedScene(int level) => level switch
    {
        <= 8 => "AirportLevel" + level,
        <= 17 => "ForestLevel" + (level - 8),
        <= 26 => "WaterLevel" + (level - 17),
        _ => "AirportLevel" + (level - 26),
    };

    protected readonly List<string> Sounds = new();

    /// <summary>Loads the menu with its ads ready and starts listening to its one-shot sounds.</summary>
    protected void OpenMenu()
    {
        Load("MainMenu");
        ReadyAds();
        Sounds.Clear();
        AceEvents.PlaySingleShotSound.Subscribe((s, _) => Sounds.Add(AceEvents.SenderText(s)));
    }

    /// <summary>Hub, "Play", the rider's "RIDE": the world selection is in front.</summary>
    protected void ToWorlds()
    {
        Click("/Canvas/Hub/Buttons/Play");
        Host.RunSeconds(0.6f);
        Click("/Canvas/PlayerSelection/Content/RiderCard/Select");
        Host.RunSeconds(0.6f);
        Assert.Equal(MenuStates.LevelSelection, Menus.currentMenu);
    }

    /// <summary>A world's card: its level list slides in, is built and shows its buttons' state.</summary>
    protected LevelButtonCreator ToList(string world)
    {
        Click(Worlds + "/Content/" + world);
        Host.RunSeconds(0.7f);
        var panel = WorldLists.First(w => w.Button == world).Panel;
        return List(panel);
    }

    protected LevelButtonCreator List(string panel) =>
        Find("/Canvas/" + panel + "/Content/Grid").GetComponent<LevelButtonCreator>() ?? throw new Xunit.Sdk.XunitException("no list on " + panel);

    protected static string ButtonPath(string panel, int level) => "/Canvas/" + panel + "/Content/Grid/Level_" + level;

    /// <summary>Whether a built button shows its lock.</summary>
    protected static bool Locked(SceneObject button) => button.FindChild("Lock")!.activeSelf;

    /// <summary>The stars a button shows (its star row shown as well).</summary>
    protected static int StarsShown(SceneObject button) =>
        Enumerable.Range(1, 3).Count(i => button.FindChild("StarRow/Slot" + i + "/Gold")!.activeInHierarchy);

    protected Loading LoadingScreen => Any("/Canvas/Loading")!.GetComponent<Loading>()!;
}
