namespace TorqueTrails.Engine;

/// <summary>Plays the engine's sources. The headless backend plays nothing.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice; returns a handle, or -1.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVoice(int voice, float volume, float pitch);
    float MasterVolume { set; }
    /// <summary>Called once a frame to feed streams.</summary>
    void Update();
}

/// <summary>An audio backend that plays nothing but keeps time, so "is playing" behaves as on a device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly World? _world;
    private readonly Dictionary<int, (double End, bool Loop)> _voices = new();
    private int _next = 1;

    public SilentAudio(World? world = null) { _world = world; }

    public bool IsAvailable => false;

    private double Now => _world?.Clock.RealTime ?? 0;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = _next++;
        // a loop never ends, so its length (and, for a synthesised clip, its samples) is not needed
        _voices[id] = (loop ? 0 : Now + clip.length / Math.Max(0.01f, pitch), loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Now < v.End);

    public void SetVoice(int voice, float volume, float pitch) { }

    public float MasterVolume { set { } }

    public void Update() { }

    public void Dispose() => _voices.Clear();
}

/// <summary>The world's audio: the backend and the global listener volume.</summary>
public sealed class AudioSystem : IDisposable
{
    private float _volume = 1f;
    private IAudioBackend _backend;

    internal AudioSystem(World world) { _backend = new SilentAudio(world); }

    public IAudioBackend Backend
    {
        get => _backend;
        set { _backend = value; _backend.MasterVolume = _volume; }
    }

    /// <summary>The global listener volume, 0..1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _backend.MasterVolume = _volume; }
    }

    public void Dispose() => _backend.Dispose();
}

/// <summary>The global listener (mute is its volume).</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.Current.Audio.ListenerVolume;
        set => World.Current.Audio.ListenerVolume = value;
    }
}

/// <summary>A sound source on a scene object.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    private float _volumeValue = 1f, _pitchValue = 1f;
    public bool loop;

    public float volume
    {
        get => _volumeValue;
        set { _volumeValue = value; Apply(); }
    }

    public float pitch
    {
        get => _pitchValue;
        set { _pitchValue = value; Apply(); }
    }

    public bool playOnAwake;
    [NonSerialized] private int _voice = -1;
    [NonSerialized] private readonly List<int> _oneShots = new();

    private IAudioBackend Backend => World.Current.Audio.Backend;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned() { _voice = -1; }

    public void Play()
    {
        if (clip == null) return;
        Stop();
        _voice = Backend.Play(clip, volume, pitch, loop);
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (!isActiveAndEnabled) return;
        _oneShots.RemoveAll(v => !Backend.IsPlaying(v));
        int v = Backend.Play(c, volume * volumeScale, pitch, false);
        if (v >= 0) _oneShots.Add(v);
    }

    public void Stop()
    {
        if (_voice >= 0) Backend.Stop(_voice);
        _voice = -1;
        foreach (var v in _oneShots) Backend.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>True while the main clip or any one-shot on this source is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            if (_voice >= 0 && Backend.IsPlaying(_voice)) return true;
            foreach (var v in _oneShots) if (Backend.IsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Pushes volume and pitch changes to the playing voice.</summary>
    public void Apply()
    {
        if (_voice >= 0 && World.CurrentOrNull != null) Backend.SetVoice(_voice, _volumeValue, _pitchValue);
    }
}
