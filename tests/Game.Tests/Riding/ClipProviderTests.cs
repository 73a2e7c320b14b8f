/*
 * Checks that game clips get their samples late. After a level loads and rides for two seconds, no
 * loop clip is made yet. WarmUp then makes each clip named in ClipRecipes.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Audio;

namespace TorqueTrails.Game.Tests.Riding;

/// <summary>Sounds are synthesised when first played, not when a level naming them loads.</summary>
[Collection("RunState")]
public sealed class ClipProviderTests : RideTest
{
    [Fact]
    public async Task A_level_loads_and_rides_without_making_its_loops_and_a_warm_up_makes_every_clip_as_its_recipe_does()
    {
        LoadLevel();
        Host.RunSeconds(2);
        foreach (var name in ClipRecipes.LoopNames)
            Assert.False(GameClips.Get(name)!.IsMade, name + " was synthesised though nothing needed its samples");

        await GameClips.WarmUp().WaitAsync(TimeSpan.FromSeconds(60));
        foreach (var name in ClipRecipes.Names)
        {
            var clip = GameClips.Get(name)!;
            Assert.True(clip.IsMade, name);
            Assert.Same(clip, GameClips.Get(name));
        }
        // A clip's samples must equal those of a fresh clip from the same recipe, checked on one
        // effect and one music track.
        Assert.Equal(ClipRecipes.Create("Coin").Samples, GameClips.Get("Coin")!.Samples);
        Assert.Equal(ClipRecipes.Create("BG_Music2").Samples, GameClips.Get("BG_Music2")!.Samples);
    }
}
