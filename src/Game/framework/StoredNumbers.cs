using System.Globalization;
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Reads of the stored economy values (balance, owned flags, chosen indices, upgrade levels) that
/// may have been damaged: an old version's wrap, a hand-edited file, text where a number belongs.
/// A bad value reads as the nearest valid one, says so once in the log and is stored back as that
/// value, so the next save holds something valid and the warning does not repeat.
/// </summary>
public static class StoredNumbers
{
    // GetString hands back this very instance when the key holds no text
    private static readonly string NoText = new('\0', 1);

    /// <summary>The integer under <paramref name="key"/>, kept within <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static int Read(string key, int defaultValue, int min, int max, string what)
    {
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        string text = PlayerPrefs.GetString(key, NoText);
        if (ReferenceEquals(text, NoText))
        {
            int v = PlayerPrefs.GetInt(key, defaultValue);
            if (v >= min && v <= max) return v;
            int fixedValue = Math.Clamp(v, min, max);
            return Repair(key, fixedValue, Digits(v) + " (" + what + " is " + Digits(min) + " to " + Digits(max) + ")");
        }
        if (BigInteger.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            int fixedValue = n < min ? min : n > max ? max : (int)n;
            return Repair(key, fixedValue, "the text \"" + Shorten(text) + "\" (" + what + " is a whole number from " + Digits(min) + " to " + Digits(max) + ")");
        }
        return Repair(key, Math.Clamp(defaultValue, min, max), "the text \"" + Shorten(text) + "\", which is not a number (" + what + ")");
    }

    /// <summary>
    /// An owned flag: 1 owned, 0 not. Anything else was never written by the game and reads as the
    /// key's default (not owned, but for the free first pet).
    /// </summary>
    public static int ReadFlag(string key, int defaultValue, string what)
    {
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        string text = PlayerPrefs.GetString(key, NoText);
        if (ReferenceEquals(text, NoText))
        {
            int v = PlayerPrefs.GetInt(key, defaultValue);
            if (v is 0 or 1) return v;
            return Repair(key, defaultValue, Digits(v) + " (" + what + " is 0 or 1)");
        }
        string t = text.Trim();
        if (t is "0" or "1") return Repair(key, t == "1" ? 1 : 0, "the text \"" + t + "\" where a number belongs (" + what + ")");
        return Repair(key, defaultValue, "the text \"" + Shorten(text) + "\" (" + what + " is 0 or 1)");
    }

    private static int Repair(string key, int value, string found)
    {
        Log.Warning("Stored \"" + key + "\" holds " + found + "; reading it as " + Digits(value) + " and storing that");
        PlayerPrefs.SetInt(key, value);
        return value;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
