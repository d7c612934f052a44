using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// A display for windows opened inside the test process: the one in DISPLAY, or a virtual
/// one held open by xvfb-run for as long as the tests of the collection run.
/// </summary>
public sealed partial class WindowSession : IDisposable
{
    private readonly Process? _xvfb;

    public WindowSession()
    {
        if (Display.HasDisplay || !Display.Available || !OperatingSystem.IsLinux())
        {
            Ready = Display.HasDisplay;
            return;
        }

        // xvfb-run prints nothing itself; the shell reports the display it was given and
        // then waits, keeping the server up until it is killed with its process tree.
        var start = Display.Start("sh", ["-c", "echo \"$DISPLAY\"; echo \"$XAUTHORITY\"; exec sleep 600"]);
        _xvfb = Process.Start(start);
        if (_xvfb is null)
        {
            return;
        }

        string? display = _xvfb.StandardOutput.ReadLine();
        string? authority = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(display))
        {
            return;
        }

        // The native window library reads the process environment, not .NET's copy of it.
        SetEnv("DISPLAY", display, 1);
        if (!string.IsNullOrEmpty(authority))
        {
            SetEnv("XAUTHORITY", authority, 1);
        }

        Ready = true;
    }

    /// <summary>Whether a window can be opened in this process.</summary>
    public bool Ready { get; }

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            try
            {
                _xvfb.Kill(entireProcessTree: true);
                _xvfb.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }

            _xvfb.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

/// <summary>Tests that open a window in this process; one at a time, on one display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowSession>
{
    public const string Name = "window in process";
}
