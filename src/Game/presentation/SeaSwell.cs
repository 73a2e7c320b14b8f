using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// One layer of wave crests on the sea: low ridges with white tops scattered over a band of water,
/// rising and sinking through the surface on a slow swell and drifting along the shore. The crests are
/// one mesh, built once; every frame only the layer's place changes. The pattern repeats every
/// <see cref="tile"/> metres, so the layer can step along under the camera a whole tile at a time and
/// the crests seem to stay where they are on the water. A few layers with their own phase and drift
/// make a choppy sea.
/// </summary>
public class SeaSwell : Behaviour
{
    /// <summary>Length along the shore after which the crest pattern repeats, in metres.</summary>
    public float tile = 48f;

    /// <summary>How many tiles lie side by side around the camera.</summary>
    [Bounded(1, 64)] public int tiles = 4;

    /// <summary>The band of sea the crests cover, in depth (z), relative to this object.</summary>
    public float nearZ = -10f;
    public float farZ = 90f;

    [Bounded(0, 2000)] public int crestsPerTile = 100;

    /// <summary>Length, width and height ranges of a crest near the camera; far ones are drawn larger.</summary>
    public Vector2 crestLength = new(1.5f, 4.5f);
    public Vector2 crestWidth = new(0.3f, 0.8f);
    public Vector2 crestHeight = new(0.06f, 0.16f);

    /// <summary>Rise and fall of the layer about where it was placed, in metres.</summary>
    public float swell = 0.12f;

    /// <summary>Seconds of one rise and fall.</summary>
    public float period = 4f;

    /// <summary>Where in its rise and fall the layer starts, 0 to 1.</summary>
    public float phase;

    /// <summary>How fast the crests travel along the shore, metres per second (negative: toward -x).</summary>
    public float drift = 0.4f;

    public Color water = new(0.16f, 0.46f, 0.72f);
    public Color foam = new(0.9f, 0.96f, 1f);
    public int seed = 1;

    [NonSerialized] private Vector3 _start;
    [NonSerialized] private Transform? _camera;
    [NonSerialized] private bool _built;

    /// <summary>The x of the layer's left end for a camera at <paramref name="cameraX"/> at time <paramref name="t"/>.</summary>
    public float LeftEdge(float cameraX, float t)
    {
        float step = MathF.Max(tile, 1f);
        float shift = drift * t;
        float half = MathF.Max(tiles, 1) * step / 2f;
        // a whole number of tiles from the drifting pattern's origin, so a crest never jumps; the
        // nearest such place keeps the camera within half a tile of the layer's middle
        return shift + MathF.Round((cameraX - half - shift) / step) * step;
    }

    /// <summary>The layer's height at time <paramref name="t"/>.</summary>
    public float Height(float t) => _start.Y + swell * MathF.Sin(2f * MathF.PI * (t / MathF.Max(period, 0.1f) + phase));

    protected override void OnStart()
    {
        if (_built) return;
        _built = true;
        _start = transform.position;
        _camera = Camera.main?.transform;
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        renderer.mesh = BuildCrests();
        renderer.isStatic = false;
        renderer.sharedMaterial ??= new Material(Color.white);
        Place();
    }

    protected override void OnUpdate() => Place();

    private void Place()
    {
        float t = Time.timeSinceLevelLoad;
        float cx = _camera != null ? _camera.position.X : _start.X;
        transform.position = new Vector3(LeftEdge(cx, t), Height(t), _start.Z);
    }

    /// <summary>The crests of every tile, the same pattern in each; x runs from 0 to tiles × tile.</summary>
    public Mesh BuildCrests()
    {
        int n = Math.Max(crestsPerTile, 0);
        int count = Math.Max(tiles, 1);
        var rng = new Random(seed);
        var pattern = new (float X, float Z, float Length, float Width, float Height)[n];
        float span = MathF.Max(farZ - nearZ, 1f);
        for (int i = 0; i < n; i++)
        {
            // more crests near the shore, where the eye sees them
            float u = (float)rng.NextDouble();
            float z = nearZ + span * MathF.Pow(u, 1.5f);
            float grow = 0.6f + 3f * (z - nearZ) / span;
            float len = Lerp(crestLength, rng) * grow;
            pattern[i] = ((float)rng.NextDouble() * tile, z, len, Lerp(crestWidth, rng) * grow, Lerp(crestHeight, rng) * MathF.Sqrt(grow));
        }
        var verts = new List<Vector3>(n * count * 12);
        var norms = new List<Vector3>(n * count * 12);
        var cols = new List<Color>(n * count * 12);
        for (int k = 0; k < count; k++)
        {
            foreach (var c in pattern)
            {
                // keep every crest inside its tile, so neighbouring tiles join without overlaps
                float x0 = k * tile + MathF.Min(c.X, MathF.Max(tile - c.Length, 0f));
                Crest(verts, norms, cols, x0, x0 + MathF.Min(c.Length, tile), c.Z, c.Width, c.Height);
            }
        }
        return new Mesh(MeshKind.Custom) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Colors = cols.ToArray() };
    }

    private static float Lerp(Vector2 range, Random rng) => range.X + (range.Y - range.X) * (float)rng.NextDouble();

    /// <summary>A low ridge along x: two sloping faces meeting at a white top (its ends are too small to see).</summary>
    private void Crest(List<Vector3> v, List<Vector3> n, List<Color> c, float x0, float x1, float z, float w, float h)
    {
        float inset = 0.15f * (x1 - x0);
        // the face toward the shore is the steep one, as a wave leans over before it breaks
        float ridge = z - w * 0.15f;
        var a0 = new Vector3(x0, 0, z - w / 2);
        var b0 = new Vector3(x0, 0, z + w / 2);
        var t0 = new Vector3(x0 + inset, h, ridge);
        var a1 = new Vector3(x1, 0, z - w / 2);
        var b1 = new Vector3(x1, 0, z + w / 2);
        var t1 = new Vector3(x1 - inset, h, ridge);
        var centre = new Vector3((x0 + x1) / 2, 0, z);
        Tri(v, n, c, centre, a0, a1, t1);
        Tri(v, n, c, centre, a0, t1, t0);
        Tri(v, n, c, centre, b1, b0, t0);
        Tri(v, n, c, centre, b1, t0, t1);
    }

    private void Tri(List<Vector3> v, List<Vector3> n, List<Color> c, Vector3 centre, Vector3 p, Vector3 q, Vector3 r)
    {
        var normal = Vector3.Cross(q - p, r - p);
        if (normal.LengthSquared() < 1e-12f) return;
        normal = Vector3.Normalize(normal);
        // facing out of the ridge, whichever way round the corners came
        if (Vector3.Dot(normal, (p + q + r) / 3f - centre) < 0) normal = -normal;
        foreach (var p3 in (ReadOnlySpan<Vector3>)[p, q, r])
        {
            v.Add(p3);
            n.Add(normal);
            c.Add(p3.Y > 0 ? foam : water);
        }
    }
}
