using System.Runtime.InteropServices;

namespace LastDrop.Tests.Shared;

/// <summary>What a hostile or careless user leaves where the game's files belong: pipes, device links, huge sparse files.</summary>
internal static class SpecialFiles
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
                if (!Unix)
                {
                    return false;
                }

                File.CreateSymbolicLink(path, Device.Value);
                return true;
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

    // The device the "device" links lead to. Run as root, a test whose code under test went wrong
    // (a fault, or a mutation run) would write through its link and rename a file over the
    // system's /dev/zero, breaking every program on the machine that reads it; so where a device
    // of the same kind can be made, the links lead to one of the tests' own.
    private static readonly Lazy<string> Device = new(MakeDevice);

    private static string MakeDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "/dev/zero";
        }

        string folder = Path.Combine(Path.GetTempPath(), "lastdrop-devices-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string node = Path.Combine(folder, "zero");
        Directory.CreateDirectory(folder);
        // A character device 1,5 as /dev/zero is. Only root may make one, and only on a file
        // system that allows devices; elsewhere nothing can write over /dev/zero anyway.
        if (MakeNode(node, CharacterDevice | 0x1B6, (1UL << 8) | 5) == 0 && Reads(node))
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
            return node;
        }

        Directory.Delete(folder, recursive: true);
        return "/dev/zero";
    }

    private static bool Reads(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
            Span<byte> one = stackalloc byte[1];
            return stream.Read(one) == 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private const uint CharacterDevice = 0x2000;

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int MakeNode([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);
}
