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

/// <summary>Which of the player's volumes a source answers to.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// The world's audio: the backend, the global listener volume (the game's mute), and the player's
/// volumes: a master volume over everything and one per group. The device plays at listener x master;
/// a source plays at its own volume x its group's.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private float _volume = 1f, _master = 1f;
    private readonly float[] _groups = { 1f, 1f };
    private IAudioBackend _backend;
    // sources with a voice: a change of a group's volume reaches what is sounding now
    private readonly List<AudioSource> _sounding = new();

    internal AudioSystem(World world) { _backend = new SilentAudio(world); }

    public IAudioBackend Backend
    {
        get => _backend;
        set { _backend = value; _backend.MasterVolume = DeviceVolume; }
    }

    /// <summary>The global listener volume, 0..1 (0 is the game's mute).</summary>
    public float ListenerVolume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _backend.MasterVolume = DeviceVolume; }
    }

    /// <summary>The player's master volume, 0..1, kept apart from the listener's mute.</summary>
    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); _backend.MasterVolume = DeviceVolume; }
    }

    /// <summary>What the device plays at: the listener's volume times the master volume.</summary>
    public float DeviceVolume => _volume * _master;

    public float GroupVolume(AudioGroup group) => _groups[(int)group];

    /// <summary>Sets a group's volume (0..1); the sources of the group that are sounding follow at once.</summary>
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        float v = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        if (_groups[(int)group] == v) return;
        _groups[(int)group] = v;
        for (int i = _sounding.Count - 1; i >= 0; i--)
            if (_sounding[i].group == group) _sounding[i].Apply();
    }

    internal void Sounding(AudioSource s, bool on)
    {
        if (on) { if (!_sounding.Contains(s)) _sounding.Add(s); }
        else _sounding.Remove(s);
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
    /// <summary>Which of the player's volumes this source follows (music loops; everything else is effects).</summary>
    public AudioGroup group;
    [NonSerialized] private int _voice = -1;
    [NonSerialized] private readonly List<int> _oneShots = new();
    [NonSerialized] private AudioSystem? _system;

    private IAudioBackend Backend => World.Current.Audio.Backend;

    /// <summary>The volume the device is given: the source's own times its group's.</summary>
    private float Effective(float own) => own * World.Current.Audio.GroupVolume(group);

    private void MarkSounding()
    {
        var system = World.Current.Audio;
        if (_system == system) return;
        _system?.Sounding(this, false);
        _system = system;
        system.Sounding(this, true);
    }

    private void UnmarkSounding()
    {
        _system?.Sounding(this, false);
        _system = null;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned() { _voice = -1; _system = null; }

    public void Play()
    {
        if (clip == null) return;
        Stop();
        _voice = Backend.Play(clip, Effective(volume), pitch, loop);
        if (_voice >= 0) MarkSounding();
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (!isActiveAndEnabled) return;
        _oneShots.RemoveAll(v => !Backend.IsPlaying(v));
        int v = Backend.Play(c, Effective(volume * volumeScale), pitch, false);
        if (v >= 0)
        {
            _oneShots.Add(v);
            MarkSounding();
        }
    }

    public void Stop()
    {
        if (_voice >= 0) Backend.Stop(_voice);
        _voice = -1;
        foreach (var v in _oneShots) Backend.Stop(v);
        _oneShots.Clear();
        UnmarkSounding();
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

    /// <summary>Pushes volume and pitch changes (and its group's volume) to the playing voice.</summary>
    public void Apply()
    {
        if (_voice >= 0 && World.CurrentOrNull != null) Backend.SetVoice(_voice, Effective(_volumeValue), _pitchValue);
    }
}
