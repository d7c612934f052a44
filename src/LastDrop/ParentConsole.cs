using System.Runtime.InteropServices;

namespace LastDrop;

/// <summary>
/// On Windows the released game is a windowed app, so it gets no console of its own and its
/// standard output goes nowhere. Started from a command prompt, it borrows that prompt's console
/// so --help, --version, errors and --trace still show; output redirected to a file or a pipe
/// needs no help and is left as it is. Started from Explorer there is no console to borrow, and
/// a failure is shown in a message box instead.
/// </summary>
internal static class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;
    private const uint IconError = 0x10;

    /// <summary>
    /// Call before anything touches <see cref="Console"/>, which keeps the handles it first finds.
    /// Returns false when what the game writes to standard error reaches nobody: a windowed app on
    /// Windows started with no console and no redirection.
    /// </summary>
    public static bool Borrow()
    {
        if (!OperatingSystem.IsWindows() || HasHandle(StdOutputHandle) || HasHandle(StdErrorHandle))
        {
            return true;
        }

        return AttachConsole(AttachParentProcess);
    }

    /// <summary>Shows <paramref name="text"/> in a message box (Windows only) and waits for the player to close it.</summary>
    public static void ShowError(string text)
    {
        if (OperatingSystem.IsWindows())
        {
            MessageBox(0, text, "LastDrop", IconError);
        }
    }

    private static bool HasHandle(int which)
    {
        nint handle = GetStdHandle(which);
        return handle != 0 && handle != -1;
    }

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    [DllImport("user32.dll", EntryPoint = "MessageBoxW", CharSet = CharSet.Unicode)]
    private static extern int MessageBox(nint owner, string text, string caption, uint type);
}
