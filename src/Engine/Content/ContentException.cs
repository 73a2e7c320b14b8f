namespace TorqueTrails.Engine.Content;

/// <summary>A content file that cannot be loaded: the message names the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public static ContentException At(string file, string? objectPath, string? field, string problem)
    {
        var s = file;
        if (!string.IsNullOrEmpty(objectPath)) s += ": " + objectPath;
        if (!string.IsNullOrEmpty(field)) s += ": field '" + field + "'";
        return new ContentException(s + ": " + problem);
    }
}

/// <summary>A parsed scene or template file, ready to build on the main thread.</summary>
public sealed class SceneDocument
{
    public SceneDocument(string file, System.Text.Json.Nodes.JsonObject root)
    {
        File = file;
        Root = root;
    }

    public string File { get; }
    public System.Text.Json.Nodes.JsonObject Root { get; }
}

/// <summary>What checking one content file found: its problems (all of them) and the objects it built.</summary>
public sealed class ContentFileCheck
{
    public ContentFileCheck(string file, IReadOnlyList<ContentException> problems, IReadOnlyList<SceneObject> roots)
    {
        File = file;
        Problems = problems;
        Roots = roots;
    }

    public string File { get; }
    public IReadOnlyList<ContentException> Problems { get; }
    public IReadOnlyList<SceneObject> Roots { get; }
}
