using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// The sky world rides the airport tracks again, high up: when the world chosen last ("Area") is the
/// sky's, an airport level is drawn in the sky's colours: a deep blue sky fading to a rosy horizon,
/// golden sunlight, haze, its grass turned to cloud, and banks of clouds along the whole course.
/// The track and everything on it stay as they are. The look is applied once, as the level is made.
/// </summary>
public static class SkyWorld
{
    /// <summary>The stored "Area" of the sky world.</summary>
    public const int Area = 3;

    /// <summary>Name of the object holding the cloud banks.</summary>
    public const string CloudsName = "SkyClouds";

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

        float minX = float.MaxValue, maxX = float.MinValue, groundY = 0;
        bool any = false;
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            // only the scenery: the rider, pets, coins and moving pieces are not static
            if (!r.isStatic || r.sharedMaterial == null) continue;
            var p = r.transform.position;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (IsGrass(r.sharedMaterial.color))
            {
                r.material.color = look.CloudGround(r.sharedMaterial.color);
                if (!any || p.Y > groundY) groundY = p.Y;
                any = true;
            }
        }
        if (minX > maxX) { minX = -40; maxX = 200; }
        AddClouds(world, look, minX - 40, maxX + 60, any ? groundY : 0);
    }

    /// <summary>Greens (fields, verges, hedges) are the ground the sky world replaces with cloud.</summary>
    public static bool IsGrass(Color c) => c.g > c.r + 0.08f && c.g > c.b + 0.04f;

    /// <summary>Puffs of lit spheres in two banks behind the track: low ones lying on the cloud floor, high ones drifting above.</summary>
    private static void AddClouds(World world, SkyLook look, float fromX, float toX, float groundY)
    {
        var root = world.CreateObject(CloudsName);
        var rng = new Xorshift(0x5C1E5u);
        int made = 0;
        for (float x = fromX; x < toX; x += look.lowSpacing)
            Puff(world, root, look, rng, new Vector3(x + rng.Range(-4, 4), groundY + rng.Range(0.2f, 1.4f), rng.Range(10, 45)), rng.Range(3f, 6f), made++);
        for (float x = fromX; x < toX; x += look.highSpacing)
            Puff(world, root, look, rng, new Vector3(x + rng.Range(-6, 6), groundY + rng.Range(9, 24), rng.Range(60, 140)), rng.Range(6f, 12f), made++);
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
            mr.sharedMaterial = new Material(Color.Lerp(look.cloudColor, look.cloudShade, rng.Range(0, 0.5f)));
            mr.isStatic = true;
        }
    }

    /// <summary>A small fixed-seed generator, so every sky level's clouds sit in the same place every time.</summary>
    private sealed class Xorshift(uint seed)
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
    /// <summary>The cloud floor where the airport has grass: its light and shaded tones.</summary>
    public Color groundLight = Hex("#F4F2FF");
    public Color groundShade = Hex("#CCD3EE");
    public Color cloudColor = Hex("#FFFFFF");
    public Color cloudShade = Hex("#E3E0F5");
    /// <summary>Metres between puffs of the low bank and of the high bank.</summary>
    public float lowSpacing = 22f;
    public float highSpacing = 34f;

    /// <summary>A grass colour as cloud: lighter grass gives lighter cloud.</summary>
    public Color CloudGround(Color grass)
    {
        float lum = 0.3f * grass.r + 0.59f * grass.g + 0.11f * grass.b;
        return Color.Lerp(groundShade, groundLight, Math.Clamp((lum - 0.25f) / 0.4f, 0, 1)).WithAlpha(grass.a);
    }

    private static Color Hex(string s)
    {
        Color.TryParseHex(s, out var c);
        return c;
    }
}
