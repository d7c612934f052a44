using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Routes Raylib's own messages to standard error: standard output carries the trace, and
/// Raylib's chatter there would break its JSON lines. Informational messages are dropped.
/// </summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
        {
            return;
        }

        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            string kind = level >= (int)TraceLogLevel.Error ? "error" : "warning";
            Console.Error.WriteLine($"raylib {kind}: {message}");
        }
        catch (Exception)
        {
            // A log line must never take the game down from inside native code.
        }
    }
}
