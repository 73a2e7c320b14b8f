using TorqueTrails.Engine;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools;

/// <summary>Content tool for the menu: "build" writes the "MainMenu" and "Shop" scenes and the settings screen's template.</summary>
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
        J.Write(Path.Combine(content, "scenes", "MainMenu.json"), MenuScene.Scene(), "Written by tools/MenuTool (build): the menu scene with every menu panel.");
        J.Write(Path.Combine(content, "scenes", "Shop.json"), ShopScene.Scene(), "Written by tools/MenuTool (build): the shop scene with the pet and rider pages.");
        J.Write(Path.Combine(content, "templates", SettingsPanel.TemplateName + ".json"), SettingsPanel.Template(),
            "Written by tools/MenuTool (build): the settings screen, shown by the menu and by every level's pause menu.");
        Console.WriteLine("wrote MainMenu, Shop and " + SettingsPanel.TemplateName + " under " + content);
        return 0;
    }
}
