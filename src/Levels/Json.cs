/*
 * Builds content objects as JSON node trees and turns a finished tree into file text. Component
 * fields, vectors and scales pass through one converter that rounds numbers and copies nodes,
 * while the object builder attaches its other nodes directly. No state changes between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Levels;

/// <summary>Small builders for content objects, so the level and rider read as code.</summary>
public static class J
{
    public static JsonArray V(params double[] xs)
    {
        var a = new JsonArray();
        foreach (var x in xs) a.Add(Node(x));
        return a;
    }

    /// <summary>
    /// A null value is written as an explicit JSON null, not left out; a repeated key keeps its
    /// last value.
    /// </summary>
    public static JsonObject C(string type, params (string Key, object? Value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = Node(v);
        return o;
    }

    /// <summary>
    /// Rounds to four decimals, so 0.1f, which widens to 0.10000000149, is written as 0.1. An
    /// existing node is cloned because a node can have only one parent. A type without a case, such
    /// as long, throws.
    /// </summary>
    public static JsonNode? Node(object? v) => v switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        float f => JsonValue.Create(Math.Round((double)f, 4)),
        double d => JsonValue.Create(Math.Round(d, 4)),
        string[] ss => new JsonArray(ss.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
        _ => throw new ArgumentException("cannot write " + v.GetType()),
    };

    /// <summary>
    /// Parts left null, and empty lists, get no key. Position, rotation, components and children
    /// are attached uncloned, so a node that already has a parent throws.
    /// </summary>
    public static JsonObject O(string name, JsonArray? pos = null, JsonArray? rot = null, object? scale = null,
        string? tag = null, bool? active = null, JsonObject[]? comps = null, JsonObject[]? children = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag != null) o["tag"] = tag;
        if (active != null) o["active"] = active.Value;
        if (pos != null) o["position"] = pos;
        if (rot != null) o["rotation"] = rot;
        // Takes a single number or a vector; the clone lets one array serve several objects.
        if (scale != null) o["scale"] = Node(scale);
        if (comps != null && comps.Length > 0) o["components"] = new JsonArray(comps.Cast<JsonNode?>().ToArray());
        if (children != null && children.Length > 0) o["children"] = new JsonArray(children.Cast<JsonNode?>().ToArray());
        return o;
    }

    /// <summary>A drawn box (or other primitive) with a colour.</summary>
    public static JsonObject Mesh(string mesh, string colour, bool isStatic = false) =>
        C("MeshRenderer", ("mesh", mesh), ("sharedMaterial", colour), ("isStatic", isStatic));

    /// <summary>A glowing look that reads the same from every side (pickups that spin).</summary>
    public static JsonObject Glow(string mesh, string colour) =>
        C("MeshRenderer", ("mesh", mesh), ("sharedMaterial", new JsonObject { ["color"] = colour, ["unlit"] = true }));

    public static JsonObject Prop(string name, string mesh, string colour, JsonArray pos, JsonArray scale, JsonArray? rot = null, bool isStatic = true, params JsonObject[] children) =>
        O(name, pos, rot, scale, comps: [Mesh(mesh, colour, isStatic)], children: children);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The text a content file holds: indented JSON after a comment line, if any.</summary>
    public static string Text(JsonNode node, string? comment = null)
    {
        var sb = new StringBuilder();
        // The text must stay on one line: a line break would end the comment early and spoil the
        // JSON.
        if (comment != null) sb.Append("// ").Append(comment).Append('\n');
        sb.Append(node.ToJsonString(Indented)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Creates missing folders first and overwrites an existing file.
    /// </summary>
    public static void Write(string path, JsonNode node, string? comment = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Text(node, comment));
    }

    /// <summary>
    /// Invariant culture keeps the decimal separator a dot: 1.23456 gives "1.235", 2 gives "2".
    /// </summary>
    public static string F(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}
