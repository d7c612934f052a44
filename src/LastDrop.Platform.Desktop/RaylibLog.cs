using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Routes Raylib's own messages to standard error: standard output carries the trace, and
/// Raylib's chatter there would break its JSON lines. Informational messages are dropped, except
/// that while the window opens the name of the OpenGL renderer is picked out of them.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string RendererPrefix = "Renderer:";

    private static bool _listening;

    /// <summary>The OpenGL renderer named while the last window opened ("" when none was heard).</summary>
    public static string Renderer { get; private set; } = "";

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Hears informational messages until <see cref="StopListening"/>, to learn the renderer.</summary>
    public static void ListenForRenderer()
    {
        Renderer = "";
        _listening = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    public static void StopListening()
    {
        _listening = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning && !_listening)
        {
            return;
        }

        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            if (level < (int)TraceLogLevel.Warning)
            {
                // "    > Renderer:   llvmpipe (LLVM 19.1.7, 256 bits)"
                int at = message.IndexOf(RendererPrefix, StringComparison.Ordinal);
                if (at >= 0)
                {
                    Renderer = message[(at + RendererPrefix.Length)..].Trim();
                }

                return;
            }

            string kind = level >= (int)TraceLogLevel.Error ? "error" : "warning";
            Console.Error.WriteLine($"raylib {kind}: {message}");
        }
        catch (Exception)
        {
            // A log line must never take the game down from inside native code.
        }
    }
}
