using TorqueTrails.Engine;

namespace TorqueTrails.Tools;

/// <summary>Content tool for the menu: "build" writes the "MainMenu" scene.</summary>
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
        Console.WriteLine("wrote MainMenu under " + content);
        return 0;
    }
}
