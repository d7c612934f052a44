using System.Runtime.InteropServices;

namespace LastDrop.Testing;

/// <summary>What a hostile or careless user leaves where the game's files belong: pipes, device links, huge sparse files.</summary>
public static class SpecialFiles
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

                File.CreateSymbolicLink(path, "/dev/zero");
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

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
