using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// Saves numbered screenshots for store images: G at the window's size, H at five times it. The
/// files go to the screenshots folder in the data folder; the log and a notice on screen say where.
/// </summary>
public sealed class takeScreenShot : Behaviour
{
    public const string Folder = "screenshots";
    public const int HighScale = 5;
    /// <summary>How many taken numbers are skipped at most to find a free file name.</summary>
    private const int MaxSkips = 10_000;

    /// <summary>The last width-X-height text built for a file name.</summary>
    public string resolution = "";

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.G)) Take("_ScreenShot-", 1);
        if (Input.GetKeyDown(KeyCode.H)) Take("_HIGH_ScreenShot-", HighScale);
    }

    private void Take(string kind, int scale)
    {
        resolution = Screen.width.ToString(CultureInfo.InvariantCulture) + "X" + Screen.height.ToString(CultureInfo.InvariantCulture);
        var notice = InGameNotice.On(gameObject);
        // the notice of an earlier shot gives way, and stays out of this one
        notice.Clear();
        var folder = ScreenshotFolder();
        if (folder == null)
        {
            Log.Warning("no data folder: screenshot not taken");
            notice.Show("Screenshot not taken", "there is no data folder to save it in");
            return;
        }
        int number = ReadNumber();
        string prefix = SafeFileName(Application.productName) + kind + resolution + "-";
        // a number already used (the store was cleared, files were copied in) would overwrite a
        // screenshot: take the next free one
        for (int i = 0; i < MaxSkips && File.Exists(Path.Combine(folder, prefix + number.ToString(CultureInfo.InvariantCulture) + ".png")); i++)
            number = Next(number);
        string path = Path.Combine(folder, prefix + number.ToString(CultureInfo.InvariantCulture) + ".png");
        ScreenCapture.CaptureScreenshot(path, scale, ok =>
        {
            if (ok) notice.Show("Screenshot saved", path);
            else notice.Show("Screenshot failed", path + " could not be written (see the log)");
        });
        // advanced with the request, whether or not the capture works out
        PlayerPrefs.SetInt(PrefKeys.number, Next(number));
    }

    private static int Next(int n) => n == int.MaxValue ? 0 : n + 1;

    /// <summary>The stored next number; a negative or non-numeric one counts from 0.</summary>
    private static int ReadNumber()
    {
        if (PlayerPrefs.GetString(PrefKeys.number, "") is { Length: > 0 } text)
        {
            Log.Warning("the stored screenshot number '" + text + "' is not a number; counting from 0");
            return 0;
        }
        int n = PlayerPrefs.GetInt(PrefKeys.number, 0);
        if (n >= 0) return n;
        Log.Warning("the stored screenshot number " + n.ToString(CultureInfo.InvariantCulture) + " is negative; counting from 0");
        return 0;
    }

    /// <summary>
    /// The screenshots folder in the data folder, made when missing; in the temporary folder when
    /// another game owns the data folder; null without a data folder.
    /// </summary>
    private static string? ScreenshotFolder()
    {
        var data = Application.Info.dataPath;
        if (string.IsNullOrEmpty(data)) return null;
        var folder = Application.Info.dataPathReadOnly ? ApplicationInfo.SpareFolder(Folder) : Path.Combine(Path.GetFullPath(data), Folder);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot make the screenshots folder " + folder + ": " + e.Message);
            return null;
        }
        return folder;
    }

    /// <summary>A product name made safe as part of a file name: no folder separators or odd characters.</summary>
    public static string SafeFileName(string name)
    {
        var bad = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => bad.Contains(c) || c == '/' || c == '\\' || char.IsControl(c) ? '_' : c).ToArray();
        var s = new string(chars).Trim().Trim('.');
        return s.Length == 0 ? "Screenshot" : s;
    }
}
