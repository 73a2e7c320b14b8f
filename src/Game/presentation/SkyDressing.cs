using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// Dresses an airport track as the sky world: the airfield under it goes (apron, grass, verges, pit
/// floors, runway paint), so the track runs as a stone causeway through open sky over rocks that
/// float under it; what stood on the airfield makes way for the sky's own things in its place: hangars
/// for floating islands with a pavilion, parked planes for airships, far planes for hot-air balloons,
/// cones for lanterns, the terminal for a temple on its island, the tower for a spire, the windsock
/// for a pennant. Everything is built from the level's own layout, the same every time.
/// </summary>
public static class SkyDressing
{
    /// <summary>The airport things the sky puts something of its own in the place of, by the stems of their names.</summary>
    [MatchesContent(ContentKinds.ObjectName, By = NameMatch.Contains)]
    public static class Things
    {
        public const string Cone = "Cone";
        public const string Hangar = "Hangar";
        public const string ParkedPlane = "ParkedPlane";
        public const string FarPlane = "FarPlane";
        public const string TerminalHall = "TerminalHall";
        public const string TerminalEnd = "TerminalEnd";
        public const string TowerShaft = "TowerShaft";
        public const string TowerCab = "TowerCab";
        public const string TowerBeacon = "TowerBeacon";
        public const string Windsock = "Windsock";
        public const string WindsockPole = "WindsockPole";
    }

    /// <summary>Airport scenery with no place in the sky: hidden, nothing in its stead.</summary>
    [MatchesContent(ContentKinds.ObjectName, By = NameMatch.Contains)]
    public static class GoneThings
    {
        public const string Apron = "Apron";
        public const string Field = "Field";
        public const string Verge = "Verge";
        public const string Embankment = "Embankment";
        public const string Dash = "Dash";
        public const string EdgeLine = "EdgeLine";
        public const string Threshold = "Threshold";
        public const string Number = "Number";
        public const string Radar = "Radar";
        public const string RadarMast = "RadarMast";
        public const string FuelTruck = "FuelTruck";
        public const string Container = "Container";
        public const string Jetway = "Jetway";
        public const string TerminalSign = "TerminalSign";
        public const string SkyTrafficAnchor = "SkyTrafficAnchor";
        public const string SceneryTemplates = "SceneryTemplates";
    }

    private static readonly string[] Gone = typeof(GoneThings).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToArray();

    public static readonly Color Rock = Hex("#8C7BA6"), RockDark = Hex("#6C5F8A"), Sand = Hex("#E2BE93"), Stone = Hex("#C7A689"),
        Marble = Hex("#EFE6F2"), Gold = Hex("#F2C14E"), Lamp = Hex("#FFD98A"), Blossom = Hex("#F4A7C1"), BlossomLight = Hex("#FBD0DF"),
        Bark = Hex("#7A5A4A"), Canvas = Hex("#F6F1E7"), Causeway = Hex("#9A6B4F");

    private static readonly Color[] Balloons = [Hex("#E63946"), Hex("#F4A261"), Hex("#2A9D8F"), Hex("#6A4C93"), Hex("#FFB703"), Hex("#4CC9F0")];

    internal static void Dress(World world, SkyLook look, SceneObject root)
    {
        var rng = new Xorshift(0x5A1D3u);
        var roots = world.Scenes.ActiveScene.RootObjects.ToArray();
        foreach (var o in roots)
        {
            if (o == root || !o.activeSelf) continue;
            string kind = Kind(o.name);
            if (kind.Length == 0) continue;
            var at = o.transform.position;
            o.SetActive(false);
            switch (kind)
            {
                case Things.Cone: Lantern(world, root, at); break;
                case Things.Hangar: Island(world, root, rng, at + new Vector3(0, 4 + rng.Range(0, 5), 0), o.transform.localScale.X, pavilion: true); break;
                case Things.ParkedPlane: Airship(world, root, rng, at + new Vector3(0, 10 + rng.Range(0, 3), 0)); break;
                case Things.FarPlane: Balloon(world, root, rng, at + new Vector3(0, 12 + rng.Range(0, 10), 0)); break;
                // well back: a temple reads as far off, and the hall stood close to the track
                case Things.TerminalHall or Things.TerminalEnd: Temple(world, root, rng, at + new Vector3(0, 0, 24), o.transform.localScale.X); break;
                case Things.TowerShaft: Spire(world, root, rng, at); break;
                case Things.Windsock: Pennant(world, root, at); break;
            }
        }

        // the level's own grey walls and towers of concrete are built of the sky's stone
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.isStatic || r.sharedMaterial is not { } m || !IsConcrete(m.color) || r.gameObject.Root == root) continue;
            r.material.color = Color.Lerp(RockDark, Stone, (m.color.r + m.color.g + m.color.b) / 3).WithAlpha(m.color.a);
        }

        // rocks float under every stretch of track, and the causeway is stone, not asphalt
        foreach (var o in roots)
        {
            if (!o.name.StartsWith(LevelObjectNames.Track, StringComparison.Ordinal)) continue;
            var r = o.GetComponent<MeshRenderer>();
            if (r?.mesh is not { Kind: MeshKind.Strip } strip || r.sharedMaterial == null) continue;
            var m = r.material;
            m.color = Causeway;
            // a runway's paint has no place on a causeway of stone
            if (m.texture == "asphalt") m.texture = "concrete";
            RocksUnder(world, root, rng, strip.Outline, strip.StripThickness);
        }
    }

    /// <summary>A grey of concrete or steel (neither white nor black): walls, decks and towers the sky builds of stone.</summary>
    public static bool IsConcrete(Color c)
    {
        float hi = MathF.Max(c.r, MathF.Max(c.g, c.b)), lo = MathF.Min(c.r, MathF.Min(c.g, c.b));
        return hi - lo < 0.08f && hi > 0.3f && hi < 0.85f;
    }

    /// <summary>The airport thing a root object is, by the name the level tool gives it ("" for anything else).</summary>
    public static string Kind(string name)
    {
        string stem = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        if (stem is Things.Cone or Things.Hangar or Things.ParkedPlane or Things.FarPlane or Things.TerminalHall or Things.TerminalEnd or Things.TowerShaft or Things.TowerCab
            or Things.TowerBeacon or Things.Windsock or Things.WindsockPole) return stem;
        if (Array.IndexOf(Gone, stem) >= 0) return "Gone";
        // the floor at the bottom of a pit: in the sky a pit drops away into the clouds
        if (name.StartsWith(LevelObjectNames.Pit, StringComparison.Ordinal) && name.EndsWith(LevelObjectNames.Floor, StringComparison.Ordinal)) return "Gone";
        return "";
    }

    private static void RocksUnder(World world, SceneObject root, Xorshift rng, Vector2[] outline, float thickness)
    {
        if (outline.Length < 2) return;
        float x0 = outline[0].X, x1 = outline[^1].X;
        int n = 0;
        for (float x = x0 + 3; x < x1 - 2; x += rng.Range(14, 22))
        {
            float bottom = SurfaceAt(outline, x) - thickness;
            float w = rng.Range(6, 10);
            var rock = world.CreateObject("SkyRock" + n, root);
            rock.transform.position = new Vector3(x, bottom + 0.4f, rng.Range(-0.5f, 1.5f));
            Part(world, rock, "Top", Mesh.Sphere, Stone, new Vector3(0, -0.4f, 0), new Vector3(w, 2.2f, 4.6f));
            Part(world, rock, "Body", Mesh.Sphere, Rock, new Vector3(rng.Range(-0.6f, 0.6f), -2.2f, 0), new Vector3(w * 0.75f, 3.6f, 3.8f));
            Part(world, rock, "Root", Mesh.Sphere, RockDark, new Vector3(rng.Range(-0.8f, 0.8f), -4.4f, 0.2f), new Vector3(w * 0.4f, 3.2f, 2.4f));
            Part(world, rock, "Tip", Mesh.Sphere, RockDark, new Vector3(rng.Range(-0.6f, 0.6f), -6.2f, 0.3f), new Vector3(w * 0.16f, 2.2f, 1.1f));
            n++;
        }
    }

    private static float SurfaceAt(Vector2[] o, float x)
    {
        for (int i = 1; i < o.Length; i++)
        {
            if (x < o[i - 1].X || x > o[i].X || o[i].X - o[i - 1].X < 1e-4f) continue;
            return o[i - 1].Y + (o[i].Y - o[i - 1].Y) * (x - o[i - 1].X) / (o[i].X - o[i - 1].X);
        }
        return o[0].Y;
    }

    private static void Lantern(World world, SceneObject root, Vector3 at)
    {
        var o = world.CreateObject("SkyLantern", root);
        o.transform.position = at - new Vector3(0, 0.35f, 0);
        Part(world, o, "Post", Mesh.Cylinder, Gold, new Vector3(0, 0.35f, 0), new Vector3(0.06f, 0.35f, 0.06f));
        Part(world, o, "Globe", Mesh.Sphere, Lamp, new Vector3(0, 0.82f, 0), new Vector3(0.3f, 0.3f, 0.3f), glow: true);
    }

    /// <summary>A rock floating in the air, its top a sandy terrace; with a domed pavilion, or blossom trees.</summary>
    private static void Island(World world, SceneObject root, Xorshift rng, Vector3 at, float width, bool pavilion)
    {
        width = Math.Clamp(width, 10, 36);
        var o = world.CreateObject("SkyIsland", root);
        o.transform.position = at;
        float d = width * 0.55f;
        Part(world, o, "Terrace", Mesh.Cylinder, Sand, new Vector3(0, 0, 0), new Vector3(width, 0.35f, d));
        Part(world, o, "Rock", Mesh.Sphere, Rock, new Vector3(0, -width * 0.18f, 0), new Vector3(width * 0.95f, width * 0.42f, d * 0.95f));
        Part(world, o, "Under", Mesh.Sphere, RockDark, new Vector3(width * 0.05f, -width * 0.42f, 0), new Vector3(width * 0.5f, width * 0.45f, d * 0.5f));
        Part(world, o, "Tip", Mesh.Sphere, RockDark, new Vector3(-width * 0.04f, -width * 0.66f, 0), new Vector3(width * 0.18f, width * 0.3f, d * 0.2f));
        if (pavilion)
        {
            float r = width * 0.16f, h = width * 0.2f;
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6;
                Part(world, o, "Column" + i, Mesh.Cylinder, Marble, new Vector3(MathF.Cos(a) * r, 0.35f + h / 2, MathF.Sin(a) * r), new Vector3(0.5f, h / 2, 0.5f));
            }
            Part(world, o, "Ring", Mesh.Cylinder, Gold, new Vector3(0, 0.35f + h + 0.2f, 0), new Vector3(2 * r + 1, 0.2f, 2 * r + 1));
            Part(world, o, "Dome", Mesh.Sphere, Gold, new Vector3(0, 0.35f + h + 0.4f, 0), new Vector3(2 * r + 0.6f, r * 1.6f, 2 * r + 0.6f));
        }
        else Blossoms(world, o, rng, width * 0.4f, 3);
    }

    private static void Blossoms(World world, SceneObject island, Xorshift rng, float spread, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(-spread, spread), z = rng.Range(-spread * 0.4f, spread * 0.4f), s = rng.Range(2.2f, 3.4f);
            Part(world, island, "Trunk" + i, Mesh.Cylinder, Bark, new Vector3(x, 1.2f, z), new Vector3(0.35f, 1.2f, 0.35f));
            Part(world, island, "Crown" + i, Mesh.Sphere, i % 2 == 0 ? Blossom : BlossomLight, new Vector3(x, 2.6f + s * 0.3f, z), new Vector3(s, s * 0.8f, s));
        }
    }

    private static void Airship(World world, SceneObject root, Xorshift rng, Vector3 at)
    {
        var o = world.CreateObject("SkyAirship", root);
        o.transform.position = at;
        var band = Balloons[(int)rng.Range(0, Balloons.Length - 0.01f)];
        Part(world, o, "Envelope", Mesh.Capsule, Canvas, Vector3.Zero, new Vector3(3.6f, 7f, 3.6f), new Vector3(0, 0, 90));
        Part(world, o, "Band", Mesh.Cylinder, band, Vector3.Zero, new Vector3(3.7f, 0.5f, 3.7f), new Vector3(0, 0, 90));
        Part(world, o, "Gondola", Mesh.Box, Bark, new Vector3(0.5f, -2.4f, 0), new Vector3(3.2f, 0.9f, 1.1f));
        Part(world, o, "FinTop", Mesh.Box, band, new Vector3(-6.4f, 1.3f, 0), new Vector3(1.6f, 1.6f, 0.15f));
        Part(world, o, "FinSide", Mesh.Box, band, new Vector3(-6.4f, 0, 0), new Vector3(1.6f, 0.15f, 3.4f));
    }

    private static void Balloon(World world, SceneObject root, Xorshift rng, Vector3 at)
    {
        var o = world.CreateObject("SkyBalloon", root);
        o.transform.position = at;
        // drifting slowly up and down, each balloon at its own pace
        var bob = o.AddComponent<TrignometricMovement>();
        bob.CheckForSin_Y_Move = true;
        bob.MovementDistance = new Vector3(0, rng.Range(0.6f, 1.4f), 0);
        bob.MovementFrequency = new Vector3(0, rng.Range(0.25f, 0.45f), 0);
        var a = Balloons[(int)rng.Range(0, Balloons.Length - 0.01f)];
        var b = Balloons[(int)rng.Range(0, Balloons.Length - 0.01f)];
        Part(world, o, "Envelope", Mesh.Sphere, a, Vector3.Zero, new Vector3(6f, 7f, 6f));
        Part(world, o, "Stripe", Mesh.Sphere, b, new Vector3(0, 0, 0), new Vector3(6.1f, 2.4f, 6.1f));
        Part(world, o, "Skirt", Mesh.Cylinder, a, new Vector3(0, -3.6f, 0), new Vector3(1.6f, 0.5f, 1.6f));
        Part(world, o, "Basket", Mesh.Box, Bark, new Vector3(0, -5.4f, 0), new Vector3(1.3f, 1f, 1.3f));
    }

    private static void Temple(World world, SceneObject root, Xorshift rng, Vector3 at, float width)
    {
        width = Math.Clamp(width, 20, 44);
        var centre = new Vector3(at.X, at.Y + 6, at.Z + 4);
        Island(world, root, rng, centre, width, pavilion: false);
        var o = world.CreateObject("SkyTemple", root);
        o.transform.position = centre;
        float w = width * 0.55f;
        Part(world, o, "Floor", Mesh.Box, Marble, new Vector3(0, 0.6f, 0), new Vector3(w + 1.2f, 0.5f, 7f));
        for (int i = 0; i < 7; i++)
            Part(world, o, "Column" + i, Mesh.Cylinder, Marble, new Vector3(-w / 2 + i * w / 6, 3.4f, -2.6f), new Vector3(0.7f, 2.4f, 0.7f));
        Part(world, o, "Lintel", Mesh.Box, Marble, new Vector3(0, 6.1f, 0), new Vector3(w + 1.4f, 0.8f, 7.2f));
        Part(world, o, "Roof", Mesh.Box, Gold, new Vector3(0, 6.8f, 0), new Vector3(w + 0.6f, 0.6f, 6.4f));
        Part(world, o, "Hall", Mesh.Box, Hex("#D9CFE6"), new Vector3(0, 3.4f, 1.2f), new Vector3(w - 1, 4.8f, 3.6f));
    }

    private static void Spire(World world, SceneObject root, Xorshift rng, Vector3 at)
    {
        // the tower's beacon height (21 m): a slim rock under a white spire, a lamp crystal on top
        var o = world.CreateObject("SkySpire", root);
        o.transform.position = new Vector3(at.X, 0, at.Z);
        Island(world, root, rng, new Vector3(at.X, 4, at.Z), 10, pavilion: false);
        Part(world, o, "Shaft", Mesh.Cylinder, Marble, new Vector3(0, 12, 0), new Vector3(1.6f, 8, 1.6f));
        Part(world, o, "Collar", Mesh.Cylinder, Gold, new Vector3(0, 19.6f, 0), new Vector3(2.6f, 0.4f, 2.6f));
        Part(world, o, "Crystal", Mesh.Sphere, Lamp, new Vector3(0, 21.3f, 0), new Vector3(1.6f, 2.6f, 1.6f), glow: true);
    }

    private static void Pennant(World world, SceneObject root, Vector3 at)
    {
        var o = world.CreateObject("SkyPennant", root);
        o.transform.position = new Vector3(at.X, at.Y - 4, at.Z);
        Part(world, o, "Pole", Mesh.Cylinder, Gold, new Vector3(0, 2.4f, 0), new Vector3(0.12f, 2.4f, 0.12f));
        Part(world, o, "Flag", Mesh.Box, Hex("#E63946"), new Vector3(0.7f, 4.3f, 0), new Vector3(1.4f, 0.7f, 0.04f));
    }

    private static void Part(World world, SceneObject parent, string name, Mesh mesh, Color colour, Vector3 at, Vector3 scale, Vector3? euler = null, bool glow = false)
    {
        var p = world.CreateObject(name, parent);
        p.transform.localPosition = at;
        p.transform.localScale = scale;
        if (euler is { } e) p.transform.localEulerAngles = e;
        var r = p.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(colour) { unlit = glow };
        // the balloons bob: only what moves is drawn on its own
        r.isStatic = parent.GetComponent<TrignometricMovement>() == null;
    }

    private static Color Hex(string s)
    {
        Color.TryParseHex(s, out var c);
        return c;
    }
}
