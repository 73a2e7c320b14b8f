using System.Diagnostics;

namespace TorqueTrails.Engine;

/// <summary>
/// Where physics time and managed allocations go, split into the solver's own share and the bridge's
/// (polls, attaching, write-back, contact reports). Off by default; it costs a few clock reads per step.
/// </summary>
public sealed class PhysicsProfile
{
    public bool Enabled { get; set; }
    public long Steps { get; private set; }
    public long SolverTicks { get; private set; }
    public long SolverBytes { get; private set; }
    public long BridgeTicks { get; private set; }
    public long BridgeBytes { get; private set; }

    public double SolverMicrosPerStep => Per(SolverTicks) * 1e6 / TicksPerSecond;
    public double BridgeMicrosPerStep => Per(BridgeTicks) * 1e6 / TicksPerSecond;
    public double SolverBytesPerStep => Per(SolverBytes);
    public double BridgeBytesPerStep => Per(BridgeBytes);

    public void Reset()
    {
        Steps = SolverTicks = SolverBytes = BridgeTicks = BridgeBytes = 0;
    }

    private double Per(long v) => Steps == 0 ? 0 : (double)v / Steps;

    // the profiler measures real time by design; nothing it reads feeds back into the game
#pragma warning disable RS0030
    internal static long Timestamp() => Stopwatch.GetTimestamp();

    private static long TicksPerSecond => Stopwatch.Frequency;
#pragma warning restore RS0030

    internal void Add(long solverTicks, long solverBytes, long bridgeTicks, long bridgeBytes, bool step)
    {
        SolverTicks += solverTicks;
        SolverBytes += solverBytes;
        BridgeTicks += bridgeTicks;
        BridgeBytes += bridgeBytes;
        if (step) Steps++;
    }
}
