using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Engine.Content;

/// <summary>
/// Numbers of a content tree, whether parsed from a file or made in code (a built scene holds ints,
/// floats and doubles): each reads as its text in a file would, so a built scene loads exactly as the
/// same scene written out and read back.
/// </summary>
internal static class JsonNumber
{
    public static bool TryDouble(JsonValue v, out double d)
    {
        d = 0;
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        // parsed text reads as it always has (a number past a double's range says so where it is caught)
        if (v.TryGetValue<JsonElement>(out _)) { d = v.GetValue<double>(); return true; }
        if (v.TryGetValue(out d)) return true;
        if (v.TryGetValue(out int i)) { d = i; return true; }
        if (v.TryGetValue(out long l)) { d = l; return true; }
        if (v.TryGetValue(out float f)) { d = f; return true; }
        if (v.TryGetValue(out decimal m)) { d = (double)m; return true; }
        if (v.TryGetValue(out short s)) { d = s; return true; }
        if (v.TryGetValue(out byte b)) { d = b; return true; }
        return false;
    }

    /// <summary>A whole number: a parsed one without a fraction, or a value made in code that its text would show as one.</summary>
    public static bool TryInt(JsonValue v, out int i)
    {
        i = 0;
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue(out i)) return true;
        // made in code: a double written out as "5" reads back as the whole number 5
        if (v.TryGetValue<JsonElement>(out _) || !TryDouble(v, out var d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        i = (int)d;
        return true;
    }
}
