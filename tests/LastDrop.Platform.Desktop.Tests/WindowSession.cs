using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// A display for windows opened inside the test process: the one in DISPLAY, or the test
/// process's shared virtual one (see <see cref="Display"/>).
/// </summary>
public sealed partial class WindowSession
{
    public WindowSession()
    {
        if (Display.HasDisplay)
        {
            Ready = true;
            return;
        }

        string? display = Display.Name;
        if (display is null)
        {
            return;
        }

        // The native window library reads the process environment, not .NET's copy of it.
        SetEnv("DISPLAY", display, 1);
        Ready = true;
    }

    /// <summary>Whether a window can be opened in this process.</summary>
    public bool Ready { get; }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

/// <summary>Tests that open a window in this process; one at a time, on one display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowSession>
{
    public const string Name = "window in process";
}
