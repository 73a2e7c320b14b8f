/*
 * Drives the sound controller through the static game events and checks what reaches a recording
 * audio backend, so no real sound device is needed. The constructor builds a headless host with
 * that backend, instantiates the controller from the library's template and steps once; a test
 * body then raises events and reads the backend's Clips and Played lists or the controller's
 * sources. Dispose ends the host first and then resets the static run state for the next test.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Audio;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static events, listener
/// volume and run state used here depend on.
/// </summary>
[Collection("RunState")]
public sealed class SoundTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly HeadlessHost _host;
    private readonly SoundController _sc;

    public SoundTests()
    {
        Log.ToConsole = false;
        _host = GameWorld.Headless(configure: o => o.Configure = w => w.Audio.Backend = _audio);
        var template = _host.Library!.GetTemplate("SoundController");
        _sc = Objects.Instantiate(template).GetComponent<SoundController>()!;
        // The tests read the pool and the loop sources as they stand after this step.
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        GameRunState.Reset();
    }

    [Fact]
    public void Set_up_adds_a_pool_of_six_and_finds_every_loop_source_disabled_and_looping()
    {
        Assert.Equal(6, _sc.audioSources.Count);
        var names = _sc.loopSounds.Select(s => s.gameObject.name).ToList();
        foreach (var n in new[] { "EngineSound", "AirportLevel", "ForestLevel", "WaterLevel", "MainMenuBG", "BG_Music1", "BG_Music2", "BG_Music3", "BG_Music4", "BG_Music5" })
            Assert.Contains(n, names);
        Assert.All(_sc.loopSounds, s => Assert.True(!s.enabled && s.loop));
        Assert.Same(_sc._engineSound, SoundController.engineSound);
    }

    /// <summary>
    /// The request must be contained in the row's name, not the other way round: "Game" plays three
    /// rows in table order, while "GameCompleteAndMore" contains a row's name and still plays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("GameComplete", new[] { "GameComplete" })]
    [InlineData("Game", new[] { "GameComplete", "GameOver", "GameEnd" })]
    [InlineData("GameCompleteAndMore", new string[0])]
    [InlineData("NoSuchSound", new string[0])]
    public void A_one_shot_plays_every_row_whose_name_contains_the_request(string request, string[] played)
    {
        AceEvents.PlaySingleShotSound.Raise(request);
        Assert.Equal(played, _audio.Clips.ToArray());
    }

    /// <summary>
    /// The coin takes index 5 of the pool and five hits fill indexes 0 to 4, so the death sound is
    /// the seventh request for six sources and has to share the first.
    /// </summary>
    [Fact]
    public void Coins_use_the_last_pool_source_and_a_full_pool_reuses_the_first_at_its_volume()
    {
        AceEvents.PlaySingleShotSound.Raise("Coin");
        Assert.True(_sc.audioSources[^1].isPlaying);
        Assert.False(_sc.audioSources[0].isPlaying);
        for (int i = 0; i < 5; i++) AceEvents.PlaySingleShotSound.Raise("ObstacleHit");
        Assert.All(_sc.audioSources, s => Assert.True(s.isPlaying));
        float firstVolume = _sc.audioSources[0].volume;
        // Cleared so that the single entry checked below can only be the death sound.
        _audio.Played.Clear();
        AceEvents.PlaySingleShotSound.Raise("PlayerDeath");
        Assert.Single(_audio.Played);
        Assert.Equal(firstVolume, _audio.Played[0].Volume);
    }

    [Fact]
    public void A_playing_loop_is_not_restarted_and_stopping_by_name_stops_it()
    {
        AceEvents.PlayLoopSound.Raise("BG_Music1");
        AceEvents.PlayLoopSound.Raise("BG_Music1");
        Assert.Equal(["BG_Music1"], _audio.Clips.ToArray());
        var src = _sc.loopSounds.First(s => s.gameObject.name == "BG_Music1");
        Assert.True(src.enabled && src.isPlaying);
        AceEvents.StopLoopSound.Raise("BG_Music1");
        Assert.False(src.enabled || src.isPlaying);
    }

    [Fact]
    public void Mute_silences_through_the_listener_until_sound_is_switched_on()
    {
        AceEvents.MuteSound.Raise(null);
        Assert.Equal(0f, AudioListener.volume);
        // The click still reaches the backend while muted; only the listener's volume of 0
        // silences it.
        AceEvents.PlaySingleShotSound.Raise("Click");
        Assert.Single(_audio.Played);
        AceEvents.playSound.Raise(null);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void A_row_without_a_clip_is_logged_and_the_other_rows_still_play()
    {
        // The row without a clip goes in front, so the request meets it before the template's own
        // GameOver row, which must still play.
        _sc.SingleShotSounds = [new SoundsAndName { name = "GameOver" }, .. _sc.SingleShotSounds];
        using var logs = new Framework.LogCapture();
        AceEvents.PlaySingleShotSound.Raise("GameOver");
        Assert.Contains("Audio clip was not attached to clipNamed : GameOver", logs.All);
        Assert.Equal(["GameOver"], _audio.Clips.ToArray());
    }
}
