using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// Each world's sky dressing: its clouds and its two or three layers of distant scenery, far to near
/// (the airport's hills and city, the jungle's ridges and canopy, the sea's islands and swell, the sky
/// world's cloud banks). The level controller puts the world's backdrop up when its level is created.
/// </summary>
public static class WorldLook
{
    private static BackdropLayer L(BackdropShape shape, string colour, float height, float parallax, float haze, int seed, float width = 80f)
    {
        Color.TryParseHex(colour, out var c);
        return new BackdropLayer { shape = shape, color = c, height = height, parallax = parallax, haze = haze, seed = seed, width = width };
    }

    private static Backdrop Airport() => new()
    {
        name = "airport",
        clouds = 6,
        layers =
        {
            L(BackdropShape.Hills, "#7C9CB8", 0.16f, 0.04f, 0.45f, 3, 200f),
            L(BackdropShape.Skyline, "#8A9BB0", 0.11f, 0.08f, 0.35f, 5, 160f),
            L(BackdropShape.Hills, "#7FA46A", 0.05f, 0.16f, 0.25f, 9, 90f),
        },
    };

    private static Backdrop Jungle() => new()
    {
        name = "jungle",
        clouds = 4,
        cloudColor = new Color(1f, 1f, 0.96f, 0.75f),
        layers =
        {
            L(BackdropShape.Hills, "#4E7D6B", 0.22f, 0.04f, 0.5f, 4, 200f),
            L(BackdropShape.Trees, "#3F6E3A", 0.14f, 0.09f, 0.3f, 6, 140f),
            L(BackdropShape.Trees, "#2F5A2A", 0.08f, 0.18f, 0.15f, 8, 90f),
        },
    };

    private static Backdrop Water() => new()
    {
        name = "water",
        clouds = 7,
        layers =
        {
            L(BackdropShape.Islands, "#6F9A8A", 0.12f, 0.03f, 0.45f, 2, 220f),
            L(BackdropShape.Islands, "#5E8C6C", 0.07f, 0.07f, 0.3f, 7, 150f),
            L(BackdropShape.Waves, "#2E7DAF", 0.03f, 0.2f, 0.2f, 5, 60f),
        },
    };

    private static Backdrop Sky() => new()
    {
        name = "sky",
        clouds = 10,
        cloudDrift = 1.2f,
        layers =
        {
            // cloud banks lit by the low sun on the horizon, rose far off and lilac nearer
            L(BackdropShape.Hills, "#F3C6D6", 0.12f, 0.05f, 0.3f, 12, 180f),
            L(BackdropShape.Hills, "#D8C3EA", 0.07f, 0.12f, 0.15f, 14, 110f),
        },
    };

    /// <summary>The backdrop of a world, by a world name or a level name that contains it; null for none.</summary>
    public static Backdrop? For(string name)
    {
        if (name.Contains("Airport", StringComparison.OrdinalIgnoreCase)) return Airport();
        if (name.Contains("Forest", StringComparison.OrdinalIgnoreCase) || name.Contains("Jungle", StringComparison.OrdinalIgnoreCase)) return Jungle();
        if (name.Contains("Water", StringComparison.OrdinalIgnoreCase)) return Water();
        if (name.Contains("Sky", StringComparison.OrdinalIgnoreCase)) return Sky();
        return null;
    }
}
