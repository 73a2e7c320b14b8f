using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>Shape of a mesh. Primitives are unit-sized and scaled by the transform.</summary>
public enum MeshKind { Box, Sphere, Cylinder, Capsule, Plane, Strip, Custom }

/// <summary>A mesh: a primitive, an extruded strip (tracks) or custom triangles.</summary>
public sealed class Mesh : IAsset
{
    public Mesh(MeshKind kind) { Kind = kind; }

    public MeshKind Kind { get; }

    /// <summary>Strip: the outline points in the X-Y plane (a track's surface, left to right).</summary>
    public Vector2[] Outline { get; set; } = Array.Empty<Vector2>();

    /// <summary>Strip: how far below each outline point the solid reaches.</summary>
    public float StripThickness { get; set; } = 2f;

    /// <summary>Strip: width along Z.</summary>
    public float StripDepth { get; set; } = 4f;

    /// <summary>Custom: triangles as vertex triples, with a colour per vertex.</summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Bumped when the geometry changes so backends rebuild their copy.</summary>
    public int Version { get; set; }

    public static readonly Mesh Box = new(MeshKind.Box);
    public static readonly Mesh Sphere = new(MeshKind.Sphere);
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder);
    public static readonly Mesh Capsule = new(MeshKind.Capsule);
    public static readonly Mesh Plane = new(MeshKind.Plane);

    public static Mesh? Primitive(string name) => name.ToLowerInvariant() switch
    {
        "box" or "cube" => Box,
        "sphere" => Sphere,
        "cylinder" => Cylinder,
        "capsule" => Capsule,
        "plane" => Plane,
        _ => null,
    };
}

/// <summary>Surface look: colour, an optional texture name and named properties.</summary>
public sealed class Material : IAsset
{
    public Color color = Color.white;
    public string? texture;
    public bool unlit;
    public bool transparent;
    public string name = "Material";
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Color> Colors = new();
    /// <summary>Named texture slots other than the main one ("_MainTex" is <see cref="texture"/>).</summary>
    public readonly Dictionary<string, string> Textures = new();

    public Material() { }

    public Material(Color c) { color = c; }

    public Material Copy()
    {
        var m = new Material(color) { texture = texture, unlit = unlit, transparent = transparent, name = name };
        foreach (var kv in Floats) m.Floats[kv.Key] = kv.Value;
        foreach (var kv in Colors) m.Colors[kv.Key] = kv.Value;
        foreach (var kv in Textures) m.Textures[kv.Key] = kv.Value;
        return m;
    }

    public void SetFloat(string n, float v) => Floats[n] = v;
    public float GetFloat(string n) => Floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetColor(string n, Color c) { Colors[n] = c; if (n == "_Color") color = c; }
    public Color GetColor(string n) => n == "_Color" ? color : Colors.TryGetValue(n, out var c) ? c : Color.white;
    public bool HasProperty(string n) => n == "_Color" || n == "_MainTex" || Floats.ContainsKey(n) || Colors.ContainsKey(n) || Textures.ContainsKey(n);

    /// <summary>Puts a texture (by name) in a slot; "_MainTex" is the one drawn as the surface.</summary>
    public void SetTexture(string slot, string? textureName)
    {
        if (slot == "_MainTex") texture = textureName;
        else if (textureName == null) Textures.Remove(slot);
        else Textures[slot] = textureName;
    }

    public string? GetTexture(string slot) => slot == "_MainTex" ? texture : Textures.TryGetValue(slot, out var t) ? t : null;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? sharedMaterial;
    /// <summary>Static scenery is merged into few draws by the backend.</summary>
    public bool isStatic;
    [NonSerialized] private bool _ownMaterial;

    /// <summary>This renderer's own material: copied from the shared one on first use, like an instance.</summary>
    public Material material
    {
        get
        {
            if (!_ownMaterial)
            {
                sharedMaterial = sharedMaterial?.Copy() ?? new Material();
                _ownMaterial = true;
            }
            return sharedMaterial!;
        }
        set { sharedMaterial = value; _ownMaterial = true; }
    }

    protected internal override void OnCloned() => _ownMaterial = false;
}

/// <summary>A camera: vertical field of view, clip planes, clear colour or sky.</summary>
public class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool allowHDR;
    public Color backgroundColor = new(0.45f, 0.7f, 0.95f);
    /// <summary>Draw a sky gradient instead of a flat clear.</summary>
    public bool skybox = true;
    public Color skyTop = new(0.3f, 0.55f, 0.95f);
    public Color skyHorizon = new(0.8f, 0.9f, 1f);
    public float depth;

    /// <summary>The first enabled camera on an object tagged "MainCamera", else any enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w == null) return null;
            Camera? any = null;
            foreach (var c in w.FindObjectsOfType<Camera>())
            {
                if (c.gameObject.tag == Content.EngineTags.MainCamera) return c;
                any ??= c;
            }
            return any;
        }
    }
}

/// <summary>A directional light.</summary>
public class Light : Behaviour
{
    public Color color = Color.white;
    public float intensity = 1f;
    public float shadowStrength = 1f;
}

/// <summary>Scene-wide drawing values: ambient light, fog, shader globals, quality.</summary>
public sealed class RenderSettings
{
    private readonly Dictionary<string, float> _globals = new();

    public Color ambientLight = new(0.45f, 0.45f, 0.5f);
    public bool fog = true;
    public Color fogColor = new(0.8f, 0.88f, 1f);
    public float fogStart = 60f;
    public float fogEnd = 220f;
    /// <summary>The quality level in force (<see cref="QualitySettings"/>); high until the display set-up picks one.</summary>
    public int qualityLevel = QualitySettings.High;
    public bool imageEffects = true;
    /// <summary>The world's distant scenery and clouds behind the level (none: the plain sky gradient).</summary>
    public Backdrop? backdrop;

    /// <summary>The quality level the player's settings force, or null for the display set-up's choice.</summary>
    public int? PlayerQuality { get; set; }

    /// <summary>
    /// The highest level this machine draws in time, or null when nothing says otherwise: software
    /// rendering, or first seconds of drawing slower than the display, lower it. Only the display
    /// set-up's own choice is held to it; the player's setting is obeyed.
    /// </summary>
    public int? MachineQuality { get; set; }

    /// <summary>Fog is drawn when the scene asks for it and the quality level allows it.</summary>
    public bool FogActive => fog && qualityLevel >= QualitySettings.High;

    public void SetGlobalFloat(string name, float v) => _globals[name] = v;
    public float GetGlobalFloat(string name) => _globals.TryGetValue(name, out var v) ? v : 0f;
    public IReadOnlyDictionary<string, float> Globals => _globals;
}

/// <summary>Shader-global facade: the curved world's "_CurvatureX", "_CurvatureY", "_Dist".</summary>
public static class Shader
{
    public static void SetGlobalFloat(string name, float v) => World.Current.Render.SetGlobalFloat(name, v);
    public static float GetGlobalFloat(string name) => World.Current.Render.GetGlobalFloat(name);
}

/// <summary>
/// Quality levels: 0 "Low" draws without multisampling and fog, 1 "High" with both. The display
/// set-up chooses one; the player's setting can force it.
/// </summary>
public static class QualitySettings
{
    public const int Low = 0, High = 1;

    public static readonly string[] names = { "Low", "High" };

    public static int GetQualityLevel() => World.Current.Render.qualityLevel;

    /// <summary>Selects a level (clamped to the known ones). Multisampling is fixed when the window opens.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) =>
        World.Current.Render.qualityLevel = Math.Clamp(index, Low, High);

    /// <summary>The level the player chose in the settings, or null to let the display set-up decide.</summary>
    public static int? playerChoice => World.Current.Render.PlayerQuality;

    /// <summary>The highest level this machine draws in time, or null when it is not known to be slow.</summary>
    public static int? machineLimit => World.Current.Render.MachineQuality;
}

/// <summary>Shapes of the distant scenery layers.</summary>
public enum BackdropShape { Hills, Skyline, Trees, Islands, Waves }

/// <summary>One band of distant scenery, drawn as a silhouette standing on the horizon.</summary>
public sealed class BackdropLayer
{
    public BackdropShape shape;
    public Color color = new(0.5f, 0.6f, 0.7f);
    /// <summary>Tallest point above the horizon, as a share of the screen height.</summary>
    public float height = 0.15f;
    /// <summary>How far the layer scrolls for a metre the camera moves, 0 (fixed) to 1 (with the track).</summary>
    public float parallax = 0.1f;
    /// <summary>Metres of camera travel per repeat of the silhouette's pattern.</summary>
    public float width = 60f;
    /// <summary>How far the layer fades toward the horizon colour, 0 to 1.</summary>
    public float haze = 0.3f;
    public int seed = 1;
}

/// <summary>A world's sky dressing: drifting clouds and two or three layers of distant scenery, far to near.</summary>
public sealed class Backdrop
{
    public string name = "";
    public Color cloudColor = new(1f, 1f, 1f, 0.85f);
    public int clouds = 6;
    /// <summary>Drift of the clouds, in screen widths per minute.</summary>
    public float cloudDrift = 0.6f;
    public List<BackdropLayer> layers = new();
}
