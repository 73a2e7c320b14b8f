namespace TorqueTrails.Levels;

/// <summary>
/// Something wrong with a level description: the level, the field of the description it comes from
/// ("checkpoints[1]", "pieces[0] (gate)"; empty when it is about the whole level) and why.
/// </summary>
public sealed record LevelProblem(string Level, string Field, string Reason)
{
    /// <summary>
    /// The fields of the description the problem lies on, its own field first ("pieces[0] (gate)",
    /// "tracks[1]"): an editor marks each. Empty when the problem is the whole level's.
    /// </summary>
    public IReadOnlyList<string> Parts { get; init; } = [];

    /// <summary>Where in the riding plane the problem is, when it has a place (x along the track, y up).</summary>
    public System.Numerics.Vector2? At { get; init; }

    /// <summary>
    /// The list and index a field of the description names: "checkpoints[1]" is ("checkpoints", 1),
    /// "pieces[0] (gate)" and "tracks[2] piece 3 'to 4 5'" likewise; a top-level field ("spawn") has index -1.
    /// </summary>
    public static (string List, int Index) PartOf(string field)
    {
        int end = field.IndexOfAny([' ', ':', '.']);
        var head = end < 0 ? field : field[..end];
        int open = head.IndexOf('[');
        if (open > 0 && head.EndsWith(']') && int.TryParse(head.AsSpan(open + 1, head.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i))
            return (head[..open], i);
        return (head, -1);
    }

    /// <summary>Two problems are the same when they say the same of the same field; where they are shown is no part of it.</summary>
    public bool Equals(LevelProblem? other) =>
        other is not null && Level == other.Level && Field == other.Field && Reason == other.Reason;

    public override int GetHashCode() => HashCode.Combine(Level, Field, Reason);

    public override string ToString() => Level + ": " + (Field.Length > 0 ? Field + ": " : "") + Reason;
}

/// <summary>
/// A description that cannot be built, thrown from deep inside the builder and turned into a
/// <see cref="LevelProblem"/> where the level is known.
/// </summary>
public sealed class LevelException : Exception
{
    public LevelException(string field, string reason)
    {
        Field = field;
        Reason = reason;
    }

    /// <summary>A problem of the whole level (or one whose reason names its own spot).</summary>
    public LevelException(string reason) : this("", reason) { }

    /// <summary>The level, when the thrower knows it; otherwise whoever catches it fills it in.</summary>
    public string? Level { get; init; }

    public string Field { get; }

    public string Reason { get; }

    public LevelProblem Problem(string level) => new(Level ?? level, Field, Reason) { Parts = Field.Length > 0 ? [Field] : [] };

    public override string Message => Level != null ? Problem(Level).ToString() : (Field.Length > 0 ? Field + ": " : "") + Reason;
}
