using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Looks for a usable X display before the window is made: Raylib crashes the process,
/// rather than failing, when its window library cannot start, so the host asks first.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    // The probe's connection stays open until the window is up: an X server resets when its
    // last client leaves, and a window opened during that reset fails (Xvfb without -noreset).
    private static nint _x11;
    private static nint _held;
    private static nint _close;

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
                NativeLibrary.Free(x11);
                return $"the display '{display}' cannot be opened";
            }

            Release();
            _x11 = x11;
            _held = connection;
            _close = close;
            return null;
        }
        catch
        {
            NativeLibrary.Free(x11);
            throw;
        }
    }

    /// <summary>Closes the probe's connection; call once the window is open (or has failed to open).</summary>
    public static void Release()
    {
        if (_held != 0)
        {
            ((delegate* unmanaged<nint, int>)_close)(_held);
            _held = 0;
            NativeLibrary.Free(_x11);
            _x11 = 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);
}
