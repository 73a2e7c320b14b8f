using System.Text;

namespace TorqueTrails.Game.Online;

/// <summary>
/// Display names: 3 to 16 characters of the game's font (letters and digits of Latin-1, spaces,
/// '-', '_' and '.'), no space at either end or two in a row, so a name prints the same on every
/// player's level list and carries nothing a terminal, a log or a page would read as markup.
/// </summary>
public static class PlayerNames
{
    public const int MinLength = 3, MaxLength = 16;

    /// <summary>The name as stored (composed form), or null with why it is refused.</summary>
    public static string? Check(string? raw, out string why)
    {
        why = "";
        if (raw == null) { why = "a name is needed"; return null; }
        string name;
        try { name = raw.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { why = "the name is not valid text"; return null; }
        if (name.Length < MinLength || name.Length > MaxLength) { why = "a name has " + MinLength + " to " + MaxLength + " characters"; return null; }
        if (name[0] == ' ' || name[^1] == ' ') { why = "a name does not start or end with a space"; return null; }
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) { why = "a name has no control characters"; return null; }
            if (c == ' ' && name[i - 1] == ' ') { why = "a name has no two spaces in a row"; return null; }
            if (!Allowed(c)) { why = "a name has only letters, digits, spaces, '-', '_' and '.'"; return null; }
        }
        return name;
    }

    private static bool Allowed(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' ' or '-' or '_' or '.'
        || (c >= '\u00C0' && c <= '\u00FF' && c != '\u00D7' && c != '\u00F7');

    /// <summary>What two names are compared by: one player per name, whatever its case.</summary>
    public static string Key(string name) => name.ToLowerInvariant();
}
