using System.Diagnostics;

namespace TorqueTrails.Engine;

/// <summary>Where real time comes from: a stopwatch in the game, a hand-driven clock in tests.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the source started.</summary>
    double Now { get; }
}

#pragma warning disable RS0030
/// <summary>Real time from a stopwatch: the one place the engine reads it.</summary>
public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}
#pragma warning restore RS0030

/// <summary>A clock moved by hand: each <see cref="Advance"/> is the time between two frames.</summary>
public sealed class HandTimeSource : ITimeSource
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The engine's times for one world: game time, real time, time scale, the fixed physics step.</summary>
public sealed class Clock
{
    private readonly ITimeSource _source;
    private double _lastReal;
    private float _timeScale = 1f;

    public Clock(ITimeSource source)
    {
        _source = source;
        _lastReal = source.Now;
        RealTime = 0;
        StartReal = source.Now;
    }

    private double StartReal { get; }

    /// <summary>Game time in seconds: the sum of scaled frame times.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game time at the last physics step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Scaled seconds of the current frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;

    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The physics step every world starts with; recorded rides are made at it.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The longest real frame time the game accounts for; a longer stall runs slower instead of stepping physics many times.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public bool InPhysicsStep { get; internal set; }
    public double LevelLoadTime { get; internal set; }
    public double PhysicsAccumulator { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void BeginFrame()
    {
        double now = _source.Now;
        double d = Math.Clamp(now - _lastReal, 0, MaximumDeltaTime);
        _lastReal = now;
        RealTime = now - StartReal;
        UnscaledDeltaTime = (float)d;
        FrameDelta = (float)(d * _timeScale);
        GameTime += FrameDelta;
        PhysicsAccumulator += FrameDelta;
        FrameCount++;
    }

    internal void AdvanceFixed()
    {
        FixedTime += FixedDeltaTime;
        StepCount++;
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary><see cref="StepCount"/> when the running scene was loaded.</summary>
    public long LevelLoadStep { get; internal set; }

    /// <summary>Physics steps run since the running scene was loaded.</summary>
    public long StepsSinceLevelLoad => StepCount - LevelLoadStep;

    /// <summary>Forgets the real time spent since the last frame (a scene load), so it is not played as game time.</summary>
    internal void SkipGap() => _lastReal = _source.Now;
}

/// <summary>The current world's times, in the vocabulary the game's components use.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>Game time; inside a physics step, the time of that step.</summary>
    public static float time => (float)(C.InPhysicsStep ? C.FixedTime : C.GameTime);
    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float fixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float realtimeSinceStartup => (float)C.RealTime;
    public static float unscaledTime => (float)C.RealTime;
    public static float timeSinceLevelLoad => (float)(C.GameTime - C.LevelLoadTime);
    public static int frameCount => (int)C.FrameCount;
}
