using System.Runtime.InteropServices;

namespace LastDrop;

/// <summary>
/// On Windows the released game is a windowed app, so it gets no console of its own and its
/// standard output goes nowhere. Started from a command prompt, it borrows that prompt's console
/// so --help, --version, errors and --trace still show; output redirected to a file or a pipe
/// needs no help and is left as it is. Started from Explorer there is no console to borrow.
/// </summary>
internal static class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;

    /// <summary>Call before anything touches <see cref="Console"/>, which keeps the handles it first finds.</summary>
    public static void Borrow()
    {
        if (!OperatingSystem.IsWindows() || HasHandle(StdOutputHandle) || HasHandle(StdErrorHandle))
        {
            return;
        }

        AttachConsole(AttachParentProcess);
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
}
