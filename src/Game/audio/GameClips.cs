using TorqueTrails.Engine;
using TorqueTrails.Game.Audio;

namespace TorqueTrails.Game;

/// <summary>
/// The clip provider content loads with ("clip:Coin"). Clips are synthesised once per run and shared:
/// rendering the music loops takes long enough that every scene load should not pay for it again.
/// </summary>
public static class GameClips
{
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>The clip of the named recipe, or null when there is no such recipe.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            if (!ClipRecipes.Names.Contains(name)) return null;
            c = ClipRecipes.Create(name);
            Cache[name] = c;
            return c;
        }
    }
}
