using TorqueTrails.Engine;

namespace TorqueTrails.Game.Audio;

using TorqueTrails.Game.Framework;

/// <summary>
/// The scene's one sound player, reached only by clip name through the hub: one-shots from a name
/// table on a small pool of sources, loops as named child sources, and mute through the listener.
/// </summary>
public class SoundController : Behaviour
{
    /// <summary>The engine loop source of the running scene; the bike sets its pitch.</summary>
    public static AudioSource? engineSound;

    public List<AudioSource> audioSources = new();
    public List<AudioSource> loopSounds = new();
    public SoundsAndName[] SingleShotSounds = Array.Empty<SoundsAndName>();
    public List<string> AlreadyWriten = new();
    public AudioSource? _engineSound;
    public AudioClip? lastClip;
    public float lastPlayTime;

    /// <summary>
    /// Each delegate is made once and kept, so OnDisable unsubscribes the same instance that
    /// OnEnable subscribed.
    /// </summary>
    [NonSerialized] private EventHandler? _start, _stop, _single, _loop, _stopLoop;

    static SoundController() => GameRunState.Register(() => engineSound = null);

    protected override void OnCreate()
    {
        if (loopSounds.Count <= 3)
        {
            loopSounds.Clear();
            foreach (var s in GetComponentsInChildren<AudioSource>(true))
                if (s.gameObject != gameObject) loopSounds.Add(s);
        }
        if (audioSources.Count <= 4)
        {
            for (int i = 0; i < 6; i++) audioSources.Add(gameObject.AddComponent<AudioSource>());
        }
        foreach (var s in loopSounds)
        {
            s.enabled = false;
            s.loop = true;
            if (IsMusic(s.gameObject.name)) s.group = AudioGroup.Music;
        }
    }

    /// <summary>The loops that are music, under the player's music volume; every other sound is an effect.</summary>
    public static bool IsMusic(string loopName) =>
        loopName.StartsWith("BG_Music", StringComparison.Ordinal) || loopName == LoopSounds.MainMenuBG;

    /// <summary>
    /// The player's volumes, 0 to 100 each: the master over every sound, music over the music loops,
    /// effects over the rest. They multiply the mute of <see cref="StopMusic"/>, which still silences all.
    /// </summary>

    protected override void OnEnable()
    {
        AceEvents.playSound.Subscribe(_start ??= StartMusic);
        AceEvents.MuteSound.Subscribe(_stop ??= StopMusic);
        AceEvents.PlaySingleShotSound.Subscribe(_single ??= playSingleShotSoundFromName);
        AceEvents.PlayLoopSound.Subscribe(_loop ??= playLoopSoundFromName);
        AceEvents.StopLoopSound.Subscribe(_stopLoop ??= stopLoopSoundFromName);
        engineSound = _engineSound;
        // the scene plays at the player's volumes (read from the settings the first time)
        GameSettings.Current.ApplyVolumes(World.Current);
    }

    protected override void OnDisable()
    {
        AceEvents.playSound.Unsubscribe(_start);
        AceEvents.MuteSound.Unsubscribe(_stop);
        AceEvents.PlaySingleShotSound.Unsubscribe(_single);
        AceEvents.PlayLoopSound.Unsubscribe(_loop);
        AceEvents.StopLoopSound.Unsubscribe(_stopLoop);
    }

    public void playSingleShotSoundFromName(object? obj, EventArgs args)
    {
        var clipName = AceEvents.SenderText(obj);
        foreach (var row in SingleShotSounds)
        {
            // The row name must contain the requested text, not the reverse, and the search goes
            // on after a match.
            if (row.name == null || !row.name.Contains(clipName, StringComparison.Ordinal)) continue;
            if (row.clip == null)
            {
                Log.Info("Audio clip was not attached to clipNamed : " + clipName);
                continue;
            }
            // Tests the requested text, not the row's name. The last source is used even while
            // busy, and the index needs a non-empty pool.
            if (clipName.Contains("Coin", StringComparison.Ordinal))
            {
                // coins come in quick runs: they share one source so they never steal the pool
                var last = audioSources[^1];
                last.PlayOneShot(row.clip);
                last.volume = row.volume;
            }
            else PlaySingleSoundFromAuidoSourceList(row.clip, row.volume);
        }
    }

    public void PlaySingleSoundFromAuidoSourceList(AudioClip clip, float volume)
    {
        if (audioSources.Count == 0) return;
        foreach (var s in audioSources)
        {
            if (s.isPlaying) continue;
            s.volume = volume;
            s.PlayOneShot(clip);
            return;
        }
        // With every source busy, the first one takes the clip too, so the sound is not dropped.
        audioSources[0].PlayOneShot(clip);
    }

    public void playLoopSoundFromName(object? obj, EventArgs args)
    {
        var loopName = AceEvents.SenderText(obj);
        foreach (var s in loopSounds)
        {
            // Skipping enabled loops means a repeated request does not restart one that is already
            // playing.
            if (Objects.IsGone(s) || s.enabled || !s.gameObject.name.Contains(loopName, StringComparison.Ordinal)) continue;
            s.enabled = true;
            s.Play();
        }
    }

    public void stopLoopSoundFromName(object? obj, EventArgs args)
    {
        var loopName = AceEvents.SenderText(obj);
        foreach (var s in loopSounds)
        {
            if (Objects.IsGone(s) || !s.gameObject.name.Contains(loopName, StringComparison.Ordinal)) continue;
            s.Stop();
            // Clearing the flag lets a later play request through; without it the loop could not
            // be started again.
            s.enabled = false;
        }
    }

    public void StartMusic(object? obj, EventArgs args) => AudioListener.volume = 1f;

    /// <summary>
    /// Only the listener's volume changes, so no loop is stopped and StartMusic has none to
    /// restart.
    /// </summary>
    public void StopMusic(object? obj, EventArgs args) => AudioListener.volume = 0f;

    public void StopSounds() { }

    /// <summary>Authoring aid: names the object, rebuilds the loop list from the child sources and marks them looping.</summary>
    public void SetUpData()
    {
        gameObject.name = "SoundController";
        // Emptied first, so running this again does not list a child twice.
        loopSounds.Clear();
        foreach (var s in GetComponentsInChildren<AudioSource>(true))
        {
            if (s.gameObject != gameObject) loopSounds.Add(s);
            s.loop = true;
        }
    }
}
