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
/// Plays clips on the raylib sound device through our own mixer: one audio stream carries the
/// master mix, which <see cref="Audio.SoftwareMixer"/> sums, fades and limits, fed a block at a time
/// each frame. A block is 46 ms, so the game keeps the device fed at any frame rate above about 22.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int OutputRate = 22050;
    private const int BlockFrames = 1024;

    private readonly Audio.SoftwareMixer _mixer = new(OutputRate);
    private readonly short[] _block = new short[BlockFrames];
    private readonly float[] _scratch = new float[BlockFrames];
    private AudioStream _stream;
    private bool _closed;

    public RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = Raylib.LoadAudioStream(OutputRate, 16, 1);
        // start on silence; the first frames fill the blocks with sound
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsAvailable => true;

    public float MasterVolume { set => _mixer.MasterVolume = Math.Clamp(value, 0f, 1f); }

    public int Play(AudioClip clip, float volume, float pitch, bool loop) =>
        _mixer.Play(clip.Samples, clip.SampleRate, volume, pitch, loop);

    public void Stop(int voice) => _mixer.Stop(voice);

    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);

    public void SetVoice(int voice, float volume, float pitch) => _mixer.SetVoice(voice, volume, pitch);

    public void Update() => Feed();

    private void Feed()
    {
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            _mixer.Render(_block, _scratch);
            fixed (short* p = _block) Raylib.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        // the platform and the world both let go of the backend: close the device once
        if (_closed) return;
        _closed = true;
        _mixer.Clear();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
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
