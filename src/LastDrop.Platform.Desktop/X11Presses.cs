using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Presses of the main pointer button as the X server reports them, on a connection of its own.
/// The window library reads the button once a frame, so a click pressed and let go between two
/// frames (a touchpad's tap, a quick click on a slow frame) never shows there; the X input
/// extension's raw events tell of every press. Off X11, or without the extension, it reports none.
/// </summary>
internal sealed unsafe class X11Presses : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int MainButton = 1;

    // XEvent is a union of 24 longs; the generic event cookie's fields sit at these offsets.
    private const int EventSize = 24 * 8;
    private const int CookieExtension = 32;
    private const int CookieType = 36;
    private const int CookieData = 48;

    // XIRawEvent.detail: the button.
    private const int RawDetail = 56;

    private readonly nint _x11;
    private readonly nint _xi;
    private readonly nint _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _next;
    private readonly delegate* unmanaged<nint, byte*, int> _getData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeData;
    private readonly delegate* unmanaged<nint, int> _close;
    private readonly byte[] _event = new byte[EventSize];
    private bool _closed;

    private X11Presses(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _next = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Listens on the display in DISPLAY; null where there is none or it lacks the input extension (version 2).</summary>
    public static X11Presses? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libXi.so.6", out nint xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }

        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<nint, nint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            display = open(0);
            if (display == 0)
            {
                return null;
            }

            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (query(display, name, &opcode, &firstEvent, &firstError) == 0)
                {
                    return Fail();
                }
            }

            int major = 2, minor = 0;
            if (version(display, &major, &minor) != 0)
            {
                return Fail();
            }

            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var selection = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            if (select(display, root(display), &selection, 1) != 0)
            {
                return Fail();
            }

            flush(display);

            // The extension's library stays loaded with the connection: it reads the events' data.
            return new X11Presses(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            return Fail();
        }

        X11Presses? Fail()
        {
            if (display != 0)
            {
                ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            }

            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Whether the main button was pressed since the last call (anywhere on the screen).</summary>
    public bool TakePressed()
    {
        if (_closed)
        {
            return false;
        }

        bool pressed = false;
        fixed (byte* e = _event)
        {
            while (_pending(_display) > 0)
            {
                _next(_display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != _opcode || _getData(_display, e) == 0)
                {
                    continue;
                }

                byte* data = *(byte**)(e + CookieData);
                if (*(int*)(e + CookieType) == RawButtonPress && data != null && *(int*)(data + RawDetail) == MainButton)
                {
                    pressed = true;
                }

                _freeData(_display, e);
            }
        }

        return pressed;
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _close(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
