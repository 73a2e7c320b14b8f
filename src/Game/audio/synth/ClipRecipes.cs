using TorqueTrails.Engine;

namespace TorqueTrails.Game.Audio;

/// <summary>
/// Every sound of the game, made on demand from a named recipe. Clips are mono at
/// <see cref="Synth.SampleRate"/>, peak at most 0.9, and the same samples on every call.
/// </summary>
public static class ClipRecipes
{
    private static readonly (string Name, bool Loop, Func<float[]> Make)[] Recipes =
    [
        ("EngineSound", true, EffectRecipes.EngineSound),
        ("Click", false, EffectRecipes.Click),
        ("Denied", false, EffectRecipes.Denied),
        ("Coin", false, EffectRecipes.Coin),
        ("Boost", false, EffectRecipes.Boost),
        ("ObstacleHit", false, EffectRecipes.ObstacleHit),
        ("PlayerDeath", false, EffectRecipes.PlayerDeath),
        ("GameComplete", false, EffectRecipes.GameComplete),
        ("GameOver", false, EffectRecipes.GameOver),
        ("GameEnd", false, EffectRecipes.GameEnd),
        ("AirportLevel", true, AmbienceRecipes.AirportLevel),
        ("ForestLevel", true, AmbienceRecipes.ForestLevel),
        ("WaterLevel", true, AmbienceRecipes.WaterLevel),
        ("BG_Music1", true, () => Chiptune.Render(Songs.Music1)),
        ("BG_Music2", true, () => Chiptune.Render(Songs.Music2)),
        ("BG_Music3", true, () => Chiptune.Render(Songs.Music3)),
        ("BG_Music4", true, () => Chiptune.Render(Songs.Music4)),
        ("BG_Music5", true, () => Chiptune.Render(Songs.Music5)),
        ("MainMenuBG", true, () => Chiptune.Render(Songs.MainMenu)),
    ];

    private static readonly string[] AllNames = Recipes.Select(r => r.Name).ToArray();

    /// <summary>All recipe names, in a fixed order.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    /// <summary>Names of the recipes meant to be played looped; their end runs seamlessly into their start.</summary>
    public static IReadOnlyList<string> LoopNames { get; } = Recipes.Where(r => r.Loop).Select(r => r.Name).ToArray();

    public static bool IsLoop(string recipeName) => Find(recipeName).Loop;

    /// <summary>Synthesises a fresh clip named <paramref name="recipeName"/> (case-sensitive).</summary>
    /// <exception cref="ArgumentException">No recipe has that name.</exception>
    public static AudioClip Create(string recipeName)
    {
        var recipe = Find(recipeName);
        return new AudioClip(recipe.Name, recipe.Make(), Synth.SampleRate);
    }

    private static (string Name, bool Loop, Func<float[]> Make) Find(string recipeName)
    {
        ArgumentNullException.ThrowIfNull(recipeName);
        foreach (var recipe in Recipes)
        {
            if (string.Equals(recipe.Name, recipeName, StringComparison.Ordinal))
            {
                return recipe;
            }
        }

        throw new ArgumentException(
            $"Unknown sound recipe \"{recipeName}\". Known recipes: {string.Join(", ", AllNames)}.",
            nameof(recipeName));
    }
}
