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

    /// <summary>Another game owns the data folder: this one reads it and writes nothing there.</summary>
    public bool dataPathReadOnly { get; set; }

    /// <summary>Where files the player asks for go when the data folder is not this game's to write: the temporary folder.</summary>
    public static string SpareFolder(string name) => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "TorqueTrails-" + name);

    /// <summary>A development build: the developer overlays, panels and keys can be used (the app sets it for --dev).</summary>
    public bool isDevelopmentBuild { get; set; }

    /// <summary>The machine's memory in megabytes (the host sets the real figure).</summary>
    public int systemMemorySize { get; set; } = 4096;

    /// <summary>The game's window has the keyboard focus (the desktop backend keeps it up to date; headless always).</summary>
    public bool isFocused { get; set; } = true;

    /// <summary>The player's frame-rate cap in frames a second, 0 for none; it wins over <see cref="targetFrameRate"/>.</summary>
    public int frameRateCap { get; set; }
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>A display mode: size in pixels and refresh rate.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60)
{
    public override string ToString() => width + " x " + height + " @ " + refreshRate + "Hz";
}

/// <summary>
/// The screen: the window's size in pixels, the display it is on (<see cref="currentResolution"/>),
/// orientation, sleep timeout and the resolution the game asked to render at.
/// </summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public float dpi { get; set; } = 96;
    public bool fullScreen { get; set; }
    /// <summary>Frames wait for the display's refresh (the desktop backend follows it).</summary>
    public bool vSync { get; set; }
    public int sleepTimeout { get; set; }
    public ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The display the game runs on (the whole screen, not the window).</summary>
    public Resolution currentResolution { get; set; } = new(1280, 720);

    /// <summary>
    /// Asks for a render resolution. The desktop keeps the player's window and its full-screen
    /// state (F11): while full screen, it draws the scene with at most this many pixels and scales
    /// the picture up to the screen.
    /// </summary>
    public void SetResolution(int w, int h, bool full)
    {
        RequestedWidth = Math.Max(0, w);
        RequestedHeight = Math.Max(0, h);
        RequestedFullScreen = full;
    }

    /// <summary>The render resolution asked for; 0 when none was.</summary>
    public int RequestedWidth { get; private set; }
    public int RequestedHeight { get; private set; }
    public bool RequestedFullScreen { get; private set; }
}

/// <summary>Application facade for the game's components.</summary>
public static class Application
{
    public static ApplicationInfo Info => World.Current.Application;
    public static string productName => Info.productName;
    public static string identifier => Info.identifier;
    public static int targetFrameRate { get => Info.targetFrameRate; set => Info.targetFrameRate = value; }
    public static void Quit() => World.Current.Quit();
    public static bool isDevelopmentBuild => Info.isDevelopmentBuild;
    public static bool isFocused => Info.isFocused;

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
    public static ScreenOrientation orientation => World.Current.Screen.orientation;
    public static Resolution currentResolution => World.Current.Screen.currentResolution;
}

/// <summary>The machine, for the game's components.</summary>
public static class SystemInfo
{
    public static int systemMemorySize => World.Current.Application.systemMemorySize;
}
