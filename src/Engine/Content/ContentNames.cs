namespace TorqueTrails.Engine.Content;

/// <summary>
/// Marks a text field (or a list of texts) of a component, or of a row inside one, whose value names a
/// piece of content: the content check resolves it. <see cref="When"/> names a bool member of the same
/// object for fields whose meaning depends on a setting (a button's text is a scene name only for one
/// kind of button).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class NamesContentAttribute : Attribute
{
    public NamesContentAttribute(string kind) { Kind = kind; }

    /// <summary>What the name names: one of <see cref="ContentKinds"/> or a kind the game registers.</summary>
    public string Kind { get; }

    /// <summary>A bool field or property of the same object; the name is checked only while it is true.</summary>
    public string? When { get; set; }

    /// <summary>True when an empty text means "none" rather than a missing name.</summary>
    public bool EmptyMeansNone { get; set; }

    /// <summary>How the field's text meets the names content gives (for tags, object and button names, menus).</summary>
    public NameMatch By { get; set; }
}

/// <summary>
/// Marks a text field (or list of texts) whose value gives a piece of content its name, such as a tween's
/// id: every such value in the content is a known name of that kind for the content check.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class DefinesContentAttribute : Attribute
{
    public DefinesContentAttribute(string kind) { Kind = kind; }

    public string Kind { get; }
}

/// <summary>The kinds of content names the engine resolves by itself.</summary>
public static class ContentKinds
{
    /// <summary>A scene file under scenes/.</summary>
    public const string Scene = "scene";

    /// <summary>A template file under templates/.</summary>
    public const string Template = "template";

    /// <summary>A sound clip the library's clip provider knows.</summary>
    public const string Clip = "clip";

    /// <summary>An object's tag ("Untagged", the default, is no name).</summary>
    public const string Tag = "tag";

    /// <summary>An object's name, as code finds or recognises objects by it.</summary>
    public const string ObjectName = "object name";
}

/// <summary>The tags the engine itself looks for.</summary>
[MatchesContent(ContentKinds.Tag)]
public static class EngineTags
{
    /// <summary>The camera that draws the scene (<see cref="Camera.main"/>).</summary>
    public const string MainCamera = "MainCamera";
}
