using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop;

/// <summary>Sends raylib's warnings and errors to the engine log; its chatter at start-up is dropped.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    /// <summary>While set, raylib's lines are dropped (the caller reports the outcome itself).</summary>
    public static bool Muted { get; set; }

    // per thread: fonts are rasterised on workers while the main thread goes on
    [ThreadStatic] private static List<string>? _capture;

    /// <summary>Runs raylib work on this thread and hands back its warning and error lines instead of logging them.</summary>
    public static List<string> Capture(Action work)
    {
        var lines = new List<string>();
        var outer = _capture;
        _capture = lines;
        try { work(); }
        finally { _capture = outer; }
        return lines;
    }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (Muted || level < (int)TraceLogLevel.Warning) return;
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (_capture != null) { _capture.Add(text); return; }
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + text);
            else Log.Warning("raylib: " + text);
        }
        catch (Exception)
        {
            // an exception must not cross into native code
        }
    }
}
