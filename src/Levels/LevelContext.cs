using System.Numerics;
using System.Text.Json.Nodes;

namespace TorqueTrails.Levels;

/// <summary>A solid outline of the level in the riding plane (for the overlap and trap checks).</summary>
internal readonly record struct Solid(string Name, float MinX, float MinY, float MaxX, float MaxY, string Group)
{
    /// <summary>The field of the description it was built from ("pieces[2] (gate)"), so a problem with it can be shown on it.</summary>
    public string Spot { get; init; } = "";

    public System.Numerics.Vector2 Centre => new((MinX + MaxX) / 2, (MinY + MaxY) / 2);

    public bool Overlaps(in Solid o, float tolerance) =>
        MinX < o.MaxX - tolerance && o.MinX < MaxX - tolerance && MinY < o.MaxY - tolerance && o.MinY < MaxY - tolerance;
}

/// <summary>An opening between two tracks: its left and right edge and the lower of the two edge heights.</summary>
internal readonly record struct Gap(float X0, float X1, float Bottom)
{
    public float Mid => (X0 + X1) / 2;
    public float Width => X1 - X0;
}

/// <summary>What the writer of one level knows while it writes: the description, the world, the tracks, the objects so far.</summary>
internal sealed class LevelContext
{
    private readonly Dictionary<string, int> _names = new();

    public LevelContext(LevelDescription d, WorldStyle world)
    {
        D = d;
        World = world;
        // the same level always gets the same dressing
        Rng = new Random(d.Seed != 0 ? d.Seed : StableHash(d.Scene));
    }

    public LevelDescription D { get; }
    public WorldStyle World { get; }
    public Random Rng { get; }
    public JsonArray Objects { get; } = new();

    /// <summary>The solid pieces placed so far, at rest (the validator checks them against each other and the tracks).</summary>
    public List<Solid> Solids { get; } = new();

    public List<TrackSpec> Tracks => D.Tracks;

    public float SpawnX => D.Spawn;
    public float FinishX => D.Finish ?? float.NaN;

    /// <summary>Left and right end of the ridden course.</summary>
    public float MinX => Tracks.Min(t => t.Track.Points[0].X);
    public float MaxX => Tracks.Max(t => t.Track.End.X);

    /// <summary>
    /// The gaps between neighbouring tracks, left to right: where one track ends and the next begins,
    /// the lower of the two edges and the middle and width of the opening. Joints narrower than 5 cm
    /// are not gaps.
    /// </summary>
    public IEnumerable<Gap> Gaps()
    {
        var tracks = Tracks.OrderBy(t => t.Track.Points[0].X).ToList();
        for (int i = 1; i < tracks.Count; i++)
        {
            var a = tracks[i - 1].Track;
            var b = tracks[i].Track;
            float x0 = a.End.X, x1 = b.Points[0].X;
            if (x1 - x0 < 0.05f) continue;
            yield return new Gap(x0, x1, MathF.Min(a.End.Y, b.Points[0].Y));
        }
    }

    public void Add(JsonObject o) => Objects.Add((JsonNode)o);

    /// <summary>A unique object name: the first one plain ("BoostPad"), the next ones numbered ("BoostPad2").</summary>
    public string Unique(string name)
    {
        _names.TryGetValue(name, out int n);
        _names[name] = ++n;
        return n == 1 ? name : name + n;
    }

    /// <summary>A numbered name ("Coin1", "Coin2", ...).</summary>
    public string Numbered(string prefix)
    {
        _names.TryGetValue(prefix + "#", out int n);
        _names[prefix + "#"] = ++n;
        return prefix + n;
    }

    /// <summary>The track that carries x, if any (a pit has none).</summary>
    public TrackSpec? TrackAt(float x)
    {
        foreach (var t in Tracks)
        {
            var p = t.Track.Points;
            if (x >= p[0].X && x <= t.Track.End.X && t.Track.Covers(x)) return t;
        }
        return null;
    }

    /// <summary>Surface height at x, or NaN over a gap.</summary>
    public float H(float x)
    {
        var t = TrackAt(x);
        return t == null ? float.NaN : t.Track.SurfaceAt(x);
    }

    /// <summary>
    /// The highest thing to ride on at x: the track, or the top of a block or resting platform the
    /// description places there; NaN when there is nothing.
    /// </summary>
    public float Top(float x)
    {
        float best = H(x);
        foreach (var p in D.Pieces)
        {
            if (p.Kind == "bridge")
            {
                float x0 = p.Num("from"), x1 = p.Num("to");
                if (x < x0 || x > x1) continue;
                float y0 = p.Has("y0") ? p.Num("y0") : H(x0), y1 = p.Has("y1") ? p.Num("y1") : H(x1), t = (x - x0) / (x1 - x0);
                float deck = y0 + (y1 - y0) * t - p.Num("sag", 0.15f) * 4 * t * (1 - t);
                if (float.IsNaN(best) || deck > best) best = deck;
                continue;
            }
            if (p.Kind is not ("block" or "platform" or "falling")) continue;
            float px = p.Num("x"), w = p.Num("w", p.Kind == "falling" ? 3 : 4);
            if (x < px || x > px + w) continue;
            float top = p.Kind == "block" ? (p.Has("y") ? p.Num("y") : H(px + w / 2)) + p.Num("h") : p.Num("y");
            if (float.IsNaN(best) || top > best) best = top;
        }
        return best;
    }

    /// <summary>Surface height at x, or the nearest surface's height when x lies over a gap.</summary>
    public float Ground(float x)
    {
        float h = H(x);
        if (!float.IsNaN(h)) return h;
        float best = 0, bestD = float.MaxValue;
        foreach (var t in Tracks)
        {
            foreach (var p in new[] { t.Track.Points[0], t.Track.End })
            {
                float dd = MathF.Abs(p.X - x);
                if (dd < bestD) { bestD = dd; best = t.Track.SurfaceAt(p.X); }
            }
        }
        return best;
    }

    /// <summary>The surface's slope at x, in degrees (positive climbing).</summary>
    public float SlopeAt(float x)
    {
        float a = H(x - 0.4f), b = H(x + 0.4f);
        if (float.IsNaN(a) || float.IsNaN(b)) return 0;
        return MathF.Atan2(b - a, 0.8f) * 180f / MathF.PI;
    }

    public void AddSolid(string name, Vector2 min, Vector2 max, string? group = null) =>
        Solids.Add(new Solid(name, min.X, min.Y, max.X, max.Y, group ?? name) { Spot = BuildingSpot });

    /// <summary>The field of the piece or obstacle being built, which its solids carry.</summary>
    public string BuildingSpot { get; set; } = "";

    /// <summary>A string hash that is the same on every run (string.GetHashCode is not).</summary>
    public static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }

    public float Range(float a, float b) => a + (float)Rng.NextDouble() * (b - a);
}
