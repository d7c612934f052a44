using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Looks for a usable X display before the window is made: Raylib crashes the process,
/// rather than failing, when its window library cannot start, so the host asks first.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when one can (or the platform needs no check).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // What the window library will read: the process environment itself.
        string? display = Marshal.PtrToStringUTF8(GetEnv("DISPLAY"));
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set (run under a desktop session, or under xvfb-run)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
            {
                return "the X11 client library is unusable";
            }

            nint connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0)
            {
                return $"the display '{display}' cannot be opened";
            }

            ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);
}
