/*
 * Samples noise along level time and writes the height, anchored for UI or local otherwise, from
 * the rest height stored in OnStart; the other position axes keep their current values.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>Bobs an object up and down on smooth noise (and, on UI, pulses its size with it).</summary>
public class smoothRandomNoise : Behaviour
{
    public float PerlinMultipler = 1f;
    public float posMultipler = 1f;
    public float ScaleMultipler = 1f;
    public bool useForUi;
    public bool useScaleAlso;
    private float StartY;
    private Vector3 startScale;
    private float perlinVal;

    /// <summary>The last noise offset (about -0.25 to 0.25; in UI scale mode about 0.375 to 0.625).</summary>
    public float PerlinValue => perlinVal;

    [NonSerialized] private RectTransform? _rect;

    protected override void OnStart()
    {
        // Stays null without a RectTransform, and OnUpdate then moves localPosition and skips
        // scaling.
        _rect = useForUi ? GetComponent<RectTransform>() : null;
        StartY = _rect != null ? _rect.anchoredPosition.Y : transform.localPosition.Y;
        startScale = transform.localScale;
    }

    protected override void OnUpdate()
    {
        float n = PerlinNoise.Noise(0f, Time.timeSinceLevelLoad * PerlinMultipler);
        perlinVal = n.Remap(0f, 1f, -1f, 1f, false) * 0.25f;
        // The multiplier scales the rest height too: StartY 2 and posMultipler 3 bob around 6, by
        // up to about 0.75.
        float y = (StartY + perlinVal) * posMultipler;
        if (_rect != null)
        {
            _rect.anchoredPosition = new Vector2(_rect.anchoredPosition.X, y);
            if (useScaleAlso)
            {
                // Done after y is computed, since it replaces the offset: 0 becomes 0.5, so
                // ScaleMultipler 2 pulses around the starting size.
                perlinVal = perlinVal.Remap(-1f, 1f, 0f, 1f, false);
                transform.localScale = startScale * perlinVal * ScaleMultipler;
            }
            return;
        }
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, y, p.Z);
    }
}
