using System.Numerics;

namespace TorqueTrails.Levels;

/// <summary>
/// What the worlds offer a level's author, for an editor: the worlds by name, each one's surfaces,
/// obstacles and pieces of its own, the size of an obstacle and the colours a level is drawn in.
/// </summary>
public static class LevelWorlds
{
    /// <summary>The worlds in build order.</summary>
    public static IReadOnlyList<string> Names => WorldStyle.Worlds.OrderBy(w => w.Order).Select(w => w.Name).ToArray();

    /// <summary>
    /// The sky: the game's look over an airport track (its levels are the airport's). A description
    /// asks for it with "world": "Airport" and "look": {"sky": true}; the builder builds the airport level.
    /// </summary>
    public const string Sky = "Sky";

    /// <summary>The looks a level can have: the worlds, then the sky over the airport's tracks.</summary>
    public static IReadOnlyList<string> Looks => [.. Names, Sky];

    public static bool Exists(string world) => WorldStyle.Worlds.Any(w => w.Name == world);

    public static IReadOnlyList<string> Surfaces(string world) => Style(world).Surfaces;

    public static IReadOnlyList<string> Obstacles(string world) => Style(world).ObstacleKinds.ToArray();

    /// <summary>The world's pieces: the common ones, then its own.</summary>
    public static IReadOnlyList<string> PieceKinds(string world) => Pieces.Kinds.Concat(Style(world).PieceKinds).ToArray();

    /// <summary>An obstacle's width and height, or a metre square for a kind the world lacks.</summary>
    public static Vector2 ObstacleSize(string world, string kind) =>
        Style(world).TryObstacle(kind, out var look) ? new Vector2(look.Width, look.Height) : Vector2.One;

    /// <summary>The sky's top and horizon colours and a surface's colour ("#RRGGBB"), as the level's scene has them.</summary>
    public static (string SkyTop, string SkyHorizon) SkyColours(string world)
    {
        var w = Style(world);
        return (w.SkyTop, w.SkyHorizon);
    }

    /// <summary>The colour of a surface in a world; the world's usual one for a surface it lacks.</summary>
    public static string SurfaceColor(string world, string surface)
    {
        var w = Style(world);
        try { return w.SurfaceColor(surface); }
        catch (LevelException) { return w.SurfaceColor(""); }
    }

    private static WorldStyle Style(string world) => WorldStyle.Find(world, "");
}
