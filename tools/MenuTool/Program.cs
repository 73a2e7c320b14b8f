using TorqueTrails.Engine;
using TorqueTrails.Game.Menus.Layout;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools;

/// <summary>
/// Content tool for the menus: "build" writes the settings screen's template, which the menu and every
/// level's pause menu instantiate. The "MainMenu" and "Shop" scenes themselves are built by the game
/// from the same layout code when they load.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("no content folder found above the working directory");
        var cmd = args.Length > 0 ? args[0] : "build";
        if (cmd != "build")
        {
            Console.Error.WriteLine("usage: MenuTool build");
            return 2;
        }
        J.Write(Path.Combine(content, "templates", SettingsPanel.TemplateName + ".json"), SettingsPanel.Template(),
            "Written by tools/MenuTool (build): the settings screen, shown by the menu and by every level's pause menu.");
        Console.WriteLine("wrote " + SettingsPanel.TemplateName + " under " + content);
        return 0;
    }
}
