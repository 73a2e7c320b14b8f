using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Riding;

/// <summary>
/// The screenshot keys for every run, and in a development build the developer keys: F3 shows the
/// frame counter, F2 opens the slider panel on the ride's bike (or on a sample component when no
/// bike is riding). All of them live across scene loads.
/// </summary>
public static class DeviceTools
{
    public const KeyCode FrameCounterKey = KeyCode.F3;
    public const KeyCode SliderPanelKey = KeyCode.F2;

    /// <summary>Adds the tools to the world's objects that survive scene loads.</summary>
    public static void Install(World world)
    {
        var shots = world.CreateObject("ScreenShot");
        world.DontDestroyOnLoad(shots);
        shots.AddComponent<takeScreenShot>();
        if (!world.Application.isDevelopmentBuild) return;
        var dev = world.CreateObject("DeveloperTools");
        world.DontDestroyOnLoad(dev);
        dev.AddComponent<DeveloperKeys>().frameCounter = FrameCounterObject(dev);
    }

    /// <summary>The counter and its text on one object, under a canvas of its own; the object starts hidden.</summary>
    private static SceneObject FrameCounterObject(SceneObject parent)
    {
        var canvas = new SceneObject("FrameCounterCanvas");
        canvas.SetParent(parent, false);
        canvas.AddComponent(new Canvas { sortingOrder = 990 });
        canvas.AddComponent(new RectTransform()).Fill();
        var o = new SceneObject("FPSCounter");
        o.SetActive(false);
        o.SetParent(canvas, false);
        // bottom middle, between the HUD's hold buttons and above the ad banner
        o.AddComponent(new RectTransform { anchorMin = new(0.5f, 0), anchorMax = new(0.5f, 0), pivot = new(0.5f, 0), anchoredPosition = new(0, 72), sizeDelta = new(340, 130) });
        o.AddComponent(new Text { text = "", fontSize = 22, alignment = TextAnchor.LowerLeft, color = new Color(0.6f, 1f, 0.6f) });
        o.AddComponent<FPSCounter>();
        return o;
    }
}

/// <summary>The developer keys of a development build.</summary>
public sealed class DeveloperKeys : Behaviour
{
    [NonSerialized] public SceneObject? frameCounter;
    [NonSerialized] private SceneObject? _panel;

    /// <summary>The slider panel when it is open.</summary>
    public ReflectionSetiings? Panel => _panel is { IsAlive: true } p ? p.GetComponent<ReflectionSetiings>() : null;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(DeviceTools.FrameCounterKey) && frameCounter is { IsAlive: true } fc) fc.SetActive(!fc.activeSelf);
        if (Input.GetKeyDown(DeviceTools.SliderPanelKey))
        {
            if (_panel is { IsAlive: true }) { Objects.Destroy(_panel); _panel = null; }
            else _panel = OpenPanel();
        }
    }

    /// <summary>Builds the panel in the running scene (it goes with it) on the bike, else on a sample.</summary>
    private static SceneObject OpenPanel()
    {
        var root = World.Current.CreateObject("DeveloperPanel");
        root.SetActive(false);
        root.AddComponent(new Canvas { sortingOrder = 980 });
        root.AddComponent(new RectTransform()).Fill();
        Component target = (Component?)Objects.FindObjectOfType<bikeController>() ?? root.AddComponent<ReflectionTargetToParse>();

        var back = Child(root, "Backdrop", new(0, 0), new(0, 1), new(440, 0), new(880, 0));
        back.AddComponent(new Image { color = new Color(0.05f, 0.06f, 0.1f, 0.78f), raycastTarget = false });
        var title = Child(root, "Title", new(0, 1), new(0, 1), new(440, -28), new(860, 40));
        title.AddComponent(new Text { text = target.GetType().Name + " on " + target.gameObject.Path + "  (F2 closes)", fontSize = 22, bold = true, color = new Color(1f, 0.85f, 0.3f) });

        var slider = Child(root, "Slider", new(0, 1), new(0, 1), new(24, -64), new(400, 32));
        slider.GetComponent<RectTransform>()!.pivot = new(0, 1);
        var bar = slider.AddComponent(new Image { color = new Color(0.25f, 0.28f, 0.36f), sprite = Sprite.Named("rounded") });
        var fill = Child(slider, "Fill", new(0, 0), new(0, 1), Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectTransform>()!.pivot = new(0, 0.5f);
        fill.AddComponent(new Image { color = new Color(0.2f, 0.55f, 0.95f), sprite = Sprite.Named("rounded"), raycastTarget = false });
        var handle = Child(slider, "Handle", new(0, 0), new(0, 1), Vector2.Zero, new(14, 6));
        handle.AddComponent(new Image { color = new Color(1f, 0.85f, 0.3f), raycastTarget = false });
        var label = Child(slider, "Label", Vector2.Zero, Vector2.One, new(10, 0), new(-20, 0));
        label.AddComponent(new Text { fontSize = 18, alignment = TextAnchor.MiddleLeft });
        slider.AddComponent(new Slider
        {
            targetGraphic = bar,
            fillRect = fill.GetComponent<RectTransform>(),
            handleRect = handle.GetComponent<RectTransform>(),
        });

        root.AddComponent(new ReflectionSetiings { bheaviour = target, mainSlider = slider.GetComponent<Slider>() });
        root.SetActive(true);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.AddComponent(new RectTransform { anchorMin = aMin, anchorMax = aMax, anchoredPosition = pos, sizeDelta = size });
        return o;
    }
}
