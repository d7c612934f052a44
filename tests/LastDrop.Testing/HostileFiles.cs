using System.Runtime.InteropServices;

namespace LastDrop.Testing;

/// <summary>What a hostile or careless user leaves where the game's files belong: pipes, device links, huge sparse files.</summary>
public static class HostileFiles
{
    /// <summary>True where pipes and device nodes can stand at a file's path.</summary>
    public static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Puts one of the named troublemakers at <paramref name="path"/>; false where this system has no such thing.</summary>
    public static bool Make(string kind, string path, long hugeBytes = 1L << 31)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                return Unix && MakeFifo(path, 0x1B6) == 0;
            case "device":
                // Endless, like /dev/zero.
                return Unix && LinkToDevice(path, "zero", minor: 5);
            case "empty device":
                // Reads as empty, like /dev/null: no length or first byte gives it away.
                return Unix && LinkToDevice(path, "null", minor: 3);
            case "folder":
                Directory.CreateDirectory(path);
                return true;
            case "huge":
                // Sparse: it costs no disk, and must be refused before it costs memory.
                using (var f = File.Create(path))
                {
                    f.SetLength(hugeBytes);
                }

                return true;
            default:
                throw new ArgumentException($"no kind '{kind}'", nameof(kind));
        }
    }

    // Tests run as root in CI. There a write that wrongly went through the link would rename a
    // file over the system's own device, so as root the link leads to a device node of the test's
    // own, made in a folder of its own; a wrong write then spoils only that.
    private static bool LinkToDevice(string path, string name, int minor)
    {
        string device = "/dev/" + name;
        if (OperatingSystem.IsLinux() && Environment.UserName == "root")
        {
            string folder = Path.Combine(Path.GetTempPath(), "lastdrop-devices", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            device = Path.Combine(folder, name);
            // A character device (S_IFCHR), major 1 like the system's memory devices.
            if (MakeNode(device, 0x2000 | 0x1B6, (1UL << 8) | (ulong)minor) != 0)
            {
                return false;
            }
        }

        File.CreateSymbolicLink(path, device);
        return true;
    }

    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int MakeNode([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode, ulong device);

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
