/*
 * Checks the names and numbers of screenshots, the vibration counter, the frame counter and the
 * slider panel that edits a component's fields while the game runs. Install puts in a recording
 * capture service, sets the development flag, adds the tools and steps once, so stored numbers are
 * prepared before it and a new host needs it again. Press then works the shortcuts through
 * simulated keys. The capture service answers within the same call, so the notice and the stored
 * number can be checked straight after a press.
 */
using System.Text.RegularExpressions;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Services;

namespace TorqueTrails.Game.Tests.Presentation;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Presentation;

/// <summary>Screenshots, vibration, the frame counter and the slider panel.</summary>
public sealed class DeviceToolsTests : ServicesTest
{
    /// <summary>Writes a small file for each capture, the way the window's capture would.</summary>
    private sealed class FileCapture : IScreenCapture
    {
        public readonly List<(string Path, int Scale)> Taken = new();
        /// <summary>
        /// Read at each capture, so a test can switch it after Install. When false, the call is
        /// still recorded but no file is written and failure is reported.
        /// </summary>
        public bool Works = true;

        public void Capture(string path, int scale, Action<bool> done)
        {
            Taken.Add((path, scale));
            // A real file is needed because the tests count the files in the folder. WriteAllBytes
            // creates no folders, so the game must have made the screenshots folder by now.
            if (Works) File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
            done(Works);
        }
    }

    private FileCapture _capture = new();

    private string Shots => Path.Combine(DataDir, "screenshots");

    private void Install(bool development = false)
    {
        // A fresh recorder each time, so after a restart the list holds only the new host's
        // captures.
        _capture = new FileCapture();
        World.Services.Set<IScreenCapture>(_capture);
        // Set before the tools are installed and first stepped, because the developer keys exist
        // only under this flag.
        World.Application.isDevelopmentBuild = development;
        DeviceTools.Install(World);
        Host.Step();
    }

    private void Press(params KeyCode[] keys)
    {
        // All the keys go down before the step, so several shortcuts can fall in one frame.
        foreach (var k in keys) Host.Input.Press(k);
        Host.Step();
        foreach (var k in keys) Host.Input.Release(k);
        Host.Step();
    }

    private InGameNotice Notice => Objects.FindObjectOfType<takeScreenShot>()!.GetComponent<InGameNotice>()!;

    /// <summary>
    /// Kind, screen size and number make up the name: ("ScreenShot", 0) ends in
    /// _ScreenShot-1280X720-0.png. It matches only while the test screen is 1280 by 720 and the
    /// product name is unchanged.
    /// </summary>
    private string Shot(string kind, int n) => Path.Combine(Shots, "Torque Trails_" + kind + "-1280X720-" + n + ".png");

    [Fact]
    public void G_and_H_save_numbered_screenshots_in_the_data_folder_and_the_numbering_survives_a_restart()
    {
        Install();
        Press(KeyCode.G);
        // The second value is the capture scale: 1 for G and 5 for H.
        Assert.Equal((Shot("ScreenShot", 0), 1), _capture.Taken[^1]);
        Assert.Equal(("Screenshot saved", Shot("ScreenShot", 0)), Notice.Current);
        Assert.Equal(1, World.Prefs.GetInt(PrefKeys.number));
        Assert.Equal("1280X720", Objects.FindObjectOfType<takeScreenShot>()!.resolution);

        Press(KeyCode.H);
        Assert.Equal((Shot("HIGH_ScreenShot", 1), 5), _capture.Taken[^1]);
        // Both in one frame: G is served first and takes 2, then H takes 3. The two kinds share
        // one count.
        Press(KeyCode.G, KeyCode.H);
        Assert.Equal(new[] { (Shot("ScreenShot", 2), 1), (Shot("HIGH_ScreenShot", 3), 5) }, _capture.Taken.Skip(2));
        Assert.Equal(4, Directory.GetFiles(Shots).Length);

        // The new host has the same data folder, so the count goes on at 4 after the shots 0 to 3.
        StartHost();
        Install();
        Press(KeyCode.G);
        Assert.Equal(Shot("ScreenShot", 4), _capture.Taken[^1].Path);
    }

    /// <summary>
    /// The number is stored either as an integer or as text, and null leaves that form out.
    /// Unusable values count from 0 with a warning; usable ones are taken as they are, with no
    /// warning at all.
    /// </summary>
    [Theory]
    [InlineData(-5, null, 0, "is negative")]
    [InlineData(null, "seven", 0, "is not a number")]
    [InlineData(7, null, 7, null)]
    [InlineData(int.MaxValue, null, int.MaxValue, null)]
    public void A_stored_number_that_is_negative_or_not_a_number_counts_from_0(int? stored, string? storedText, int used, string? warning)
    {
        if (stored is int n) World.Prefs.SetInt(PrefKeys.number, n);
        if (storedText != null) World.Prefs.SetString(PrefKeys.number, storedText);
        Install();
        Press(KeyCode.G);
        Assert.Equal(Shot("ScreenShot", used), _capture.Taken[^1].Path);
        // The next number is stored, so 7 leaves 8. After int.MaxValue adding one would overflow,
        // so 0 is expected. The default of -1 shows up a number that was never stored.
        Assert.Equal(used == int.MaxValue ? 0 : used + 1, World.Prefs.GetInt(PrefKeys.number, -1));
        if (warning != null) Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains(warning));
        else Assert.Empty(Logs.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_number_whose_file_exists_is_skipped_so_no_screenshot_is_overwritten()
    {
        // Nothing is stored yet, so the count starts at 0, passes the two files made here, takes 2
        // and stores 3.
        Directory.CreateDirectory(Shots);
        File.WriteAllText(Shot("ScreenShot", 0), "an older shot");
        File.WriteAllText(Shot("ScreenShot", 1), "another");
        Install();
        Press(KeyCode.G);
        Assert.Equal(Shot("ScreenShot", 2), _capture.Taken[^1].Path);
        Assert.Equal("an older shot", File.ReadAllText(Shot("ScreenShot", 0)));
        Assert.Equal(3, World.Prefs.GetInt(PrefKeys.number));
    }

    [Fact]
    public void Nothing_is_written_outside_the_screenshots_folder()
    {
        // The product name becomes part of the file name, so its dots and slashes would lead out
        // of the folder if used unchanged.
        World.Application.productName = "../../Torque/Trails";
        Install();
        Press(KeyCode.G);
        // GetFullPath resolves any ".." left in the path, so the comparison sees where the file
        // would really go.
        var path = Path.GetFullPath(_capture.Taken[^1].Path);
        Assert.Equal(Path.GetFullPath(Shots), Path.GetDirectoryName(path));

        // without a data folder there is nowhere to put one
        World.Application.dataPath = "";
        Press(KeyCode.G);
        // Still only the first capture: with no data folder the service is not even asked, and the
        // notice says "not taken" rather than "failed".
        Assert.Single(_capture.Taken);
        Assert.Equal("Screenshot not taken", Notice.Current!.Value.Title);
    }

    [Fact]
    public void A_failed_capture_says_so_and_still_advances_the_number()
    {
        Install();
        // Has to follow Install, which puts in a new recorder that works.
        _capture.Works = false;
        Press(KeyCode.G);
        Assert.Equal("Screenshot failed", Notice.Current!.Value.Title);
        Assert.Equal(1, World.Prefs.GetInt(PrefKeys.number));

        // no window to capture at all (headless)
        World.Services.Set<IScreenCapture>(null!);
        Press(KeyCode.H);
        Assert.Equal("Screenshot failed", Notice.Current!.Value.Title);
        Assert.Equal(2, World.Prefs.GetInt(PrefKeys.number));
    }

    [Fact]
    public void Vibration_is_counted_and_does_nothing_else()
    {
        var v = (CountingVibrator)World.Services.Vibrator;
        Vibration.Vibrate(5);
        Vibration.Cancel();
        Assert.Equal((1, 5, 1), (v.Calls, v.LastMilliseconds, v.Cancels));
    }

    /// <summary>
    /// Fixes the whole text, spaces and line breaks included, and leaves only the rate free, as
    /// group 1.
    /// </summary>
    private static readonly Regex FpsText = new(@"^(\d+) FPS  Y:   0\nres  1280 x 720 @ 60Hz \n X:    0\n <0, 0, 0>$");

    private static int ShownFps(FPSCounter c)
    {
        var m = FpsText.Match(c.m_Text!.text);
        // An empty text fails here too, which is why the tests clear it to demand a new reading.
        Assert.True(m.Success, "frame counter text: " + c.m_Text.text);
        return int.Parse(m.Groups[1].Value);
    }

    [Fact]
    public void The_frame_counter_shows_the_frame_rate_on_F3_in_a_development_build_and_keeps_counting_while_paused()
    {
        Install(development: true);
        var counter = World.FindObjectOfType<DeveloperKeys>()!.frameCounter!;
        Assert.False(counter.activeSelf);
        Press(KeyCode.F3);
        Assert.True(counter.activeSelf);
        Host.RunSeconds(1.2f);
        var c = counter.GetComponent<FPSCounter>()!;
        Assert.InRange(ShownFps(c), 48, 52);      // 50 frames a second

        Time.timeScale = 0;
        // Clears the old reading, so only one written while time is stopped can pass.
        c.m_Text!.text = "";
        Host.RunSeconds(0.6f);
        Assert.InRange(ShownFps(c), 48, 52);
        Time.timeScale = 1;

        // hidden for a while and shown again: the first reading is of the new period, not the gap
        Press(KeyCode.F3);
        // Counting over the gap would be far off: some 27 frames in 0.55 s, spread over 5.55 s,
        // would show about 5 frames a second.
        Host.RunSeconds(5f);
        Press(KeyCode.F3);
        c.m_Text.text = "";
        Host.RunSeconds(0.55f);
        Assert.InRange(ShownFps(c), 48, 52);
    }

    [Fact]
    public void Outside_a_development_build_there_are_no_developer_keys_and_a_frame_counter_switches_itself_off()
    {
        Install(development: false);
        Assert.Null(World.FindObjectOfType<DeveloperKeys>());
        Press(KeyCode.F2);
        Assert.Null(Objects.FindObjectOfType<ReflectionSetiings>());

        // A counter placed by hand, without the developer keys, must turn its own object off in
        // its first step.
        var o = World.CreateObject("FPS");
        o.AddComponent<Text>();
        o.AddComponent<FPSCounter>();
        Host.Step();
        Assert.False(o.activeSelf);
    }

    /// <summary>A component with the field kinds the panel lists and skips.</summary>
    private sealed class Tuning : Behaviour
    {
        /// <summary>
        /// Zero, positive, negative and fractional starting values, because each slider's range is
        /// worked out from the value.
        /// </summary>
        public int zero = 0;
        public int three = 3;
        public long negative = -2;
        public float half = 0.5f;
        public bool flag = false;
        public string label = "skipped";
        /// <summary>
        /// Skipped for being readonly, although its type is one the panel lists.
        /// </summary>
        public readonly int fixedOne = 1;
    }

    private ReflectionSetiings Panel(Component target)
    {
        var root = World.CreateObject("Panel");
        // Kept inactive until the target and the template slider are set, so the panel finds both
        // when it starts.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var slider = World.CreateObject("Slider", root);
        slider.AddComponent(new RectTransform { anchoredPosition = new(10, -20) });
        slider.AddComponent<Image>();
        World.CreateObject("Label", slider).AddComponent(new RectTransform()).gameObject.AddComponent<Text>();
        var panel = root.AddComponent(new ReflectionSetiings { bheaviour = target, mainSlider = slider.AddComponent<Slider>() });
        root.SetActive(true);
        Host.Step();
        return panel;
    }

    [Fact]
    public void The_slider_panel_lists_the_numeric_and_true_false_fields_in_order_and_edits_them_live()
    {
        var target = World.CreateObject("Tuned").AddComponent<Tuning>();
        var panel = Panel(target);
        Assert.Equal(new[] { "zero", "three", "negative", "half", "flag" }, panel.Sliders.Select(s => s.Field.Name));
        var ranges = panel.Sliders.Select(s => (s.Slider.minValue, s.Slider.maxValue, s.Slider.value)).ToArray();
        // A number v gets the range -4v to 4v: 3 gives -12 to 12 and 0.5 gives -2 to 2. Zero gives
        // an empty range, and -2 gives 8 to -8, with the minimum above the maximum. A true/false
        // field runs from 0 to 1.
        Assert.Equal(new[] { (0f, 0f, 0f), (-12f, 12f, 3f), (8f, -8f, -2f), (-2f, 2f, 0.5f), (0f, 1f, 0f) }, ranges);
        Assert.False(panel.mainSlider!.gameObject.activeSelf);
        Assert.Equal("three (int): 3", panel.Sliders[1].Slider.GetComponentInChildren<Text>()!.text);
        // the rows stack downwards from the template's place
        Assert.Equal(new System.Numerics.Vector2(10, -20 - panel.rowSpacing), panel.Sliders[1].Slider.GetComponent<RectTransform>()!.anchoredPosition);

        // A whole-number field takes the slider's value without its fraction, so 10.4 is stored
        // and shown as 10.
        panel.Sliders[1].Slider.value = 10.4f;
        panel.Sliders[2].Slider.value = 5f;
        panel.Sliders[3].Slider.value = -1.25f;
        panel.Sliders[4].Slider.value = 1f;
        Assert.Equal((10, 5L, -1.25f, true), (target.three, target.negative, target.half, target.flag));
        Assert.Equal("three (int): 10", panel.Sliders[1].Slider.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void F2_opens_the_slider_panel_on_the_riding_bike_and_closes_it_again()
    {
        Install(development: true);
        Press(KeyCode.F2);
        var keys = World.FindObjectOfType<DeveloperKeys>()!;
        // With no bike in the scene, the panel opens on a stand-by target with seven fields to
        // list.
        Assert.IsType<ReflectionTargetToParse>(keys.Panel!.bheaviour);
        Assert.Equal(7, keys.Panel.Sliders.Count);
        Press(KeyCode.F2);
        Assert.Null(keys.Panel);

        // The same developer keys object is used after the load, so it has to outlive the scene
        // change.
        Load("AirportLevel1");
        Press(KeyCode.F2);
        var bike = Assert.IsType<bikeController>(keys.Panel!.bheaviour);
        var maxVel = keys.Panel.Sliders.Single(s => s.Field.Name == nameof(bikeController.MaxMoveVel)).Slider;
        // Twice the starting value lies inside the slider's range of four times it, so it is not
        // cut off.
        maxVel.value = maxVel.value * 2;
        Assert.Equal(maxVel.value, bike.MaxMoveVel);
    }
}
