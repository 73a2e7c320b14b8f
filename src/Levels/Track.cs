using System.Numerics;

namespace TorqueTrails.Levels;

/// <summary>A track surface as an outline in the riding plane, built from straight and curved pieces.</summary>
public sealed class Track
{
    public readonly List<Vector2> Points = new();

    public Vector2 End => Points[^1];

    public Track(float x, float y) => Points.Add(new Vector2(x, y));

    /// <summary>A straight piece to (x, y).</summary>
    public Track To(float x, float y)
    {
        Points.Add(new Vector2(x, y));
        return this;
    }

    /// <summary>A smooth (cosine) transition to (x, y), in n pieces.</summary>
    public Track Ease(float x, float y, int n = 8)
    {
        var a = End;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            float s = (1 - MathF.Cos(t * MathF.PI)) / 2;
            Points.Add(new Vector2(a.X + (x - a.X) * t, a.Y + (y - a.Y) * s));
        }
        return this;
    }

    /// <summary>Rolling bumps of the given height over a length.</summary>
    public Track Bumps(float length, int count, float height, int perBump = 8)
    {
        var a = End;
        int n = count * perBump;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            Points.Add(new Vector2(a.X + length * t, a.Y + height * (1 - MathF.Cos(t * count * 2 * MathF.PI)) / 2));
        }
        return this;
    }

    /// <summary>True when x lies between the track's two ends.</summary>
    public bool Covers(float x) => x >= Points[0].X && x <= End.X;

    /// <summary>Height of the surface at x: the highest piece that spans it (a vertical step counts its top).</summary>
    public float SurfaceAt(float x)
    {
        float best = float.NegativeInfinity;
        for (int i = 1; i < Points.Count; i++)
        {
            var a = Points[i - 1];
            var b = Points[i];
            if (b.X <= a.X || x < a.X || x > b.X) continue;
            best = MathF.Max(best, a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X));
        }
        return float.IsNegativeInfinity(best) ? HeightAt(x) : best;
    }

    /// <summary>Height of the surface at x (first piece that spans it).</summary>
    public float HeightAt(float x)
    {
        for (int i = 1; i < Points.Count; i++)
        {
            var a = Points[i - 1];
            var b = Points[i];
            if (x >= a.X && x <= b.X && b.X > a.X) return a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return Points[^1].Y;
    }
}
