namespace TorqueTrails.Levels;

/// <summary>
/// Something wrong with a level description: the level, the field of the description it comes from
/// ("checkpoints[1]", "pieces[0] (gate)"; empty when it is about the whole level) and why.
/// </summary>
public sealed record LevelProblem(string Level, string Field, string Reason)
{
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

    public LevelProblem Problem(string level) => new(Level ?? level, Field, Reason);

    public override string Message => Level != null ? Problem(Level).ToString() : (Field.Length > 0 ? Field + ": " : "") + Reason;
}
