using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Engine;

/// <summary>The kinds of surface a texture recipe paints.</summary>
public enum TexturePattern { Plain, Asphalt, Concrete, Grass, Dirt, Sand, Planks, Metal, Water }

/// <summary>
/// How to paint one surface texture: the backend makes it from this when a scene loads. The
/// texture is a grey detail around mid grey (so a material's colour tints it) with painted marks
/// (lane lines) kept apart for the surfaces that face up.
/// </summary>
public sealed class TextureRecipe
{
    public string name = "";
    public TexturePattern pattern;
    /// <summary>Pixels along a side: a power of two from 16 to 512.</summary>
    public int size = 128;
    /// <summary>Metres of world one repeat of the texture covers.</summary>
    public float period = 4f;
    /// <summary>Strength of the fine grain, 0 to 1.</summary>
    public float noise = 0.3f;
    /// <summary>Size of a grain blob in pixels, 1 to 64.</summary>
    public float grain = 2f;
    /// <summary>Strength of the pattern (joints, planks, ripples), 0 to 1.</summary>
    public float contrast = 0.5f;
    /// <summary>Seams, lanes or ripples per repeat, 0 to 32.</summary>
    public int lines = 4;
    /// <summary>Colour of painted marks (lane lines).</summary>
    public Color mark = new(0.96f, 0.96f, 0.92f);
    /// <summary>Width of a painted mark as a share of a repeat, 0 to 0.5 (0: none).</summary>
    public float markWidth;
    public int seed = 1;

    /// <summary>The first value out of range as (field, problem), or null when the recipe is sound.</summary>
    public (string Field, string Problem)? Check()
    {
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        if (size < 16 || size > 512 || (size & (size - 1)) != 0) return ("size", size + " is not a power of two from 16 to 512");
        if (!float.IsFinite(period) || period < 0.1f || period > 100f) return ("period", F(period) + " is outside 0.1 to 100 metres");
        if (!float.IsFinite(noise) || noise < 0f || noise > 1f) return ("noise", F(noise) + " is outside 0 to 1");
        if (!float.IsFinite(grain) || grain < 1f || grain > 64f) return ("grain", F(grain) + " is outside 1 to 64 pixels");
        if (!float.IsFinite(contrast) || contrast < 0f || contrast > 1f) return ("contrast", F(contrast) + " is outside 0 to 1");
        if (lines < 0 || lines > 32) return ("lines", lines + " is outside 0 to 32");
        if (!float.IsFinite(markWidth) || markWidth < 0f || markWidth > 0.5f) return ("markWidth", F(markWidth) + " is outside 0 to 0.5");
        foreach (var (f, v) in new[] { ("mark.r", mark.r), ("mark.g", mark.g), ("mark.b", mark.b) })
            if (!float.IsFinite(v) || v < 0f || v > 1f) return (f, F(v) + " is outside 0 to 1");
        return null;
    }
}

/// <summary>
/// The texture recipes of the content (textures.json), by name. A recipe with a value out of range,
/// an unknown field or a repeated name is refused with the file, the recipe and the field.
/// </summary>
public sealed class TextureRecipes
{
    private readonly Dictionary<string, TextureRecipe> _byName = new(StringComparer.Ordinal);

    public static readonly TextureRecipes Empty = new();

    public IReadOnlyCollection<TextureRecipe> All => _byName.Values;

    public TextureRecipe? Get(string name) => _byName.TryGetValue(name, out var r) ? r : null;

    /// <summary>Reads a recipe file; a missing file is an empty book.</summary>
    public static TextureRecipes Load(string file)
    {
        if (!File.Exists(file)) return new TextureRecipes();
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw ContentException.At(file, null, null, "cannot be read: " + e.Message); }
        return Parse(text, file);
    }

    public static TextureRecipes Parse(string json, string file)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, null, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw ContentException.At(file, null, null, "not valid JSON: " + e.Message); }
        if (root is not JsonObject o || o["textures"] is not JsonArray list) throw ContentException.At(file, null, "textures", "missing or not a list");
        var book = new TextureRecipes();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject ro) throw ContentException.At(file, "textures[" + i + "]", null, "each entry must be an object");
            string where = ro["name"] is JsonValue nv && nv.TryGetValue<string>(out var n) ? n : "textures[" + i + "]";
            var r = Read(ro, file, where);
            if (r.name.Length == 0) throw ContentException.At(file, where, "name", "missing");
            if (!book._byName.TryAdd(r.name, r)) throw ContentException.At(file, where, "name", "a second recipe with this name");
            if (r.Check() is { } bad) throw ContentException.At(file, where, bad.Field, bad.Problem);
        }
        return book;
    }

    private static TextureRecipe Read(JsonObject o, string file, string where)
    {
        var r = new TextureRecipe();
        foreach (var (key, value) in o)
        {
            ContentException Bad(string what) => ContentException.At(file, where, key, what);
            float Num()
            {
                if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return (float)v.GetValue<double>();
                throw Bad("expected a number");
            }
            int Whole()
            {
                if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i)) return i;
                throw Bad("expected a whole number");
            }
            string Str() => value is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Bad("expected a text");
            switch (key)
            {
                case "name": r.name = Str(); break;
                case "pattern":
                    r.pattern = Enum.TryParse<TexturePattern>(Str(), true, out var p) && Enum.IsDefined(p) ? p
                        : throw Bad("'" + Str() + "' is not one of " + string.Join(", ", Enum.GetNames<TexturePattern>()).ToLowerInvariant());
                    break;
                case "size": r.size = Whole(); break;
                case "period": r.period = Num(); break;
                case "noise": r.noise = Num(); break;
                case "grain": r.grain = Num(); break;
                case "contrast": r.contrast = Num(); break;
                case "lines": r.lines = Whole(); break;
                case "markWidth": r.markWidth = Num(); break;
                case "seed": r.seed = Whole(); break;
                case "mark": r.mark = Color.TryParseHex(Str(), out var c) ? c : throw Bad("'" + Str() + "' is not a colour (#RRGGBB)"); break;
                default: throw Bad("unknown field of a texture recipe");
            }
        }
        return r;
    }
}
