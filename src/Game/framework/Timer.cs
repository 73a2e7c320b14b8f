using System.Collections;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>Runs a task after a delay of game time, as a routine owned by a given component.</summary>
public static class Timer
{
    public delegate void Task();

    /// <summary>The component that hosted the last scheduled task.</summary>
    public static Behaviour? behaviour;

    /// <summary>Starts the wait on <paramref name="_behaviour"/>: it is dropped if that object is deactivated or destroyed first.</summary>
    public static Routine Schedule(Behaviour _behaviour, float delay, Task task)
    {
        behaviour = _behaviour;
        return _behaviour.StartRoutine(WaitThenRun(delay, task));
    }

    private static IEnumerator WaitThenRun(float delay, Task task)
    {
        yield return new WaitForSeconds(delay);
        task();
    }
}
