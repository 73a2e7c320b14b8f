namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// Paints surface textures from their recipes: a grey detail around mid grey (the material's colour
/// tints it) that tiles seamlessly, and an alpha that is 0 where a painted mark (a lane line) goes.
/// u runs along the track (world X), v across it on surfaces that face up and upward on the others.
/// </summary>
public static class TextureArt
{
    /// <summary>RGBA bytes, top row first (size x size x 4). The same recipe always gives the same pixels.</summary>
    public static byte[] Render(TextureRecipe r)
    {
        int n = r.size;
        var px = new byte[n * n * 4];
        int cells = Math.Max(1, (int)MathF.Round(n / r.grain));
        uint seed = (uint)r.seed * 2654435761u;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                float fine = Fbm(u, v, cells, seed) - 0.5f;
                float detail = 0.5f + fine * r.noise * 0.6f;
                float mark = 0f;
                Paint(r, u, v, seed, cells, ref detail, ref mark);
                int o = (y * n + x) * 4;
                byte g = (byte)Math.Clamp((int)(detail * 255f + 0.5f), 0, 255);
                // a little warmth and coolness in the grain keeps flat colours from looking printed
                px[o] = (byte)Math.Clamp(g + (int)(fine * 6), 0, 255);
                px[o + 1] = g;
                px[o + 2] = (byte)Math.Clamp(g - (int)(fine * 6), 0, 255);
                px[o + 3] = (byte)Math.Clamp((int)((1f - mark) * 255f + 0.5f), 0, 255);
            }
        }
        return px;
    }

    private static void Paint(TextureRecipe r, float u, float v, uint seed, int cells, ref float d, ref float mark)
    {
        float c = r.contrast;
        int lines = Math.Max(1, r.lines);
        switch (r.pattern)
        {
            case TexturePattern.Asphalt:
            {
                // bright stones in the tar, and the lane paint: solid edges, a dashed middle
                float stone = Hash(Cell(u, cells * 2), Cell(v, cells * 2), seed + 7) > 0.93f ? 0.12f : 0f;
                d += stone * c;
                if (r.markWidth > 0)
                {
                    float w = r.markWidth / 2;
                    bool edge = MathF.Abs(v - 0.1f) < w || MathF.Abs(v - 0.9f) < w;
                    bool dash = MathF.Abs(v - 0.5f) < w && Frac(u * lines) < 0.55f;
                    if (edge || dash) mark = 0.92f - 0.25f * Hash(Cell(u, cells), Cell(v, cells), seed + 3);
                }
                break;
            }
            case TexturePattern.Concrete:
            {
                float blotch = Fbm(u, v, 4, seed + 11) - 0.5f;
                d += blotch * 0.25f * c;
                float ju = Frac(u * lines), jv = Frac(v * lines);
                if (MathF.Min(ju, 1 - ju) < 0.012f * lines || MathF.Min(jv, 1 - jv) < 0.012f * lines) d -= 0.18f * c;
                break;
            }
            case TexturePattern.Grass:
            {
                // blades: noise stretched upward, darker clumps between
                float blades = Fbm(u, v * 0.15f, cells, seed + 5) - 0.5f;
                float clumps = Fbm(u, v, 5, seed + 9) - 0.5f;
                d += blades * 0.5f * c + clumps * 0.3f * c;
                break;
            }
            case TexturePattern.Dirt:
            {
                float clods = Fbm(u, v, 6, seed + 13) - 0.5f;
                d += clods * 0.4f * c;
                float h = Hash(Cell(u, cells * 2), Cell(v, cells * 2), seed + 17);
                if (h > 0.95f) d += 0.15f * c;
                else if (h < 0.04f) d -= 0.15f * c;
                break;
            }
            case TexturePattern.Sand:
            {
                float ripple = MathF.Sin(MathF.Tau * (v * lines + 0.25f * MathF.Sin(MathF.Tau * u * 2)));
                d += ripple * 0.08f * c;
                break;
            }
            case TexturePattern.Planks:
            {
                int plank = (int)(v * lines);
                float pv = Frac(v * lines);
                // each board its own tone and grain, butt joints at a spot of their own
                float tone = Hash(plank, 0, seed + 19) - 0.5f;
                float grain = Fbm(u, v * 0.08f, cells, seed + 23 + (uint)plank) - 0.5f;
                d += tone * 0.18f * c + grain * 0.35f * c;
                float joint = Hash(plank, 1, seed + 29);
                if (pv < 0.06f || pv > 0.94f || MathF.Abs(Frac(u - joint)) < 0.01f) d -= 0.22f * c;
                break;
            }
            case TexturePattern.Metal:
            {
                // brushed along u, a diamond tread and rivets at the plate corners
                float brushed = Fbm(u, v * 0.05f, cells, seed + 31) - 0.5f;
                d += brushed * 0.2f * c;
                float a = Frac(u * lines * 2 + v * lines * 2), b = Frac(u * lines * 2 - v * lines * 2);
                if (MathF.Abs(a - 0.5f) < 0.08f && MathF.Abs(b - 0.5f) < 0.3f) d += 0.12f * c;
                float pu = Frac(u * lines / 2), pv = Frac(v * lines / 2);
                float du = MathF.Min(pu, 1 - pu), dv = MathF.Min(pv, 1 - pv);
                if (du * du + dv * dv < 0.0025f) d += 0.2f * c;
                break;
            }
            case TexturePattern.Water:
            {
                float wave = MathF.Sin(MathF.Tau * (u * lines + Fbm(u, v, 4, seed + 37) * 1.5f));
                float glint = MathF.Max(0, wave) * MathF.Max(0, MathF.Sin(MathF.Tau * v * lines));
                d += (wave * 0.06f + glint * glint * 0.25f) * c;
                break;
            }
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static int Cell(float t, int cells) => (int)(t * cells) % cells;

    private static float Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Value noise on a lattice that wraps at <paramref name="cells"/>, so the texture tiles.</summary>
    private static float Noise(float u, float v, int cells, uint seed)
    {
        float x = Frac(u) * cells, y = Frac(v) * cells;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
        x0 %= cells; y0 %= cells;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float u, float v, int cells, uint seed)
    {
        float sum = 0, amp = 0.5f, total = 0;
        int c = Math.Max(1, cells / 4);
        for (int o = 0; o < 3; o++)
        {
            sum += Noise(u, v, c, seed + (uint)o * 101u) * amp;
            total += amp;
            amp *= 0.5f;
            c *= 2;
        }
        return sum / total;
    }
}
