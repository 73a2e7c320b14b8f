using System.Collections;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>Small shared helpers: a delayed callback routine and a random pick.</summary>
public static class AceHelper
{
    /// <summary>A routine that waits <paramref name="time"/> seconds of game time once, then calls back once.</summary>
    public static IEnumerator waitThenCallback(float time, Action callback)
    {
        yield return new WaitForSeconds(time);
        callback();
    }

    /// <summary>
    /// A random element other than the last (the last one only for a one-element array). An empty
    /// array is a set-up fault: it logs a warning and gives the default.
    /// </summary>
    public static T? GetOneFromArray<T>(T[]? array)
    {
        if (array == null || array.Length == 0)
        {
            Log.Warning("GetOneFromArray was given an empty array of " + typeof(T).Name + "; nothing picked");
            return default;
        }
        return array[Random.Shared.Next(0, array.Length - 1)];
    }
}
