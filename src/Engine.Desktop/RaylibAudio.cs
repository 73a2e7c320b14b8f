using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop;

/// <summary>
/// Opens the sound device. Without one (no sound card, no sound server) it says so in one log line
/// and hands back the engine's silent backend, so the game goes on without sound.
/// </summary>
public static class RaylibAudio
{
    public static IAudioBackend Open(World world)
    {
        // the sound libraries complain at length on standard error when there is no device
        RaylibLog.Muted = true;
        try
        {
            using (StandardErrorMute.Begin()) Raylib.InitAudioDevice();
        }
        finally { RaylibLog.Muted = false; }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no sound device found; playing silently");
            return new SilentAudio(world);
        }
        return new RaylibAudioBackend();
    }
}

/// <summary>
/// Plays clips on the raylib sound device. One-shots play through aliases of one loaded sound per
/// clip (so a clip can sound several times at once); loops are fed into a stream every frame, so
/// they repeat without a gap.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int StreamFrames = 4096;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public bool Loop;
        public Sound Alias;
        public AudioStream Stream;
        public int Position;
        public short[] Chunk = new short[StreamFrames];
        public bool Started;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, short[]> _pcm = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Sound>> _aliases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _finished = new();
    private readonly Stack<Voice> _spare = new();
    private int _next = 1;

    public RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    public bool IsAvailable => true;

    public float MasterVolume { set => Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return -1;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Id = _next++;
        v.Clip = clip;
        v.Loop = loop;
        v.Position = 0;
        v.Started = false;
        if (loop)
        {
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, SafePitch(pitch));
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            v.Alias = TakeAlias(clip);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, SafePitch(pitch));
            Raylib.PlaySound(v.Alias);
        }
        v.Started = true;
        _voices[v.Id] = v;
        return v.Id;
    }

    private static float SafePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.05f, 8f) : 1f;

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Release(v);
        _voices.Remove(voice);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.Loop || Raylib.IsSoundPlaying(v.Alias);
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Loop)
        {
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, SafePitch(pitch));
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, SafePitch(pitch));
        }
    }

    public void Update()
    {
        _finished.Clear();
        foreach (var kv in _voices)
        {
            var v = kv.Value;
            if (v.Loop) Feed(v);
            else if (!Raylib.IsSoundPlaying(v.Alias)) _finished.Add(v);
        }
        foreach (var v in _finished)
        {
            _voices.Remove(v.Id);
            Release(v);
        }
        _finished.Clear();
    }

    private void Feed(Voice v)
    {
        var pcm = Pcm(v.Clip);
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(v.Stream); guard++)
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                v.Chunk[i] = pcm[v.Position];
                if (++v.Position == pcm.Length) v.Position = 0;
            }
            fixed (short* p = v.Chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
        }
    }

    private void Release(Voice v)
    {
        if (v.Loop)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            _aliases[v.Clip].Push(v.Alias);
        }
        v.Clip = null!;
        _spare.Push(v);
    }

    private Sound TakeAlias(AudioClip clip)
    {
        if (!_aliases.TryGetValue(clip, out var pool)) _aliases[clip] = pool = new Stack<Sound>();
        if (pool.Count > 0) return pool.Pop();
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var pcm = Pcm(clip);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            _sounds[clip] = sound;
        }
        return Raylib.LoadSoundAlias(sound);
    }

    private short[] Pcm(AudioClip clip)
    {
        if (_pcm.TryGetValue(clip, out var pcm)) return pcm;
        var s = clip.Samples;
        pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 32767f);
        _pcm[clip] = pcm;
        return pcm;
    }

    private bool _closed;

    public void Dispose()
    {
        // the platform and the world both let go of the backend: close the device once
        if (_closed) return;
        _closed = true;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var pool in _aliases.Values)
            while (pool.Count > 0) Raylib.UnloadSoundAlias(pool.Pop());
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Silences the process's standard error (file descriptor 2) for a while, on Linux.</summary>
internal static class StandardErrorMute
{
    public readonly struct Scope : IDisposable
    {
        private readonly int _saved;
        public Scope(int saved) { _saved = saved; }
        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }
    }

    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux()) return new Scope(-1);
        try
        {
            Console.Error.Flush();
            int saved = dup(2);
            if (saved < 0) return new Scope(-1);
            int devNull = open("/dev/null", 1);
            if (devNull < 0) { close(saved); return new Scope(-1); }
            dup2(devNull, 2);
            close(devNull);
            return new Scope(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Scope(-1);
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
