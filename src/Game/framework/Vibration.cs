using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>Vibrates the device through the platform's vibrator (on the desktop, a counter).</summary>
public static class Vibration
{
    public static void Vibrate(long milliseconds) =>
        World.Current.Services.Vibrator.Vibrate((int)Math.Clamp(milliseconds, 0, int.MaxValue));

    public static void Cancel() => World.Current.Services.Vibrator.Cancel();
}
