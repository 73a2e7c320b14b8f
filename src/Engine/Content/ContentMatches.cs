using System.Runtime.CompilerServices;

namespace TorqueTrails.Engine.Content;

/// <summary>How a name the code matches meets a name that content gives.</summary>
public enum NameMatch
{
    /// <summary>The two are the same text.</summary>
    Exact,

    /// <summary>The content's name contains the code's: a tag "FallDownCollider" answers "Fall".</summary>
    Contains,
}

/// <summary>
/// Marks a static class whose constant texts are names the code matches against content (tags, object
/// names, button names, menu names). The content check finds each of them in the content, and each name
/// of that kind the content gives in one of them (or in a content field that names it), so a rename on
/// either side is reported with the file and the name instead of a control that silently does nothing.
/// The class is where the code takes the names from: a switch over button names uses its constants.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class MatchesContentAttribute : Attribute
{
    public MatchesContentAttribute(string kind, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        Kind = kind;
        File = file;
        Line = line;
    }

    /// <summary>The kind of the names: <see cref="ContentKinds.Tag"/>, <see cref="ContentKinds.ObjectName"/> or a game's own.</summary>
    public string Kind { get; }

    /// <summary>How the code compares a name with the content's.</summary>
    public NameMatch By { get; set; }

    /// <summary>
    /// False for names the code answers though no content of the game carries them (an alias a screen
    /// also answers, a name sent by code): they are not looked for, and still answer content that gives them.
    /// </summary>
    public bool InContent { get; set; } = true;

    /// <summary>The source file that declares the names, for the check's report.</summary>
    public string File { get; }

    public int Line { get; }
}
