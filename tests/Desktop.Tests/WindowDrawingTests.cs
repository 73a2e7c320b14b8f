using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;

namespace TorqueTrails.Desktop.Tests;

/// <summary>
/// The real window: a scene built in code (sky, a grey track strip with posts, a red box standing in
/// for the bike, a UI title and panel) is drawn, captured at 1x and 5x, and the pictures are checked
/// pixel by pixel. Everything runs in one test because the window's graphics context belongs to
/// the thread that opened it.
/// </summary>
[Collection("InProcessWorld")]
public sealed class WindowDrawingTests
{
    private const int Posts = 10;

    /// <summary>Widens the view while culling and narrows it again before drawing, as the curved world's culling fix does.</summary>
    private sealed class WideCull : Behaviour
    {
        public int PreCulls, PreRenders;
        private float _fov;
        protected override void OnPreCull()
        {
            PreCulls++;
            var cam = gameObject.GetComponent<Camera>()!;
            _fov = cam.fieldOfView;
            cam.fieldOfView = 179f;
        }
        protected override void OnPreRender()
        {
            PreRenders++;
            gameObject.GetComponent<Camera>()!.fieldOfView = _fov;
        }
    }

    private static WideCull BuildScene(Scene scene, World world)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(0, 2.5f, -12f);
        cam.transform.localEulerAngles = new Vector3(8, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60;
        camera.skyTop = new Color(0.2f, 0.45f, 0.95f);
        camera.skyHorizon = new Color(0.6f, 0.8f, 1f);
        var hooks = cam.AddComponent<WideCull>();

        var sun = scene.CreateObject("Sun");
        sun.transform.localEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>();

        var outline = new Vector2[81];
        for (int i = 0; i < outline.Length; i++) outline[i] = new Vector2(-40 + i, 0);
        var track = scene.CreateObject("Track");
        var strip = new Mesh(MeshKind.Strip) { Outline = outline, StripThickness = 12f, StripDepth = 4f };
        Add(track, strip, new Color(0.5f, 0.5f, 0.5f), true);

        for (int i = 0; i < Posts; i++)
        {
            var post = scene.CreateObject("Post" + i);
            post.transform.localPosition = new Vector3(-30 + i * 6.5f, 0.5f, 1.6f);
            post.transform.localScale = new Vector3(0.3f, 1f, 0.3f);
            Add(post, Mesh.Box, new Color(0.45f, 0.45f, 0.45f), true);
        }

        var bike = scene.CreateObject("Bike");
        bike.transform.localPosition = new Vector3(3f, 0.6f, 0f);
        bike.transform.localScale = new Vector3(1.6f, 1.2f, 1f);
        Add(bike, Mesh.Box, new Color(0.9f, 0.1f, 0.1f), false);

        var ui = scene.CreateObject("Canvas");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();

        var title = world.CreateObject("Title", ui);
        var trt = title.AddComponent<RectTransform>();
        trt.anchorMin = trt.anchorMax = new Vector2(0, 1);
        trt.pivot = new Vector2(0, 1);
        trt.anchoredPosition = new Vector2(20, -20);
        trt.sizeDelta = new Vector2(400, 90);
        var text = title.AddComponent<Text>();
        text.text = "TRAILS";
        text.fontSize = 64;
        text.alignment = TextAnchor.UpperLeft;

        // anchored at the bottom left in engine terms: it must come out at the bottom left of the picture
        var panel = world.CreateObject("Panel", ui);
        var prt = panel.AddComponent<RectTransform>();
        prt.anchorMin = prt.anchorMax = Vector2.Zero;
        prt.pivot = Vector2.Zero;
        prt.anchoredPosition = new Vector2(20, 20);
        prt.sizeDelta = new Vector2(160, 90);
        panel.AddComponent<Image>().color = new Color(0.1f, 0.8f, 0.2f);

        var coin = world.CreateObject("Coin", ui);
        var crt = coin.AddComponent<RectTransform>();
        crt.anchorMin = crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(1, 1);
        crt.anchoredPosition = new Vector2(-20, -20);
        crt.sizeDelta = new Vector2(80, 80);
        var img = coin.AddComponent<Image>();
        img.sprite = Sprite.Named("coin");
        img.imageType = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = 0.75f;

        // too long for its rectangle: it wraps at the spaces instead of running out to the right
        var note = world.CreateObject("Note", ui);
        var nrt = note.AddComponent<RectTransform>();
        nrt.anchorMin = nrt.anchorMax = nrt.pivot = Vector2.Zero;
        nrt.anchoredPosition = new Vector2(400, 150);
        nrt.sizeDelta = new Vector2(150, 200);
        var noteText = note.AddComponent<Text>();
        noteText.text = "ride far and fast";
        noteText.fontSize = 30;
        noteText.alignment = TextAnchor.UpperLeft;

        AddButton(world, ui, "Locked", new Vector2(600, 560), new Color(1f, 0f, 0f)).interactable = false;
        AddButton(world, ui, "Go", new Vector2(800, 560), new Color(0f, 1f, 0f));
        return hooks;
    }

    /// <summary>A 100 x 60 button at a position (bottom-left origin, canvas units).</summary>
    private static Button AddButton(World world, SceneObject ui, string name, Vector2 at, Color color)
    {
        var o = world.CreateObject(name, ui);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(100, 60);
        o.AddComponent<Image>().color = color;
        return o.AddComponent<Button>();
    }

    private static void Add(SceneObject o, Mesh mesh, Color color, bool isStatic)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(color);
        r.isStatic = isStatic;
    }

    [SkippableFact]
    public void Window_draws_the_scene_and_captures_it_at_one_and_five_times_the_size()
    {
        Display.Require();
        // kept after the run (next to the test binaries) so a failure can be looked at
        string shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        Log.ToConsole = false;
        var clock = new HandTimeSource();
        using var world = new World(clock, new Prefs()) { RethrowErrors = true };
        WideCull? hooks = null;
        world.Scenes.Register("DesktopTest", s => hooks = BuildScene(s, world));

        using var platform = DesktopPlatform.Open(new DesktopOptions { Title = "desktop test", Audio = false, Resizable = false });
        platform.PaceFrames = false;
        platform.Attach(world);
        Assert.True(platform.Renderer.ShaderCompiled, "the world shader did not compile");
        Assert.True(world.Scenes.LoadNow("DesktopTest"));
        // the buttons' idle look is checked: no keyboard focus lights one up
        world.UI.NavigationEnabled = false;
        Assert.Equal(1280, world.Screen.width);
        Assert.Equal(720, world.Screen.height);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { clock.Advance(1 / 60.0); platform.RunFrame(world); }
        }

        Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, "a steady frame allocated " + allocated / 120.0 + " managed bytes on average");

        var stats = platform.Renderer.LastStats;
        Assert.Equal(Posts + 1, stats.MergedRenderers);
        Assert.InRange(stats.StaticChunks, 1, 3);
        Assert.Equal(1, stats.StaticRebuilds);
        Assert.Equal(world.Clock.FrameCount, hooks!.PreCulls);
        Assert.Equal(hooks.PreCulls, hooks.PreRenders);

        string flat = Path.Combine(shots, "scene-1x.png"), big = Path.Combine(shots, "scene-5x.png"), bent = Path.Combine(shots, "scene-bent.png");
        platform.Renderer.RequestCapture(flat);
        platform.Renderer.RequestCapture(big, 5);
        Frames(1);
        world.Render.SetGlobalFloat("_CurvatureY", -0.03f);
        world.Render.SetGlobalFloat("_Dist", 4f);
        platform.Renderer.RequestCapture(bent);
        Frames(1);
        Assert.Equal(0, platform.Renderer.PendingCaptures);

        var p = Picture.Load(flat);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        CheckPicture(p, "1x");
        CheckButtons(p, pressed: false);
        CheckWrappedNote(p);
        var p5 = Picture.Load(big);
        Assert.Equal((6400, 3600), (p5.Width, p5.Height));
        CheckPicture(p5, "5x");

        // the bend pulls the far track down at the sides and leaves the middle where it was
        var b = Picture.Load(bent);
        int edgeFlat = FirstGreyRow(p, 0.97f), edgeBent = FirstGreyRow(b, 0.97f);
        int midFlat = FirstGreyRow(p, 0.5f), midBent = FirstGreyRow(b, 0.5f);
        Assert.True(edgeBent - edgeFlat > 20, $"track edge at the right moved from row {edgeFlat} to {edgeBent}");
        Assert.True(Math.Abs(midBent - midFlat) <= 2, $"track edge near the middle moved from row {midFlat} to {midBent}");
        world.Render.SetGlobalFloat("_CurvatureY", 0f);

        // the pointer, read through the engine, counts from the bottom left; pressing a button darkens it
        Raylib_cs.Raylib.SetMousePosition(850, 720 - 590);
        Frames(2);
        Assert.Equal(new Vector2(850, 590), world.Input.mousePosition);
        var hand = new InjectedInput { PointerPosition = new Vector2(850, 590) };
        world.Input.Source = hand;
        Frames(1);
        hand.IsPointerHeld = true;
        string pressed = Path.Combine(shots, "scene-pressed.png");
        platform.Renderer.RequestCapture(pressed);
        Frames(2);
        CheckButtons(Picture.Load(pressed), pressed: true);
        hand.IsPointerHeld = false;
        world.Input.Source = platform.Input;

        // a resized window is the world's new screen size, and captures follow it
        Raylib_cs.Raylib.SetWindowSize(960, 540);
        Frames(3);
        Assert.Equal((960, 540), (world.Screen.width, world.Screen.height));
        string small = Path.Combine(shots, "scene-960.png");
        platform.Renderer.RequestCapture(small);
        Frames(1);
        var ps = Picture.Load(small);
        Assert.Equal((960, 540), (ps.Width, ps.Height));
        Assert.True(ps.Share(0.4f, 0f, 0.85f, 0.12f, Looks.Sky) > 0.95, "no sky after the resize");

        // the level's HUD laid out with the real font (in this window: one per process)
        HudLayout.CheckLayout(world, platform);

        // a fill shader that does not compile leaves fills to raylib's own, says so, and switching is a no-op
        Log.Clear();
        using (var brokenFill = new TorqueTrails.Engine.Desktop.Rendering.FlatShader("#version 330\nvoid main() { nonsense }", "#version 330\nvoid main() {}"))
        {
            Assert.False(brokenFill.Compiled);
            brokenFill.Use(true);
            Assert.False(brokenFill.Active);
            Assert.Equal(1, Log.Lines.Count(l => l.Text.Contains("fill shader did not compile", StringComparison.Ordinal)));
        }

        // a shader that does not compile leaves raylib's own in its place, and says so
        Log.Clear();
        using (var broken = new TorqueTrails.Engine.Desktop.Rendering.WorldShader("#version 330\nvoid main() { nonsense }", "#version 330\nvoid main() {}"))
        {
            Assert.False(broken.IsCustom);
            Assert.True(broken.IsPlain, "the fallback is not the plain lit shader");
            Assert.Equal(1, Log.Lines.Count(l => l.Text.Contains("did not compile", StringComparison.Ordinal)));
        }
    }

    private static void CheckWrappedNote(Picture p)
    {
        // rows 370..570 and columns 400..550 hold the note; count its separate bands of white rows
        int bands = 0;
        bool inBand = false;
        for (int y = 370; y < 570; y++)
        {
            bool white = false;
            for (int x = 400; x < 556 && !white; x++) white = Looks.White(p.At(x, y));
            if (white && !inBand) bands++;
            inBand = white;
        }
        Assert.True(bands >= 2, $"the note shows {bands} line(s)");
        Assert.Equal(0, p.Count(560 / 1280f, 370 / 720f, 760 / 1280f, 570 / 720f, Looks.White));
    }

    private static void CheckButtons(Picture p, bool pressed)
    {
        // the disabled button is greyed: 78 % of its red, half see-through over the sky beside it
        var sky = p.At(560, 720 - 590);
        var locked = p.At(650, 720 - 590);
        Assert.InRange(locked.R, (int)(0.5 * 199 + 0.5 * sky.R) - 6, (int)(0.5 * 199 + 0.5 * sky.R) + 6);
        Assert.InRange(locked.B, sky.B / 2 - 6, sky.B / 2 + 6);
        var go = p.At(850, 720 - 590);
        int expected = pressed ? 199 : 255;
        Assert.True(Math.Abs(go.G - expected) <= 3 && go.R < 5 && go.B < 5, $"the {(pressed ? "pressed" : "idle")} button is {go}");
    }

    private static void CheckPicture(Picture p, string label)
    {
        Assert.True(p.DistinctColours() > 20, label + ": the picture is nearly uniform");
        Assert.True(p.AllOpaque(), label + ": the picture has see-through pixels");
        double sky = p.Share(0.4f, 0f, 0.85f, 0.12f, Looks.Sky);
        Assert.True(sky > 0.95, $"{label}: top band is sky in {sky:P0}");
        // the sky is a gradient from the camera's top colour (51, 115, 242) toward its horizon colour
        var top = p.At(p.Width * 3 / 4, 0);
        Assert.True(Math.Abs(top.R - 51) <= 6 && Math.Abs(top.G - 115) <= 6 && Math.Abs(top.B - 242) <= 6, $"{label}: the sky's top row is {top}");
        var lower = p.At(p.Width * 3 / 4, p.Height / 4);
        Assert.True(lower.R > top.R + 10 && lower.G > top.G + 10, $"{label}: the sky does not lighten from {top} at the top to {lower} lower down");
        double track = p.Share(0.3f, 0.9f, 1f, 1f, Looks.Grey);
        Assert.True(track > 0.9, $"{label}: bottom band is track grey in {track:P0}");

        // +X is to the right: the box at x = +3 shows only right of the middle, and the wide cull
        // field of view did not leak into the drawing (the box is big, not squeezed to a dot)
        float area = p.Width * p.Height / (1280f * 720f);
        int redRight = p.Count(0.5f, 0f, 1f, 1f, Looks.Red), redLeft = p.Count(0f, 0f, 0.5f, 1f, Looks.Red);
        Assert.True(redRight > 4000 * area, $"{label}: {redRight} red pixels right of the middle");
        Assert.True(redLeft == 0, $"{label}: {redLeft} red pixels left of the middle");

        // the panel anchored bottom-left lands bottom-left (origin flipped), not top-left
        double green = p.Share(25 / 1280f, 615 / 720f, 175 / 1280f, 695 / 720f, Looks.Green, 2);
        Assert.True(green > 0.95, $"{label}: the bottom-left panel is green in {green:P0}");
        Assert.Equal(0, p.Count(0f, 0f, 0.2f, 0.3f, Looks.Green));

        int white = p.Count(20 / 1280f, 20 / 720f, 420 / 1280f, 110 / 720f, Looks.White);
        Assert.True(white > 800 * area, $"{label}: {white} white title pixels");
        // the title's dark outline rings its letters over the sky (at 1x from the grown-glyph atlas, at
        // 5x from copies), and none of it strays outside the title's box
        int ring = p.Count(20 / 1280f, 20 / 720f, 420 / 1280f, 110 / 720f, Looks.Outline);
        Assert.True(ring > white / 6, $"{label}: {ring} dark outline pixels around {white} white title pixels");
        Assert.Equal(0, p.Count(420 / 1280f, 20 / 720f, 0.5f, 110 / 720f, Looks.Outline));
        int gold = p.Count(1180 / 1280f, 20 / 720f, 1260 / 1280f, 100 / 720f, c => c.R > 200 && c.G > 120 && c.B < 90);
        Assert.True(gold > 1000 * area, $"{label}: {gold} gold coin pixels");
    }

    private static int FirstGreyRow(Picture p, float column)
    {
        int x = (int)(column * p.Width);
        for (int y = p.Height / 4; y < p.Height; y++)
            if (Looks.Grey(p.At(x, y))) return y;
        return p.Height;
    }
}
