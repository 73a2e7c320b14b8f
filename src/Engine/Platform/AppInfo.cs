namespace TorqueTrails.Engine;

/// <summary>The application: product name, identifier, frame rate, links and quitting.</summary>
public sealed class ApplicationInfo
{
    public string productName { get; set; } = "Torque Trails";
    public string identifier { get; set; } = "com.torquetrails.game";
    public string version { get; set; } = "1.0";
    public int targetFrameRate { get; set; } = 60;
    public bool isEditor => false;
    public bool isMobilePlatform => false;

    /// <summary>Build settings of the outside links (developer page, social page, store page).</summary>
    public Dictionary<string, string> Links { get; } = new();

    /// <summary>The data folder: preferences, logs, screenshots.</summary>
    public string dataPath { get; set; } = "";
}

/// <summary>The screen or window: size in pixels, orientation, sleep timeout.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public float dpi { get; set; } = 96;
    public bool fullScreen { get; set; }
    public int sleepTimeout { get; set; }
    public string orientation { get; set; } = "Landscape";

    /// <summary>Asks the backend for a render resolution (the desktop keeps its window size).</summary>
    public void SetResolution(int w, int h, bool full)
    {
        RequestedWidth = w;
        RequestedHeight = h;
        fullScreen = full;
    }

    public int RequestedWidth { get; private set; }
    public int RequestedHeight { get; private set; }
}

/// <summary>Application facade for the game's components.</summary>
public static class Application
{
    public static ApplicationInfo Info => World.Current.Application;
    public static string productName => Info.productName;
    public static string identifier => Info.identifier;
    public static int targetFrameRate { get => Info.targetFrameRate; set => Info.targetFrameRate = value; }
    public static void Quit() => World.Current.Quit();

    /// <summary>Opens an outside address through the platform's link service.</summary>
    public static bool OpenURL(string url) => World.Current.Services.Links.Open(url);
}

/// <summary>Screen facade for the game's components.</summary>
public static class Screen
{
    public static int width => World.Current.Screen.width;
    public static int height => World.Current.Screen.height;
    public static float dpi => World.Current.Screen.dpi;
    public static int sleepTimeout { get => World.Current.Screen.sleepTimeout; set => World.Current.Screen.sleepTimeout = value; }
    public static void SetResolution(int w, int h, bool full) => World.Current.Screen.SetResolution(w, h, full);
}
