/*
 * Fills a scene in one pass of Build: camera, light, track strip, scattered props, coins and HUD.
 * Visible 3D objects get their mesh and colour through Add, and the same height formula places the
 * strip, props, coins and camera, so they all follow one curve. After Build returns, the motion
 * comes from two behaviours updated by the engine: Ride carries the camera and Spin turns the
 * coins.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.App;

/// <summary>
/// A heavy scene for measuring the renderer (`--scene RenderStress --bench`): a 2,000-point track
/// strip, 600 static props in eight colours, 40 moving pickups, a camera riding along the track
/// through a curved world, and a HUD of texts and images. It stands in for the busiest level.
/// </summary>
public static class RenderStressScene
{
    public const string Name = "RenderStress";

    private static readonly Color[] Palette =
    {
        new(0.55f, 0.55f, 0.58f), new(0.8f, 0.45f, 0.2f), new(0.25f, 0.55f, 0.25f), new(0.85f, 0.8f, 0.3f),
        new(0.3f, 0.4f, 0.75f), new(0.6f, 0.3f, 0.5f), new(0.9f, 0.9f, 0.9f), new(0.35f, 0.25f, 0.2f),
    };

    public static void Build(Scene scene, World world)
    {
        // The fixed seed gives the same props on each run, so measurements stay comparable. Each
        // prop takes six draws in a set order (x, z, size, height factor, yaw, colour); adding,
        // dropping or reordering one changes the props after it.
        var rng = new Random(7);
        var outline = new Vector2[2000];
        for (int i = 0; i < outline.Length; i++)
        {
            // Points lie half a unit apart, so the strip runs from x = 0 to 999.5.
            float x = i * 0.5f;
            outline[i] = new Vector2(x, 2f * MathF.Sin(x * 0.05f) + 0.6f * MathF.Sin(x * 0.31f));
        }
        // Must stay the same formula as the outline above; otherwise props, coins and camera would
        // no longer match the track surface.
        float Height(float x) => 2f * MathF.Sin(x * 0.05f) + 0.6f * MathF.Sin(x * 0.31f);

        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localEulerAngles = new Vector3(6, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55;
        camera.farClipPlane = 400;
        cam.AddComponent<Ride>().height = Height;

        var sun = scene.CreateObject("Sun");
        sun.transform.localEulerAngles = new Vector3(45, 25, 0);
        sun.AddComponent<Light>();
        world.Render.SetGlobalFloat("_CurvatureX", 0.0015f);
        world.Render.SetGlobalFloat("_CurvatureY", -0.002f);
        world.Render.SetGlobalFloat("_Dist", 10f);

        var track = scene.CreateObject("Track");
        Add(track, new Mesh(MeshKind.Strip) { Outline = outline, StripThickness = 6f, StripDepth = 5f }, Palette[0], true);

        // Box is listed twice, so cycling by index gives 300 boxes, 150 cylinders and 150 spheres.
        var kinds = new[] { Mesh.Box, Mesh.Cylinder, Mesh.Sphere, Mesh.Box };
        for (int i = 0; i < 600; i++)
        {
            float x = rng.NextSingle() * 1000f;
            float z = 3f + rng.NextSingle() * 25f;
            float s = 0.5f + rng.NextSingle() * 2.5f;
            var prop = scene.CreateObject("Prop" + i);
            var kind = kinds[i % kinds.Length];
            float sy = s * (0.5f + rng.NextSingle() * 2f);
            // stand on the ground: a cylinder is two units tall, the others one
            float half = kind.Kind == MeshKind.Cylinder ? sy : sy * 0.5f;
            // Sinks the base 0.2 below the surface at the prop's centre, which leaves less of it
            // hanging on a slope. With sy = 2, a box has its centre at Height + 0.8 and a cylinder
            // at Height + 1.8; both bottoms end at Height - 0.2.
            prop.transform.localPosition = new Vector3(x, Height(x) + half - 0.2f, z);
            prop.transform.localScale = new Vector3(s, sy, s);
            prop.transform.localEulerAngles = new Vector3(0, rng.NextSingle() * 90f, 0);
            Add(prop, kind, Palette[rng.Next(Palette.Length)], true);
        }

        for (int i = 0; i < 40; i++)
        {
            // Coins span x = 5 to 122, which the camera passes in about the first ten seconds of
            // each loop.
            float x = 5f + i * 3f;
            var coin = scene.CreateObject("Coin" + i);
            coin.transform.localPosition = new Vector3(x, Height(x) + 1.2f, 0);
            coin.transform.localScale = new Vector3(0.6f, 0.1f, 0.6f);
            // Tips the flat cylinder so that its round face points along Z, towards the camera's
            // side of the track.
            coin.transform.localEulerAngles = new Vector3(90, 0, 0);
            Add(coin, Mesh.Cylinder, new Color(1f, 0.8f, 0.2f), false);
            coin.AddComponent<Spin>();
        }

        var ui = scene.CreateObject("HUD");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        string[] labels = { "LEVEL 1", "00:42.17", "x 128", "BEST 01:10.50", "TRIES 3", "PAUSE" };
        for (int i = 0; i < labels.Length; i++)
        {
            var o = world.CreateObject("Label" + i, ui);
            var rt = o.AddComponent<RectTransform>();
            // Even indices hang from the top left corner, odd ones from the top right, and i / 2
            // is the row. Label 3 is on the right in row 1, at (-90, -80), with its icon at (-20,
            // -80).
            rt.anchorMin = rt.anchorMax = new Vector2(i % 2 == 0 ? 0 : 1, 1);
            rt.pivot = new Vector2(i % 2 == 0 ? 0 : 1, 1);
            rt.anchoredPosition = new Vector2(i % 2 == 0 ? 90 : -90, -20 - 60 * (i / 2));
            rt.sizeDelta = new Vector2(360, 50);
            var t = o.AddComponent<Text>();
            t.text = labels[i];
            t.fontSize = 36;
            t.alignment = i % 2 == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;

            var icon = world.CreateObject("Icon" + i, ui);
            var irt = icon.AddComponent<RectTransform>();
            irt.anchorMin = irt.anchorMax = rt.anchorMin;
            irt.pivot = rt.pivot;
            irt.anchoredPosition = new Vector2(i % 2 == 0 ? 20 : -20, -20 - 60 * (i / 2));
            irt.sizeDelta = new Vector2(50, 50);
            var img = icon.AddComponent<Image>();
            // The last arm serves index 5 and would also catch any label added after it.
            img.sprite = Sprite.Named(i switch { 0 => "star", 1 => "coin", 2 => "heart", 3 => "lock", 4 => "sound", _ => "pause" });
        }
    }

    private static void Add(SceneObject o, Mesh mesh, Color color, bool isStatic)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // A new material is made per call, so objects of equal colour still hold separate
        // instances.
        r.sharedMaterial = new Material(color);
        r.isStatic = isStatic;
    }

    /// <summary>Moves the camera along the track at riding speed, in a loop.</summary>
    private sealed class Ride : Behaviour
    {
        public Func<float, float> height = _ => 0f;
        private float _x;
        protected override void OnUpdate()
        {
            // Scaling by frame time keeps the speed at 12 units a second at any frame rate, so a
            // loop lasts about 75 seconds. Turning back at 900 leaves nearly 100 units of track
            // ahead of the camera.
            _x += 12f * Time.deltaTime;
            if (_x > 900f) _x = 0f;
            transform.localPosition = new Vector3(_x, height(_x) + 3f, -14f);
        }
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// A full turn takes three seconds.
        /// </summary>
        protected override void OnUpdate() => transform.Rotate(new Vector3(0, 0, 120f * Time.deltaTime));
    }
}
