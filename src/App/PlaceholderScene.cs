/*
 * Builds a small scene in code, so the app has something to show without any content. Program
 * registers Build under Name unless the content has a scene so named, and starts there when the
 * build list is empty and neither an option nor a replay names a scene. Build fills the scene it
 * is given, and Turn then moves the box on each update.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.App;

/// <summary>What the app shows while the build has no scenes yet: a camera, a light, a turning box and the title.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Build(Scene scene, World world)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        // Over the 6 units to the box, a pitch of 8 degrees lowers the line of sight from 1.2 to
        // about 0.36, near the box's centre at 0.2.
        cam.transform.localPosition = new Vector3(0, 1.2f, -6f);
        cam.transform.localEulerAngles = new Vector3(8, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50;
        camera.skyTop = new Color(0.25f, 0.5f, 0.9f);
        camera.skyHorizon = new Color(0.85f, 0.92f, 1f);

        var sun = scene.CreateObject("Sun");
        sun.transform.localEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>();

        var ground = scene.CreateObject("Ground");
        ground.transform.localPosition = new Vector3(0, -1f, 20f);
        ground.transform.localScale = new Vector3(12f, 1f, 6f);
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.35f, 0.6f, 0.3f), true);

        var box = scene.CreateObject("Box");
        box.transform.localPosition = new Vector3(0, 0.2f, 0);
        box.transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);
        // Not static, unlike the ground, because Turn rotates it every frame.
        box.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.9f, 0.35f, 0.15f), false);
        box.AddComponent<Turn>();

        var ui = scene.CreateObject("Canvas");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        var title = world.CreateObject("Title", ui);
        var rt = title.AddComponent<RectTransform>();
        // The anchors span the canvas's top edge, so a width of 0 in sizeDelta means the full
        // width. With the pivot at the top, the title starts 30 units below the edge and is 120
        // high.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 120);
        rt.anchoredPosition = new Vector2(0, -30);
        var text = title.AddComponent<Text>();
        text.text = "Torque Trails";
        text.fontSize = 72;
        text.alignment = TextAnchor.MiddleCenter;
    }

    private static void Set(this MeshRenderer r, Mesh mesh, Color color, bool isStatic)
    {
        r.mesh = mesh;
        r.sharedMaterial = new Material(color);
        r.isStatic = isStatic;
    }

    /// <summary>Turns the box so the placeholder visibly runs.</summary>
    private sealed class Turn : Behaviour
    {
        /// <summary>
        /// Scaling by deltaTime gives 40 degrees per second at any frame rate, a full turn in 9
        /// seconds.
        /// </summary>
        protected override void OnUpdate() => transform.Rotate(new Vector3(0, 40f * Time.deltaTime, 0));
    }
}
