using TorqueTrails.Engine;

namespace TorqueTrails.Game.Audio;

/// <summary>
/// The clip provider content loads with ("clip:Coin"). Clips are shared for the whole run and
/// synthesised when first played, not when content naming them loads: rendering every loop takes a
/// quarter of a second, which neither the start nor a level load should wait for. A window run warms
/// them up on a worker once its menu is on screen.
/// </summary>
public static class GameClips
{
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    // one recipe at a time, whichever thread asks: the recipes were written for one caller
    private static readonly object SynthGate = new();

    /// <summary>The clip of the named recipe (its samples made on first use), or null when there is no such recipe.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            if (!ClipRecipes.Names.Contains(name)) return null;
            c = new AudioClip(name, () => Synthesise(name), Synth.SampleRate);
            Cache[name] = c;
            return c;
        }
    }

    private static float[] Synthesise(string name)
    {
        lock (SynthGate) return ClipRecipes.Create(name).Samples;
    }

    /// <summary>Makes every clip not made yet, on a worker thread, so none is made while a ride plays.</summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        foreach (var name in ClipRecipes.Names) _ = Get(name)!.Samples;
    });
}
