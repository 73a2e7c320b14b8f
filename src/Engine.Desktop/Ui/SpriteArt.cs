/*
 * Turns a shape name into pixels. Render looks up one Coverage function and a starting colour for
 * the name, runs the function over a grid of points in each pixel, and packs the averaged colour
 * and the covered share into bytes; SpriteTextures uploads that result. Sample puts the same
 * question for a single point. The named shapes are built from a few small inside tests
 * (rectangle, circle, ring, triangle, segment), which work on plain numbers and keep nothing
 * between calls. The only precomputed data is the star's fan of triangles.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace TorqueTrails.Engine.Desktop.Ui;

/// <summary>
/// The UI's sprites, drawn by code: each shape is a coverage-and-colour function over the unit
/// square (u to the right, v up), sampled 4 x 4 per pixel for smooth edges. The sampling is compiled
/// fully optimised from the start: it runs while the game starts, before the runtime would get to it. Coins, hearts and stars
/// carry their own colours (an image's colour tints them); the icons are white.
/// </summary>
public static class SpriteArt
{
    /// <summary>
    /// Must agree with the arms of Shape: a name listed here without an arm renders as a full
    /// square, and an arm not listed here is turned away by SpriteTextures before it is rendered.
    /// </summary>
    public static readonly string[] Known =
    {
        "rounded", "circle", "coin", "heart", "star", "lock", "pause", "play", "sound", "mute",
        "arrow_left", "arrow_right", "arrow_up", "arrow_down",
    };

    public static bool IsKnown(string shape) => Array.IndexOf(Known, shape) >= 0;

    private static readonly Vector4 White = new(1, 1, 1, 1);

    /// <summary>Renders a shape to RGBA bytes, top row first (size x size x 4).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Render(string shape, int size)
    {
        var px = new byte[size * size * 4];
        const int ss = 4;
        var fallback = BaseColor(shape);
        var inside = Shape(shape);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // Samples sit at the centres of a 4 x 4 grid, at 0.125, 0.375, 0.625 and
                        // 0.875 of the pixel. Rows run downwards while v runs up, hence the 1
                        // minus below.
                        float u = (x + (sx + 0.5f) / ss) / size;
                        float v = 1f - (y + (sy + 0.5f) / ss) / size;
                        // Start each sample from the base colour again, because a Coverage
                        // function writes the colour only in its special zones; otherwise a coin's
                        // rim colour would leak into the next sample.
                        var c = fallback;
                        if (inside(u, v, ref c)) { sum += c; hits++; }
                    }
                }
                int o = (y * size + x) * 4;
                // Average over the covered samples only, so an edge pixel keeps its full colour
                // and only its alpha drops. A pixel with no hits still gets the base colour at
                // alpha 0, so texture filtering does not blend a dark fringe into the edge.
                var col = hits > 0 ? sum / hits : fallback;
                // Eight hits of 16 with an opaque colour give 0.5, stored as 128.
                float alpha = hits / (float)(ss * ss) * (hits > 0 ? col.W : 0);
                px[o] = ToByte(col.X);
                px[o + 1] = ToByte(col.Y);
                px[o + 2] = ToByte(col.Z);
                px[o + 3] = ToByte(alpha);
            }
        }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector4 BaseColor(string shape) => shape switch
    {
        "coin" => new(1f, 0.8f, 0.2f, 1),
        "heart" => new(0.92f, 0.18f, 0.25f, 1),
        "star" => new(1f, 0.82f, 0.15f, 1),
        _ => White,
    };

    /// <summary>Whether the point is inside the shape, and its colour there.</summary>
    public static bool Sample(string shape, float u, float v, out Vector4 color)
    {
        color = BaseColor(shape);
        return Shape(shape)(u, v, ref color);
    }

    /// <summary>
    /// The colour comes in holding the shape's base colour, and a function may replace it for a
    /// point it covers. It is a declared delegate because Func cannot pass a parameter by ref.
    /// </summary>
    private delegate bool Coverage(float u, float v, ref Vector4 color);

    /// <summary>The inside test of a shape, looked up once for all the samples of a picture.</summary>
    private static Coverage Shape(string shape) => shape switch
    {
        "rounded" => static (float u, float v, ref Vector4 _) => RoundedRect(u, v, 0f, 0f, 1f, 1f, 0.25f),
        "circle" => static (float u, float v, ref Vector4 _) => Circle(u, v, 0.5f, 0.5f, 0.5f),
        "coin" => Coin,
        "heart" => Heart,
        "star" => static (float u, float v, ref Vector4 _) => Star(u, v),
        "lock" => static (float u, float v, ref Vector4 _) => Lock(u, v),
        "pause" => static (float u, float v, ref Vector4 _) => Rect(u, v, 0.2f, 0.12f, 0.42f, 0.88f) || Rect(u, v, 0.58f, 0.12f, 0.8f, 0.88f),
        "play" => static (float u, float v, ref Vector4 _) => Triangle(u, v, new(0.24f, 0.12f), new(0.88f, 0.5f), new(0.24f, 0.88f)),
        "sound" => static (float u, float v, ref Vector4 _) => Speaker(u, v) || Waves(u, v),
        "mute" => static (float u, float v, ref Vector4 _) => Speaker(u, v) || Cross(u, v),
        "arrow_right" => static (float u, float v, ref Vector4 _) => Arrow(u, v),
        "arrow_left" => static (float u, float v, ref Vector4 _) => Arrow(1f - u, v),
        "arrow_up" => static (float u, float v, ref Vector4 _) => Arrow(v, u),
        "arrow_down" => static (float u, float v, ref Vector4 _) => Arrow(1f - v, u),
        _ => static (float u, float v, ref Vector4 _) => Rect(u, v, 0, 0, 1, 1),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Rect(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Circle(float u, float v, float cx, float cy, float r)
    {
        float dx = u - cx, dy = v - cy;
        return dx * dx + dy * dy <= r * r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Ring(float u, float v, float cx, float cy, float r0, float r1)
    {
        float dx = u - cx, dy = v - cy, d2 = dx * dx + dy * dy;
        return d2 >= r0 * r0 && d2 <= r1 * r1;
    }

    /// <summary>
    /// Pulls the point into the rectangle shrunk by r and measures how far it moved: zero in the
    /// middle, and more than r only in the cut corners. For "rounded", (0.05, 0.05) is pulled to
    /// (0.25, 0.25), 0.283 away, so it is outside. r must not exceed half of either side, or
    /// Math.Clamp throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RoundedRect(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        if (!Rect(u, v, x0, y0, x1, y1)) return false;
        float cx = Math.Clamp(u, x0 + r, x1 - r), cy = Math.Clamp(v, y0 + r, y1 - r);
        return Circle(u, v, cx, cy, r);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Triangle(float u, float v, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, float u, float v) => (q.X - p.X) * (v - p.Y) - (q.Y - p.Y) * (u - p.X);
        float s1 = Side(a, b, u, v), s2 = Side(b, c, u, v), s3 = Side(c, a, u, v);
        // Inside means the three side values never have opposite signs, so either winding works.
        // Zero counts as inside, which leaves no crack between neighbouring triangles of the star.
        bool neg = s1 < 0 || s2 < 0 || s3 < 0, pos = s1 > 0 || s2 > 0 || s3 > 0;
        return !(neg && pos);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Segment(float u, float v, Vector2 a, Vector2 b, float halfWidth)
    {
        var p = new Vector2(u, v);
        var ab = b - a;
        // Nearest point of the segment; clamping t gives round ends. The end points must differ,
        // or t is NaN and nothing is covered.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.DistanceSquared(p, a + ab * t) <= halfWidth * halfWidth;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Coin(float u, float v, ref Vector4 color)
    {
        if (!Circle(u, v, 0.5f, 0.5f, 0.48f)) return false;
        // From the outside in: rim beyond 0.4, engraved ring, highlight. The rest keeps the base
        // colour.
        if (!Circle(u, v, 0.5f, 0.5f, 0.4f)) color = new(0.8f, 0.55f, 0.08f, 1);
        else if (Ring(u, v, 0.5f, 0.5f, 0.29f, 0.33f)) color = new(0.86f, 0.62f, 0.12f, 1);
        else if (Circle(u, v, 0.38f, 0.64f, 0.08f)) color = new(1f, 0.95f, 0.65f, 1);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Heart(float u, float v, ref Vector4 color)
    {
        // Maps the unit square to the curve (x² + y² - 1)³ = x²y³. On the middle line the heart
        // runs from y = -1 to 1, so its tip is at v = 0.04 and its notch at v = 0.84.
        float x = (u - 0.5f) * 2.5f, y = (v - 0.44f) * 2.5f;
        float a = x * x + y * y - 1;
        if (a * a * a - x * x * y * y * y > 0) return false;
        if (Circle(u, v, 0.33f, 0.66f, 0.07f)) color = new(1f, 0.6f, 0.65f, 1);
        return true;
    }

    // the star's centre and its outer and inner radius
    private static readonly Vector2 StarCentre = new(0.5f, 0.47f);
    /// <summary>
    /// With the centre at 0.47 the top tip reaches v = 0.97 and the lower two about 0.066, so the
    /// whole star fits the square.
    /// </summary>
    private const float StarOuter = 0.5f, StarInner = 0.2f;

    /// <summary>The two outer corners of each of the star's ten triangles, worked out once: the test runs 16 times a pixel.</summary>
    private static readonly Vector2[] StarFan = BuildStarFan();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Star(float u, float v)
    {
        // inside test against the ten-cornered outline, as a fan of triangles from the centre
        for (int i = 0; i < 10; i++)
            if (Triangle(u, v, StarCentre, StarFan[2 * i], StarFan[2 * i + 1])) return true;
        return false;
    }

    /// <summary>
    /// Reads StarCentre, so the StarFan field must stay declared below it: static fields are
    /// initialised in textual order.
    /// </summary>
    private static Vector2[] BuildStarFan()
    {
        var fan = new Vector2[20];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees from straight up, with even steps starting at a tip: i = 0 joins
            // the tip at 90 degrees to the inner corner at 126.
            float a0 = MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? StarOuter : StarInner, r1 = i % 2 == 0 ? StarInner : StarOuter;
            fan[2 * i] = StarCentre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
            fan[2 * i + 1] = StarCentre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
        }
        return fan;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Lock(float u, float v)
    {
        bool keyhole = Circle(u, v, 0.5f, 0.36f, 0.07f) || Rect(u, v, 0.47f, 0.18f, 0.53f, 0.36f);
        if (RoundedRect(u, v, 0.18f, 0.06f, 0.82f, 0.56f, 0.06f)) return !keyhole;
        // the shackle: a half ring over the body with short legs
        bool arch = v >= 0.7f && Ring(u, v, 0.5f, 0.7f, 0.15f, 0.24f);
        // The legs continue the half ring (0.5 - 0.24 = 0.26, 0.5 - 0.15 = 0.35) and start at
        // 0.54, under the body's top at 0.56, so no gap shows.
        bool legs = v >= 0.54f && v < 0.7f && (Rect(u, v, 0.26f, 0, 0.35f, 1) || Rect(u, v, 0.65f, 0, 0.74f, 1));
        return arch || legs;
    }

    /// <summary>A speaker: a box and the cone widening to the right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Speaker(float u, float v)
    {
        if (Rect(u, v, 0.1f, 0.37f, 0.28f, 0.63f)) return true;
        if (u < 0.26f || u > 0.5f) return false;
        // The half height grows from 0.13, matching the box, to 0.36 at the right end.
        float t = (u - 0.26f) / 0.24f;
        return MathF.Abs(v - 0.5f) <= 0.13f + t * 0.23f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Waves(float u, float v)
    {
        // A cheap way out before Atan2; it trims nothing visible, as the inner arc's ends are at
        // about u = 0.59.
        if (u <= 0.56f) return false;
        float ang = MathF.Atan2(v - 0.5f, u - 0.5f);
        if (MathF.Abs(ang) > 0.9f) return false;
        return Ring(u, v, 0.5f, 0.5f, 0.15f, 0.22f) || Ring(u, v, 0.5f, 0.5f, 0.3f, 0.37f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Cross(float u, float v) =>
        Segment(u, v, new(0.62f, 0.34f), new(0.9f, 0.66f), 0.055f) || Segment(u, v, new(0.62f, 0.66f), new(0.9f, 0.34f), 0.055f);

    /// <summary>
    /// Points right; Shape mirrors or swaps u and v for the other directions. The shaft runs 0.06
    /// into the head so that they join.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Arrow(float u, float v) =>
        Rect(u, v, 0.12f, 0.4f, 0.56f, 0.6f) || Triangle(u, v, new(0.5f, 0.14f), new(0.9f, 0.5f), new(0.5f, 0.86f));
}
