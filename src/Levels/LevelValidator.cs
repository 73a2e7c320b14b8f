using System.Numerics;

namespace TorqueTrails.Levels;

/// <summary>
/// Refuses a level that cannot be ridden fairly: no finish, a spawn, checkpoint or finish off the
/// track, a checkpoint behind the spawn or past the finish, solid pieces that overlap each other or
/// sink into a track, and gaps narrower than a wheel that would trap it. Every message names the level
/// and the spot.
/// </summary>
internal static class LevelValidator
{
    /// <summary>How far two solids may reach into each other and still count as touching.</summary>
    public const float Touch = 0.05f;

    /// <summary>A gap up to this wide swallows a wheel (a little over its diameter) and holds it.</summary>
    public const float WheelTrap = 2 * Rider.WheelRadius + 0.08f;

    public static List<LevelProblem> Check(LevelContext ctx)
    {
        var d = ctx.D;
        var errors = new List<LevelProblem>();
        void Whole(string reason, Vector2? at = null, params string[] parts) =>
            errors.Add(new LevelProblem(d.Scene, "", reason) { At = at, Parts = parts.Where(p => p.Length > 0).Distinct().ToArray() });
        void At(string field, string reason, float x, params string[] more) =>
            errors.Add(new LevelProblem(d.Scene, field, reason) { At = new Vector2(x, Height(ctx, x)), Parts = [field, .. more.Where(p => p.Length > 0)] });
        string F(float v) => LevelDescription.F(v);

        if (float.IsNaN(ctx.H(d.Spawn))) At("spawn", "the spawn at x " + F(d.Spawn) + " is not on a track", d.Spawn);
        if (d.Finish is not float finish) Whole("has no finish (add \"finish\": the x of the finish line)");
        else
        {
            if (float.IsNaN(ctx.H(finish))) At("finish", "the finish at x " + F(finish) + " is not on a track", finish);
            if (finish <= d.Spawn) At("finish", "the finish at x " + F(finish) + " lies behind the spawn at x " + F(d.Spawn), finish);
        }

        foreach (var (x, spot) in d.CheckPoints)
        {
            if (x <= d.Spawn) At(spot, "the checkpoint at x " + F(x) + " lies behind the spawn at x " + F(d.Spawn), x);
            else if (d.Finish is float f && x >= f) At(spot, "the checkpoint at x " + F(x) + " lies past the finish at x " + F(f), x);
            float rx = x + LevelWriter.RespawnAhead;
            if (float.IsNaN(ctx.H(x)) || float.IsNaN(ctx.H(rx)))
            {
                At(spot, "the checkpoint at x " + F(x) + " is off the track (its respawn point at x " + F(rx) + " has no surface under it)", x);
                continue;
            }
            float slope = MathF.Abs(ctx.SlopeAt(rx));
            if (slope > 20) At(spot, "the checkpoint at x " + F(x) + " puts the rider back on a " + F(slope) + "° slope (20° at most)", x);
            float ry = ctx.H(rx);
            foreach (var s in ctx.Solids)
                if (s.MinX < rx + 1.2f && s.MaxX > rx - 1.2f && s.MinY < ry + 1.6f && s.MaxY > ry + Touch)
                    At(spot, "the checkpoint at x " + F(x) + " puts the rider back inside " + s.Name, x, s.Spot);
        }

        // solids against each other
        var solids = ctx.Solids;
        for (int i = 0; i < solids.Count; i++)
            for (int j = i + 1; j < solids.Count; j++)
            {
                var a = solids[i];
                var b = solids[j];
                if (a.Group == b.Group) continue;
                if (a.Overlaps(b, Touch))
                    Whole(a.Name + " and " + b.Name + " overlap at x " + F(MathF.Max(a.MinX, b.MinX)) + " to " + F(MathF.Min(a.MaxX, b.MaxX)) + ": a wheel would be caught between them",
                        (a.Centre + b.Centre) / 2, a.Spot, b.Spot);
                else if (Slot(a, b, out float gap, out float at) || Slot(b, a, out gap, out at))
                    Whole("a gap of " + F(gap) + " m between " + a.Name + " and " + b.Name + " at x " + F(at) + " would trap a wheel",
                        new Vector2(at + gap / 2, MathF.Max(a.MinY, b.MinY)), a.Spot, b.Spot);
            }

        // solids against the tracks
        foreach (var s in solids)
        {
            foreach (var t in d.Tracks)
            {
                float depth = SinkDepth(s, t, out float at);
                if (depth > Touch)
                    Whole(s.Name + " reaches " + F(depth) + " m into " + TrackName(d, t) + " at x " + F(at) + ": a wheel would be caught against it",
                        new Vector2(at, t.Track.SurfaceAt(at)), s.Spot, t.Spot);
            }
        }

        // track ends against the pieces next to them
        foreach (var t in d.Tracks)
        {
            var p0 = t.Track.Points[0];
            var pe = t.Track.End;
            float y0 = t.Track.SurfaceAt(p0.X), ye = t.Track.SurfaceAt(pe.X);
            var left = new Solid(TrackName(d, t) + "'s start", p0.X, y0 - t.Thickness, p0.X, y0, "track");
            var right = new Solid(TrackName(d, t) + "'s end", pe.X, ye - t.Thickness, pe.X, ye, "track");
            foreach (var s in solids)
            {
                if (Slot(right, s, out float gap, out float at) || Slot(s, left, out gap, out at))
                    Whole("a gap of " + F(gap) + " m between " + s.Name + " and " + (at == pe.X ? right.Name : left.Name) + " at x " + F(at) + " would trap a wheel",
                        new Vector2(at + gap / 2, at == pe.X ? ye : y0), s.Spot, t.Spot);
            }
        }

        // the ends of neighbouring tracks
        var ordered = d.Tracks.OrderBy(t => t.Track.Points[0].X).ToList();
        for (int i = 1; i < ordered.Count; i++)
        {
            float gap = ordered[i].Track.Points[0].X - ordered[i - 1].Track.End.X;
            float at = ordered[i - 1].Track.End.X;
            var place = new Vector2(at + gap / 2, ordered[i - 1].Track.End.Y);
            if (gap < -Touch) Whole(TrackName(d, ordered[i - 1]) + " and " + TrackName(d, ordered[i]) + " overlap at x " + F(ordered[i].Track.Points[0].X) + " to " + F(at),
                place, ordered[i - 1].Spot, ordered[i].Spot);
            else if (gap > Touch + 0.01f && gap < WheelTrap && !Bridged(solids, at, at + gap))
                Whole("a gap of " + F(gap) + " m between " + TrackName(d, ordered[i - 1]) + " and " + TrackName(d, ordered[i]) + " at x " + F(at) + " would trap a wheel",
                    place, ordered[i - 1].Spot, ordered[i].Spot);
        }
        return errors;
    }

    /// <summary>The surface at x, or the lowest track's height beside a gap: somewhere to show a problem.</summary>
    private static float Height(LevelContext ctx, float x)
    {
        float h = ctx.H(x);
        return float.IsNaN(h) ? ctx.Tracks.Min(t => t.Track.HeightAt(x)) : h;
    }

    private static string TrackName(LevelDescription d, TrackSpec t) => "track " + (d.Tracks.IndexOf(t) + 1);

    /// <summary>True when the right face of a and the left face of b face each other across a gap a wheel drops into.</summary>
    private static bool Slot(in Solid a, in Solid b, out float gap, out float at)
    {
        gap = b.MinX - a.MaxX;
        at = a.MaxX;
        if (gap <= Touch + 0.01f || gap >= WheelTrap) return false;
        // they face each other only where their heights overlap by more than a wheel's radius
        float overlap = MathF.Min(a.MaxY, b.MaxY) - MathF.Max(a.MinY, b.MinY);
        return overlap > Rider.WheelRadius;
    }

    private static bool Bridged(List<Solid> solids, float x0, float x1) =>
        solids.Any(s => s.MinX <= x0 + Touch && s.MaxX >= x1 - Touch);

    /// <summary>How deep a solid reaches below a track's surface (inside the track's body), sampled across its width.</summary>
    private static float SinkDepth(in Solid s, TrackSpec t, out float at)
    {
        float worst = 0;
        at = s.MinX;
        const int samples = 24;
        for (int k = 0; k <= samples; k++)
        {
            float x = s.MinX + Touch + (s.MaxX - s.MinX - 2 * Touch) * k / samples;
            if (!t.Track.Covers(x)) continue;
            float top = t.Track.SurfaceAt(x);
            float bottom = top - t.Thickness;
            if (s.MaxY <= bottom) continue;
            float depth = MathF.Min(top, s.MaxY) - MathF.Max(s.MinY, bottom);
            if (depth > worst) { worst = depth; at = x; }
        }
        return worst;
    }
}
