using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// The sky world rides the airport tracks again, high up: when the world chosen last ("Area") is the
/// sky's, an airport level is dressed as the sky world: a deep blue sky fading to a rosy horizon,
/// golden sunlight and haze, no airfield under the track but rocks floating under it, the sky's own
/// things where hangars, planes and cones stood (<see cref="SkyDressing"/>), and banks of cloud far
/// below and high behind. The track and everything ridden on it stay as they are. The look is
/// applied once, as the level is made.
/// </summary>
public static class SkyWorld
{
    /// <summary>The sky world's name, as a player's track gives its look.</summary>
    public const string Name = "Sky";

    /// <summary>The stored "Area" of the sky world.</summary>
    public const int Area = 3;

    /// <summary>Name of the object holding the cloud banks.</summary>
    public const string CloudsName = "SkyClouds";

    /// <summary>Name of the object holding the sky's own scenery.</summary>
    public const string SceneryName = "SkyScenery";

    public static readonly SkyLook Look = new();

    /// <summary>True when this scene is an airport track entered from the sky world.</summary>
    public static bool IsChosen(string sceneName) =>
        PlayerPrefs.GetInt(PrefKeys.Area, 0) == Area && LevelMap.TryParseScene(sceneName, out int map, out _) && map == LevelMap.Airport;

    public static void ApplyIfChosen(string sceneName)
    {
        if (IsChosen(sceneName)) Apply(World.Current, Look);
    }

    /// <summary>Puts the sky's look on the running scene.</summary>
    public static void Apply(World world, SkyLook look)
    {
        foreach (var cam in world.FindObjectsOfType<Camera>())
        {
            cam.skybox = true;
            cam.skyTop = look.skyTop;
            cam.skyHorizon = look.skyHorizon;
            cam.backgroundColor = look.background;
        }
        foreach (var light in world.FindObjectsOfType<Light>())
        {
            light.color = look.sunColor;
            light.intensity = look.sunIntensity;
        }
        var render = world.Render;
        render.ambientLight = look.ambient;
        render.fog = true;
        render.fogColor = look.fogColor;
        render.fogStart = look.fogStart;
        render.fogEnd = look.fogEnd;

        float minX = float.MaxValue, maxX = float.MinValue, low = float.MaxValue;
        foreach (var o in world.Scenes.ActiveScene.RootObjects)
        {
            if (!o.name.StartsWith(LevelObjectNames.Track, StringComparison.Ordinal) || o.GetComponent<MeshRenderer>()?.mesh is not { Kind: MeshKind.Strip } strip) continue;
            foreach (var p in strip.Outline)
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                low = MathF.Min(low, p.Y - strip.StripThickness);
            }
        }
        if (minX > maxX) { minX = -40; maxX = 200; low = -3; }
        SkyDressing.Dress(world, look, world.CreateObject(SceneryName));
        AddClouds(world, look, minX - 40, maxX + 60, low);
    }

    /// <summary>Greens (fields, verges, hedges): the sky world has none.</summary>
    public static bool IsGrass(Color c) => c.g > c.r + 0.08f && c.g > c.b + 0.04f;

    /// <summary>
    /// Puffs of lit spheres in two banks: a sea of cloud far below the track, beyond the floating
    /// rocks' tips, and high ones drifting behind.
    /// </summary>
    private static void AddClouds(World world, SkyLook look, float fromX, float toX, float lowest)
    {
        var root = world.CreateObject(CloudsName);
        var rng = new Xorshift(0x5C1E5u);
        int made = 0;
        float sea = lowest - look.seaDepth;
        for (float x = fromX; x < toX; x += look.lowSpacing)
        {
            Puff(world, root, look, rng, new Vector3(x + rng.Range(-4, 4), sea + rng.Range(-1.5f, 1.5f), rng.Range(6, 30)), rng.Range(7f, 12f), made++);
            Puff(world, root, look, rng, new Vector3(x + rng.Range(-4, 4), sea - 3 + rng.Range(-2, 2), rng.Range(35, 90)), rng.Range(12f, 20f), made++);
        }
        for (float x = fromX; x < toX; x += look.highSpacing)
            Puff(world, root, look, rng, new Vector3(x + rng.Range(-6, 6), rng.Range(9, 24), rng.Range(60, 140)), rng.Range(6f, 12f), made++);
    }

    private static void Puff(World world, SceneObject parent, SkyLook look, Xorshift rng, Vector3 centre, float size, int index)
    {
        var puff = world.CreateObject("Cloud" + index, parent);
        puff.transform.position = centre;
        int balls = 2 + (int)rng.Range(0, 2);
        for (int i = 0; i < balls; i++)
        {
            var ball = world.CreateObject("Ball", puff);
            float s = size * rng.Range(0.55f, 1f);
            ball.transform.localPosition = new Vector3((i - (balls - 1) / 2f) * size * 0.55f, rng.Range(-0.15f, 0.35f) * size, rng.Range(-0.3f, 0.3f) * size);
            ball.transform.localScale = new Vector3(s * 1.4f, s * 0.8f, s);
            var mr = ball.AddComponent<MeshRenderer>();
            mr.mesh = Mesh.Sphere;
            mr.sharedMaterial = new Material(Color.Lerp(look.cloudColor, look.cloudShade, rng.Range(0, 0.6f)));
            mr.isStatic = true;
        }
    }
}

/// <summary>A small fixed-seed generator, so the sky world's dressing sits in the same place every time.</summary>
internal sealed class Xorshift(uint seed)
{
    private uint _s = seed == 0 ? 1 : seed;

    public float Range(float min, float max)
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return min + (max - min) * (_s / (float)uint.MaxValue);
    }
}

/// <summary>The sky world's colours, as data: sky, light, haze, cloud ground and cloud banks.</summary>
public sealed class SkyLook
{
    public Color skyTop = Hex("#1F5FD6");
    public Color skyHorizon = Hex("#FBE2EE");
    public Color background = Hex("#C4D8FF");
    public Color sunColor = Hex("#FFE6C2");
    public float sunIntensity = 1.2f;
    public Color ambient = Hex("#B3B8DA");
    public Color fogColor = Hex("#F4E4F2");
    public float fogStart = 90f;
    public float fogEnd = 380f;
    /// <summary>Clouds lit by the low sun: their light tone and their rosy shade.</summary>
    public Color cloudColor = Hex("#FFF6F2");
    public Color cloudShade = Hex("#F1C9D9");
    /// <summary>Metres between puffs of the sea of cloud below and of the high bank.</summary>
    public float lowSpacing = 16f;
    public float highSpacing = 34f;
    /// <summary>How far below the lowest track's underside the sea of cloud lies.</summary>
    public float seaDepth = 12f;

    private static Color Hex(string s)
    {
        Color.TryParseHex(s, out var c);
        return c;
    }
}
