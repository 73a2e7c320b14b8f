using System.Text.Json.Nodes;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>The ride's actions a player can put on keys of his own.</summary>
public enum RideAction { Throttle, Reverse, LeanBack, LeanForward, Restart, Pause, PracticeFlag }

/// <summary>
/// Which keys do which ride action: one or two keys each, never one key for two actions. Stored in
/// the settings as "keys": { "throttle": ["UpArrow", "W"], ... } under the engine's key names.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Keys an action can hold.</summary>
    public const int MaxKeys = 2;

    public static readonly RideAction[] Actions = Enum.GetValues<RideAction>();

    private readonly KeyCode[][] _keys = new KeyCode[Actions.Length][];

    public KeyBindings()
    {
        for (int i = 0; i < Actions.Length; i++) _keys[i] = Default(Actions[i]);
    }

    /// <summary>The keys the game comes with.</summary>
    public static KeyCode[] Default(RideAction action) => action switch
    {
        RideAction.Throttle => [KeyCode.UpArrow, KeyCode.W],
        RideAction.Reverse => [KeyCode.DownArrow, KeyCode.S],
        RideAction.LeanBack => [KeyCode.LeftArrow, KeyCode.A],
        RideAction.LeanForward => [KeyCode.RightArrow, KeyCode.D],
        RideAction.Restart => [KeyCode.R],
        RideAction.PracticeFlag => [KeyCode.F],
        _ => [KeyCode.P],
    };

    /// <summary>The entry's name under "keys" in the settings file.</summary>
    public static string EntryName(RideAction action) => action switch
    {
        RideAction.Throttle => "throttle",
        RideAction.Reverse => "reverse",
        RideAction.LeanBack => "leanBack",
        RideAction.LeanForward => "leanForward",
        RideAction.Restart => "restart",
        RideAction.PracticeFlag => "practiceFlag",
        _ => "pause",
    };

    /// <summary>The action's name on screen.</summary>
    public static string Caption(RideAction action) => action switch
    {
        RideAction.Throttle => "THROTTLE",
        RideAction.Reverse => "REVERSE",
        RideAction.LeanBack => "LEAN BACK",
        RideAction.LeanForward => "LEAN FORWARD",
        RideAction.Restart => "RESTART",
        RideAction.PracticeFlag => "PRACTICE FLAG",
        _ => "PAUSE",
    };

    /// <summary>
    /// What a key does outside the ride's actions, so it cannot be bound: Escape backs out and pauses,
    /// F11 switches full screen, G and H take screenshots, F2 and F3 are the developer's. Null for a
    /// key that is free.
    /// </summary>
    public static string? Reserved(KeyCode key) => key switch
    {
        KeyCode.None => "no key",
        KeyCode.Escape => "Esc goes back and pauses",
        KeyCode.F11 => "F11 switches full screen",
        KeyCode.G or KeyCode.H => KeyName(key) + " takes screenshots",
        KeyCode.F2 or KeyCode.F3 => KeyName(key) + " is a developer key",
        _ => null,
    };

    public IReadOnlyList<KeyCode> KeysOf(RideAction action) => _keys[(int)action];

    /// <summary>The action a key does, or null.</summary>
    public RideAction? ActionOf(KeyCode key)
    {
        for (int i = 0; i < _keys.Length; i++)
            if (Array.IndexOf(_keys[i], key) >= 0) return Actions[i];
        return null;
    }

    /// <summary>Any of the action's keys is held.</summary>
    public bool Held(RideAction action)
    {
        foreach (var k in _keys[(int)action]) if (Input.GetKey(k)) return true;
        return false;
    }

    /// <summary>Any of the action's keys went down this frame.</summary>
    public bool Down(RideAction action)
    {
        foreach (var k in _keys[(int)action]) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>Any of the action's keys went up this frame.</summary>
    public bool Up(RideAction action)
    {
        foreach (var k in _keys[(int)action]) if (Input.GetKeyUp(k)) return true;
        return false;
    }

    /// <summary>
    /// Puts a key in one of the action's places (0 or 1). Refused, with the reason to show, when the
    /// key is reserved or already does another action, or is the action's other key.
    /// </summary>
    public string? TryBind(RideAction action, int slot, KeyCode key)
    {
        if (Reserved(key) is { } reserved) return reserved;
        var current = _keys[(int)action];
        slot = Math.Clamp(slot, 0, Math.Min(MaxKeys - 1, current.Length));
        if (ActionOf(key) is RideAction other)
        {
            if (other != action) return KeyName(key) + " is already " + Caption(other);
            if (slot < current.Length && current[slot] == key) return null;
            return KeyName(key) + " is already " + Caption(action);
        }
        var next = current.ToArray();
        if (slot < next.Length) next[slot] = key;
        else next = [.. next, key];
        _keys[(int)action] = next;
        return null;
    }

    /// <summary>Every action back on the keys the game comes with.</summary>
    public void Reset()
    {
        for (int i = 0; i < Actions.Length; i++) _keys[i] = Default(Actions[i]);
    }

    public bool IsDefault()
    {
        for (int i = 0; i < Actions.Length; i++)
            if (!_keys[i].SequenceEqual(Default(Actions[i]))) return false;
        return true;
    }

    /// <summary>The key's name as the settings file stores it, or null for a name the engine does not know.</summary>
    public static KeyCode? ParseKey(string? name)
    {
        // names only: "3" or " W" would otherwise parse as a number or be trimmed
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0]) || name.Any(char.IsWhiteSpace)) return null;
        return Enum.TryParse<KeyCode>(name, ignoreCase: false, out var k) && k != KeyCode.None && Enum.IsDefined(k) ? k : null;
    }

    /// <summary>
    /// The riding keys as bound, for the line a start panel shows: "UP / W throttle    DOWN / S reverse
    /// LEFT, RIGHT / A, D lean" (each lean key beside the other way's key in the same place).
    /// </summary>
    public string RideHint()
    {
        var back = KeysOf(RideAction.LeanBack);
        var forward = KeysOf(RideAction.LeanForward);
        var lean = new List<string>();
        for (int i = 0; i < Math.Max(back.Count, forward.Count); i++)
            lean.Add(string.Join(", ", new[] { back.ElementAtOrDefault(i), forward.ElementAtOrDefault(i) }.Where(k => k != KeyCode.None).Select(KeyName)));
        return Names(RideAction.Throttle) + " throttle    " + Names(RideAction.Reverse) + " reverse    " + string.Join(" / ", lean) + " lean";
    }

    private string Names(RideAction action) => string.Join(" / ", KeysOf(action).Select(KeyName));

    /// <summary>A key as a player reads it on screen.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        KeyCode.Return => "ENTER",
        KeyCode.Escape => "ESC",
        KeyCode.LeftShift => "L-SHIFT",
        KeyCode.RightShift => "R-SHIFT",
        KeyCode.LeftControl => "L-CTRL",
        KeyCode.RightControl => "R-CTRL",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The "keys" entry of the settings file.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        for (int i = 0; i < Actions.Length; i++)
            o[EntryName(Actions[i])] = new JsonArray(_keys[i].Select(k => (JsonNode?)JsonValue.Create(k.ToString())).ToArray());
        return o;
    }

    /// <summary>
    /// Reads the "keys" entry. An action whose keys are missing, unknown, reserved or already another
    /// action's reads as its default, with a warning naming it (for example keys.throttle); when a
    /// default then clashes with another action's own key, all of "keys" reads as the defaults.
    /// </summary>
    public static KeyBindings Read(JsonNode? node, Action<string, string> bad)
    {
        var b = new KeyBindings();
        if (node == null) return b;
        if (node is not JsonObject o)
        {
            bad("keys", "an object of actions and their keys");
            return b;
        }
        foreach (var (name, _) in o)
            if (!Actions.Any(a => EntryName(a) == name)) bad("keys." + name, "one of " + string.Join(", ", Actions.Select(EntryName)));
        var taken = new HashSet<KeyCode>();
        for (int i = 0; i < Actions.Length; i++)
        {
            var action = Actions[i];
            string entry = "keys." + EntryName(action);
            string? why = null;
            var keys = o.TryGetPropertyValue(EntryName(action), out var value) ? KeysIn(value, out why) : Default(action);
            if (keys != null && keys.FirstOrDefault(taken.Contains) is var clash && clash != KeyCode.None)
            {
                keys = null;
                why = "keys of its own, and " + clash + " is already another action's";
            }
            if (keys == null)
            {
                bad(entry, why!);
                keys = Default(action);
            }
            foreach (var k in keys) taken.Add(k);
            b._keys[i] = keys;
        }
        if (!b.HasNoClash())
        {
            bad("keys", "keys that do one action each");
            b.Reset();
        }
        return b;
    }

    private bool HasNoClash()
    {
        var seen = new HashSet<KeyCode>();
        foreach (var keys in _keys)
            foreach (var k in keys)
                if (!seen.Add(k)) return false;
        return true;
    }

    /// <summary>One key name or a list of one or two; null (and why) for anything else.</summary>
    private static KeyCode[]? KeysIn(JsonNode? value, out string? why)
    {
        why = null;
        var names = new List<string?>();
        if (value is JsonValue v && v.TryGetValue<string>(out var one)) names.Add(one);
        else if (value is JsonArray a && a.Count is >= 1 and <= MaxKeys && a.All(x => x is JsonValue xv && xv.TryGetValue<string>(out _)))
            names.AddRange(a.Select(x => x!.GetValue<string>()));
        else
        {
            why = "a key name or a list of one or two key names";
            return null;
        }
        var keys = new KeyCode[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            if (ParseKey(names[i]) is not KeyCode k)
            {
                why = "a key the game knows, not \"" + Shorten(names[i]) + "\"";
                return null;
            }
            if (Reserved(k) is { } reserved)
            {
                why = "a free key (" + reserved + ")";
                return null;
            }
            if (Array.IndexOf(keys, k, 0, i) >= 0)
            {
                why = "two different keys";
                return null;
            }
            keys[i] = k;
        }
        return keys;
    }

    private static string Shorten(string? s) => s == null ? "" : s.Length <= 24 ? s : s[..24] + "...";
}
