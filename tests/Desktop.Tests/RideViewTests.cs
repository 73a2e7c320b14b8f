/*
 * Replays each level's recorded solution in a headless world and checks what the camera would
 * show, without opening a window. The single theory steps the world, samples every tenth frame
 * while the rider is alive and not crashed, and gathers two results: the smallest on-screen height
 * and a list of pieces that block the view. Height comes from projecting mesh vertices to pixels.
 * Blocking comes from walking points along the line from the camera to each sight point and
 * testing them inside each mesh's own frame. World boxes of static pieces are cached for one ride
 * and shared by its samples.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Engine.Desktop.Geometry;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Desktop.Tests;

/// <summary>
/// Every level's recorded ride as a player sees it at 1280 x 720, worked out with the renderer's own
/// projection: the bike and rider read at a glance (at least 130 px tall while they ride on their
/// wheels), and no piece of the level comes between the camera and them.
/// </summary>
[Collection("InProcessWorld")]
public sealed class RideViewTests
{
    /// <summary>
    /// Compared with the smallest height sampled in the whole ride, not an average; 130 of 720
    /// pixels is about 18% of the picture's height.
    /// </summary>
    public const float MinRiderPixels = 130;
    private const int Width = 1280, Height = 720;

    private static string Content => ContentLocator.Find() ?? throw new InvalidOperationException("no content folder next to the tests");

    public static TheoryData<string> Levels()
    {
        // The level list may hold comments and trailing commas, which the JSON parser rejects by
        // default.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "levels.json")), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // The scene name is also the name of the solution file, so each listed level needs its own
        // recording.
        return new TheoryData<string>(root["levels"]!.AsArray().Select(n => (string)n!["scene"]!));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Through_the_solution_the_rider_stands_130_px_tall_and_nothing_comes_between_him_and_the_camera(string scene)
    {
        var rec = RideRecording.Load(Path.Combine(Content, "solutions", scene + ".input"));
        Log.ToConsole = false;
        try
        {
            using var host = GameWorld.Headless(Content, GameWorld.SkipStartPanel);
            // The load comes before the watcher, player, bike and camera are set up, since the
            // bike and camera are looked up in the loaded scene.
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            using var watch = new RideWatcher(host.World);
            using var player = RideInputPlayer.Attach(host.World, rec);
            var bike = host.World.FindObjectOfType<bikeController>()!;
            var camera = Camera.main!;
            // Filled by Occluder and kept for this ride only, as its keys are renderers of this
            // world.
            var statics = new Dictionary<MeshRenderer, (Vector3 Min, Vector3 Max)>();
            float smallest = float.MaxValue;
            string smallestAt = "";
            var hidden = new List<string>();
            // The 100 extra frames leave time for the ride to end after its last recorded input,
            // and still bound a ride that never ends.
            for (int frame = 0; frame < rec.Count + 100 && !watch.Ended; frame++)
            {
                host.Step();
                // The world steps on every frame; only the measuring is skipped, so sampling does
                // not alter the replay.
                if (frame % 10 != 0 || bike.playerState != PlayerStates.Alive || bike.IsCrashed) continue;
                var ct = camera.transform;
                // Rebuilt for each sample because the camera moves. The cast keeps the aspect at
                // 1.78; integer division would give 1.
                var viewProjection = CoordinateFrame.View(ct.position, ct.rotation)
                    * CoordinateFrame.Projection(camera.fieldOfView, Width / (float)Height, camera.nearClipPlane, camera.farClipPlane);
                // Height counts only with both wheels down and the nose within about 11.5 degrees
                // of level (sine 0.2), so jumps and wheelies do not set the minimum.
                bool upright = bike.wheelColliders[0]!.isGrounded && bike.wheelColliders[1]!.isGrounded && MathF.Abs(bike.transform.forward.Y) < 0.2f;
                if (upright)
                {
                    float px = PixelHeight(bike, viewProjection);
                    if (px < smallest) { smallest = px; smallestAt = "x " + bike.transform.position.X.ToString("0.0") + " fov " + camera.fieldOfView.ToString("0.0"); }
                }
                foreach (var point in Sights(bike))
                {
                    var by = Occluder(host.World, bike, ct.position, point, statics);
                    // One entry is enough to fail; the cap of eight keeps the message readable.
                    if (by != null && hidden.Count < 8) hidden.Add(by.gameObject.Path + " hides the rider at x " + point.X.ToString("0.0"));
                }
            }
            Assert.True(watch.Ended, scene + ": the solution did not end");
            Assert.True(smallest >= MinRiderPixels, scene + ": the rider stands only " + smallest.ToString("0") + " px tall at " + smallestAt);
            Assert.True(hidden.Count == 0, scene + ":\n" + string.Join("\n", hidden));
        }
        finally { GameRunState.Reset(); }
    }

    /// <summary>Height on screen, in pixels, of every drawn part of the bike and rider.</summary>
    private static float PixelHeight(bikeController bike, in Matrix4x4 viewProjection)
    {
        // Screen y grows downwards, so top is the smallest value. If nothing is drawn the result
        // is negative infinity, which fails the limit.
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null) continue;
            var data = Shapes.Build(r.mesh);
            var m = r.transform.localToWorldMatrix;
            for (int i = 0; i < data.VertexCount; i++)
            {
                var clip = CoordinateFrame.ToClip(Vector3.Transform(data.Positions[i], m), viewProjection);
                // Dividing by W gives 1 at the top edge and -1 at the bottom: 0.5 becomes y 180
                // and -0.5 becomes 540, a height of 360.
                float y = (1 - clip.Y / clip.W) / 2 * Height;
                top = MathF.Min(top, y);
                bottom = MathF.Max(bottom, y);
            }
        }
        return bottom - top;
    }

    /// <summary>Points a player looks at: both wheel hubs, the seat and the rider's head, in the riding plane.</summary>
    private static IEnumerable<Vector3> Sights(bikeController bike)
    {
        var t = bike.transform;
        foreach (var w in bike.wheelColliders) yield return w!.transform.position with { Z = 0 };
        // Measured along the bike's own up, so the seat and head points lean with it.
        yield return (t.position + t.up * 0.8f) with { Z = 0 };
        yield return (t.position + t.up * 1.6f) with { Z = 0 };
    }

    /// <summary>The first drawn piece of the level on the line from the camera to a point, or null.</summary>
    private static MeshRenderer? Occluder(World world, bikeController bike, Vector3 eye, Vector3 point, Dictionary<MeshRenderer, (Vector3 Min, Vector3 Max)> statics)
    {
        // the last 0.3 m is the rider himself
        float length = Vector3.Distance(eye, point);
        // At a length of 10 the factor is 0.97, so the line stops 0.3 short of the point.
        var end = eye + (point - eye) * ((length - 0.3f) / length);
        var segMin = Vector3.Min(eye, end);
        var segMax = Vector3.Max(eye, end);
        var pet = bikeController.currentPet;
        // Pieces are tried in the order the world returns them, so the one reported need not be
        // the nearest.
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            // a piece faded out near the camera hides nothing
            if (r.mesh == null || r.mesh.Kind is MeshKind.Plane or MeshKind.Custom || (r.sharedMaterial?.color.a ?? 1f) < 0.5f) continue;
            var root = r.gameObject.Root;
            // HasTag looks only at ancestors, hence the separate check of the object's own tag.
            if (root == bike.gameObject || (pet != null && root == pet) || r.gameObject.tag == "coin" || HasTag(r.gameObject, "coin")) continue;
            // Moving pieces get a fresh box on each call; a static one is computed once and
            // reused.
            if (!r.isStatic || !statics.TryGetValue(r, out var box))
            {
                box = WorldBox(r);
                if (r.isStatic) statics[r] = box;
            }
            // A cheap rejection that spares the matrix inverse and the 49 point tests; boxes that
            // merely touch go on to the exact test.
            if (box.Max.X < segMin.X || box.Min.X > segMax.X || box.Max.Y < segMin.Y || box.Min.Y > segMax.Y || box.Max.Z < segMin.Z || box.Min.Z > segMax.Z) continue;
            // Working in the mesh's frame lets Inside use fixed unit sizes whatever the piece's
            // rotation or scale.
            Matrix4x4.Invert(r.transform.localToWorldMatrix, out var toLocal);
            for (int i = 0; i <= 48; i++)
            {
                var local = Vector3.Transform(Vector3.Lerp(eye, end, i / 48f), toLocal);
                if (Inside(r.mesh, local)) return r;
            }
        }
        return null;
    }

    private static bool HasTag(SceneObject o, string tag)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.tag == tag) return true;
        return false;
    }

    private static (Vector3 Min, Vector3 Max) WorldBox(MeshRenderer r)
    {
        var data = Shapes.Build(r.mesh!);
        var m = r.transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            // The bits of c pick the corner: 5 takes max X, min Y and max Z. All eight are needed,
            // as rotation can make any of them the extreme.
            var corner = new Vector3((c & 1) == 0 ? data.Min.X : data.Max.X, (c & 2) == 0 ? data.Min.Y : data.Max.Y, (c & 4) == 0 ? data.Min.Z : data.Max.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Whether a point in a mesh's own frame lies inside its solid (the unit primitives, or a track strip).</summary>
    private static bool Inside(Mesh mesh, Vector3 p)
    {
        switch (mesh.Kind)
        {
            case MeshKind.Box: return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
            case MeshKind.Sphere: return p.Length() <= 0.5f;
            case MeshKind.Cylinder: return p.X * p.X + p.Z * p.Z <= 0.25f && MathF.Abs(p.Y) <= 1f;
            // The nearest point on the axis is found first: (0, 0.9, 0) clamps to y 0.5, a
            // distance of 0.4, so it is inside.
            case MeshKind.Capsule: return Vector3.Distance(p, new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0)) <= 0.5f;
            case MeshKind.Strip:
            {
                if (MathF.Abs(p.Z) > mesh.StripDepth / 2) return false;
                var o = mesh.Outline;
                for (int i = 1; i < o.Length; i++)
                {
                    float x0 = o[i - 1].X, x1 = o[i].X;
                    // Skips steep or backward segments, which also keeps the division below away
                    // from zero.
                    if (x1 - x0 < 1e-4f || p.X < x0 || p.X > x1) continue;
                    // Height of the surface at this x: from (0, 1) to (4, 3), x 1 gives 1.5, and a
                    // thickness of 0.5 fills 1.0 to 1.5.
                    float top = o[i - 1].Y + (o[i].Y - o[i - 1].Y) * (p.X - x0) / (x1 - x0);
                    if (p.Y <= top && p.Y >= top - mesh.StripThickness) return true;
                }
                return false;
            }
            default: return false;
        }
    }
}
