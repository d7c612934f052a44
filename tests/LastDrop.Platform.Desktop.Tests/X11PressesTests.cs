/*
 * Sends fake button events to the X server through its test extension and checks what X11Presses
 * reports of them. The reader is opened first, then the test opens a connection of its own to send
 * from. A main-button click must be reported by TakePressed exactly once, and a right-button click
 * not at all. The test skips when there is no display, when a real desktop would receive the
 * clicks, or when a needed library or extension is absent.
 */
using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Presses of the pointer's main button read from the X server, on a display of the test process.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class X11PressesTests
{
    private readonly WindowSession _session;

    public X11PressesTests(WindowSession session)
    {
        _session = session;
    }

    [SkippableFact]
    public void A_click_of_no_length_is_read_once_and_other_buttons_not_at_all()
    {
        Skip.IfNot(_session.Ready, Display.SkipReason);
        Skip.If(Display.HasDisplay, "the fake clicks would land on the desktop in DISPLAY; run without one, on Xvfb");
        Skip.IfNot(NativeLibrary.TryLoad("libXtst.so.6", out nint xtst), "the X test extension's library (libXtst.so.6) is not installed");
        using var presses = X11Presses.Open();
        Skip.If(presses is null, "the display has no X input extension (version 2)");

        var x11 = NativeLibrary.Load("libX11.so.6");
        // The signatures are written out to match the C functions: pointers are nint, C's int and
        // Bool are int, and the delay, an unsigned long, is nuint.
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        // A null name makes XOpenDisplay use DISPLAY, which the session has set to the virtual
        // display by now.
        nint display = open(0);
        Assert.True(display != 0, "the test's display cannot be opened");
        try
        {
            Assert.False(presses!.TakePressed());

            // Down and up at once, as a touchpad's tap comes; then the right button.
            button(display, 1, 1, 0);
            button(display, 1, 0, 0);
            // XSync sends the buffered requests and waits until the server has handled them;
            // without it the click could stay in this connection's buffer. The 0 keeps queued
            // events.
            sync(display, 0);
            Assert.True(WaitFor(presses), "the press was not read");
            Assert.False(presses.TakePressed(), "one press is read once");

            button(display, 3, 1, 0);
            button(display, 3, 0, 0);
            sync(display, 0);
            // An absence cannot be polled for, so a wrongly read press gets a fixed 200 ms to turn
            // up.
            Thread.Sleep(200);
            Assert.False(presses.TakePressed(), "the right button is not the main one");
        }
        finally
        {
            // The connection is closed before the libraries are freed, because close points into
            // libX11.
            close(display);
            NativeLibrary.Free(x11);
            NativeLibrary.Free(xtst);
        }
    }

    /// <summary>
    /// Polls up to 100 times, 10 ms apart, so about a second, since the press arrives some time
    /// after it is sent. A true result has already taken the press.
    /// </summary>
    private static bool WaitFor(X11Presses presses)
    {
        for (int i = 0; i < 100; i++)
        {
            if (presses.TakePressed())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }
}
