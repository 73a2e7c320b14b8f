using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// A moving piece that can come nearer the camera than the riding plane (a thrown ball rolling on
/// past the track) fades out as it leaves the plane toward the camera, so it never stands between
/// the camera and the rider; back behind the plane (put back at a respawn) it shows again.
/// </summary>
public class FadeNearCamera : Behaviour
{
    /// <summary>Depth at which the piece starts to fade (the riding plane).</summary>
    public float FadeFromZ;

    /// <summary>Depth from which on it is gone (in front of the track's near edge).</summary>
    public float HiddenZ = -1.5f;

    [NonSerialized] private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    [NonSerialized] private float[] _alpha = Array.Empty<float>();
    [NonSerialized] private float _shown = 1f;

    protected override void OnStart()
    {
        _renderers = GetComponentsInChildren<MeshRenderer>(true);
        _alpha = new float[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _alpha[i] = _renderers[i].sharedMaterial?.color.a ?? 1f;
        Apply(Visibility(transform.position.Z));
    }

    protected override void OnUpdate() => Apply(Visibility(transform.position.Z));

    /// <summary>How much of the piece shows at a depth: 1 behind the riding plane, 0 past the fade.</summary>
    public float Visibility(float z)
    {
        if (FadeFromZ <= HiddenZ) return z > HiddenZ ? 1f : 0f;
        return Math.Clamp((z - HiddenZ) / (FadeFromZ - HiddenZ), 0f, 1f);
    }

    private void Apply(float shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (Objects.IsGone(r)) continue;
            r.enabled = shown > 0f;
            var m = r.material;
            m.color = m.color.WithAlpha(_alpha[i] * shown);
        }
    }
}
