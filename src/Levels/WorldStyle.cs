using System.Reflection;
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>Writes the objects of one prop, obstacle or scenery kind from its settings in a level description.</summary>
internal delegate IEnumerable<JsonObject> PropBuilder(LevelContext ctx, PieceSpec spec);

/// <summary>An obstacle's look: the drawn parts (in a unit box centred on the obstacle) and its size.</summary>
internal sealed record ObstacleLook(float Width, float Height, float Depth, JsonObject[] Parts);

/// <summary>
/// How a world looks: its sky, light, fog and curvature, the colours of its surfaces, the ground and
/// background it lays under every level, and the props, obstacles and scenery streams its levels
/// can name by kind. A world is a subclass of this; the tool finds every subclass by itself, so a new
/// world is one new file.
/// </summary>
internal abstract class WorldStyle
{
    /// <summary>The world's name as levels give it ("Airport", "Forest", "Water").</summary>
    public abstract string Name { get; }

    /// <summary>The order of the worlds in the build (airport first).</summary>
    public abstract int Order { get; }

    // ---- look ----
    public virtual string SkyTop => "#3A7BD5";
    public virtual string SkyHorizon => "#CFE8FF";
    public virtual string Background => "#9CC9F5";
    public virtual string LightColor => "#FFF4E0";
    public virtual double LightIntensity => 1.1;
    public virtual double[] LightRotation => [50, -30, 0];
    public virtual string Ambient => "#8A93A8";
    public virtual string FogColor => "#CFE8FF";
    public virtual double FogStart => 160;
    public virtual double FogEnd => 480;

    /// <summary>Curved world: amplitudes, approach rate, flip period and the flat distance around the camera.</summary>
    public virtual (double EndX, double EndY, double Speed, double Time, double Dist) Curve => (0.0004, 0.0005, 1.0, 8, 12);

    /// <summary>The surfaces a track can name, the usual one first.</summary>
    public virtual string[] Surfaces => [""];

    /// <summary>The colour of a ridden surface by its name; "" is the world's usual surface.</summary>
    public abstract string SurfaceColor(string surface);

    /// <summary>The texture recipe (content/textures.json) a track of this surface is painted with, or null for plain colour.</summary>
    public virtual string? SurfaceTexture(string surface) => null;

    /// <summary>The same prop, its surface painted with a texture recipe (mapped in world space by the renderer).</summary>
    protected static JsonObject Textured(JsonObject prop, string texture)
    {
        foreach (var c in prop["components"]!.AsArray())
            if ((string?)c!["type"] == "MeshRenderer" && c["sharedMaterial"] is JsonValue colour)
                c["sharedMaterial"] = new JsonObject { ["color"] = colour.GetValue<string>(), ["texture"] = texture };
        return prop;
    }

    // ---- content ----

    /// <summary>The ground, verges and far background under the whole level.</summary>
    public abstract IEnumerable<JsonObject> Ground(LevelContext ctx);

    /// <summary>Props scattered along the level when it asks to be dressed (kept clear of the riding line).</summary>
    public virtual IEnumerable<JsonObject> Dress(LevelContext ctx) => [];

    /// <summary>Props by kind, on top of the ones every world has.</summary>
    protected abstract Dictionary<string, PropBuilder> WorldProps { get; }

    /// <summary>Obstacles (crash on touch) by kind.</summary>
    protected abstract Dictionary<string, ObstacleLook> WorldObstacles { get; }

    /// <summary>Scenery streams placed ahead of the rider by kind.</summary>
    protected virtual Dictionary<string, PropBuilder> WorldScenery => new();

    /// <summary>Ridden pieces of the world's own by kind (written into the level and its solids by the builder).</summary>
    protected virtual Dictionary<string, Action<LevelContext, PieceSpec>> WorldPieces => new();

    /// <summary>The look of a solid block or platform the rider rides on.</summary>
    public virtual string BlockColor => "#8D99AE";

    public virtual string PlankColor => "#8B5E3C";

    /// <summary>The floor drawn at the bottom of a pit.</summary>
    public virtual string PitColor => "#1D3557";

    public virtual string BallColor => "#F94144";

    public bool TryProp(string kind, out PropBuilder builder)
    {
        if (WorldProps.TryGetValue(kind, out builder!)) return true;
        return CommonProps.TryGetValue(kind, out builder!);
    }

    public bool TryObstacle(string kind, out ObstacleLook look) => WorldObstacles.TryGetValue(kind, out look!);

    public bool TryScenery(string kind, out PropBuilder builder) => WorldScenery.TryGetValue(kind, out builder!);

    public bool TryPiece(string kind, out Action<LevelContext, PieceSpec> builder) => WorldPieces.TryGetValue(kind, out builder!);

    public IEnumerable<string> PieceKinds => WorldPieces.Keys.Order();

    public IEnumerable<string> PropKinds => WorldProps.Keys.Concat(CommonProps.Keys).Order();

    public IEnumerable<string> ObstacleKinds => WorldObstacles.Keys.Order();

    public IEnumerable<string> SceneryKinds => WorldScenery.Keys.Order();

    /// <summary>Props every world has: plain shapes with a colour, placed and sized by the description.</summary>
    private static readonly Dictionary<string, PropBuilder> CommonProps = new()
    {
        ["box"] = (ctx, s) => [Shape(ctx, s, "box")],
        ["cylinder"] = (ctx, s) => [Shape(ctx, s, "cylinder")],
        ["sphere"] = (ctx, s) => [Shape(ctx, s, "sphere")],
        // a board behind the track whose words read in the world: what the next stretch asks of the rider
        ["sign"] = Sign.Build,
    };

    private static JsonObject Shape(LevelContext ctx, PieceSpec s, string mesh)
    {
        float x = s.Num("x");
        float z = s.Num("z", 6);
        var size = s.Args["size"] is JsonArray a && a.Count == 3 ? a.Select(n => JsonNumbers.TryGet(n, out var v) ? (double)LevelNumbers.Bounded(v, s.Spot, "\"size\"") : throw new LevelException(s.Spot, "\"size\" must be three numbers")).ToArray() : [1.0, 1.0, 1.0];
        float y = s.Num("y", ctx.Ground(x) + (float)size[1] / 2);
        return Prop(ctx.Unique(s.Str("name", "Prop")), mesh, s.Str("color", "#AAAAAA"), V(x, y, z), V(size), s.Has("rot") ? V(s.Num("rot"), 0, 0) : null);
    }

    // ---- finding the worlds ----

    private static readonly Lazy<Dictionary<string, WorldStyle>> All = new(() =>
        typeof(WorldStyle).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(WorldStyle).IsAssignableFrom(t))
            .Select(t => (WorldStyle)Activator.CreateInstance(t, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, null, null)!)
            .ToDictionary(w => w.Name, StringComparer.Ordinal));

    public static IReadOnlyCollection<WorldStyle> Worlds => All.Value.Values;

    public static WorldStyle Find(string name, string level) =>
        All.Value.TryGetValue(name, out var w) ? w
        : throw new LevelException("world", "unknown world '" + name + "' (known: " + string.Join(", ", All.Value.Keys.Order()) + ")") { Level = level };
}
