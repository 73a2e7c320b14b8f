using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// A soft round shadow on the ground under the rider: dark in the middle, fading to nothing at its
/// rim, lying on the surface below. The higher the bike, the wider and fainter it gets, so a jump
/// reads its height at a glance; past <see cref="maxHeight"/> it is gone.
/// </summary>
public class BlobShadow : Behaviour
{
    /// <summary>Half-length of the shadow along the track, in metres, on the ground.</summary>
    public float radius = 0.95f;
    /// <summary>Darkness in the middle when on the ground (0 to 1).</summary>
    public float strength = 0.55f;
    /// <summary>Height at which the shadow has faded out.</summary>
    public float maxHeight = 7f;

    [NonSerialized] private SceneObject? _shadow;
    [NonSerialized] private Material? _material;
    [NonSerialized] private MeshRenderer? _renderer;

    protected override void OnCreate()
    {
        _shadow = World.Current.CreateObject("Shadow", gameObject);
        var r = _renderer = _shadow.AddComponent<MeshRenderer>();
        r.mesh = Disc(20);
        _material = new Material(new Color(0.03f, 0.03f, 0.06f, strength)) { transparent = true, unlit = true, name = "Shadow" };
        r.sharedMaterial = _material;
    }

    /// <summary>A flat disc facing up, opaque at the centre and clear at the rim.</summary>
    private static Mesh Disc(int segments)
    {
        var v = new Vector3[segments * 3];
        var c = new Color[segments * 3];
        var n = new Vector3[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            v[i * 3] = Vector3.Zero;
            v[i * 3 + 1] = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            v[i * 3 + 2] = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            c[i * 3] = new Color(1, 1, 1, 1);
            c[i * 3 + 1] = c[i * 3 + 2] = new Color(1, 1, 1, 0);
            n[i * 3] = n[i * 3 + 1] = n[i * 3 + 2] = Vector3.UnitY;
        }
        return new Mesh(MeshKind.Custom) { Vertices = v, Colors = c, Normals = n };
    }

    protected override void OnLateUpdate()
    {
        if (_shadow == null || _material == null) return;
        var root = transform.position;
        // from just above the wheels' bottom, so the bike's own colliders are never in the way
        var from = new Vector3(root.X, root.Y + 0.1f, 0f);
        bool hit = Physics.Raycast(from, -Vector3.UnitY, maxHeight + 0.1f, out var ground);
        float height = hit ? ground.distance - 0.1f : maxHeight;
        float fade = Math.Clamp(1f - height / maxHeight, 0f, 1f);
        var r = _renderer!;
        r.enabled = hit && fade > 0.01f;
        if (!r.enabled) return;
        var normal = ground.normal.LengthSquared() > 0.5f ? Vector3.Normalize(ground.normal) : Vector3.UnitY;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-normal.X, normal.Y));
        float spread = 1f + height * 0.18f;
        _shadow.transform.SetPositionAndRotation(ground.point + normal * 0.03f, tilt);
        // scale works along the shadow's own axes, which the rotation above lines up with the world's
        _shadow.transform.localScale = new Vector3(radius * 2f * spread, 1f, radius * 1.1f * spread);
        _material.color = new Color(0.03f, 0.03f, 0.06f, strength * fade * fade / spread);
    }
}
