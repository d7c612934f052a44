using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using LastDrop.Platform.Desktop;
using LastDrop.Platform.Storage;

namespace LastDrop.Icons;

/// <summary>
/// The game's icon in each system's file format, every size drawn afresh by the one drawing the
/// window uses (<see cref="WindowIcon"/>), so no file can show another icon than the window.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes of the Linux icon theme folders (hicolor/NxN/apps).</summary>
    public static readonly int[] LinuxSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The sizes in the Windows .ico, up to the 256 Explorer shows at its largest.</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The macOS .icns entries: type and edge in pixels (the @2x types are the larger drawings of a size).</summary>
    public static readonly (string Type, int Size)[] MacEntries =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>The drawing at <paramref name="size"/> pixels as an RGBA PNG file.</summary>
    public static byte[] Png(int size)
    {
        byte[] rgba = WindowIcon.Pixels(size);
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < size; y++)
            {
                // Each row starts with its filter, none.
                zlib.WriteByte(0);
                zlib.Write(rgba, y * size * 4, size * 4);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A Windows icon holding every one of <see cref="WindowsSizes"/>, each as a PNG image.</summary>
    public static byte[] Ico()
    {
        byte[][] images = [.. WindowsSizes.Select(Png)];
        using var ico = new MemoryStream();
        var word = new byte[4];
        void U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)v); ico.Write(word, 0, 2); }
        void U32(int v) { BinaryPrimitives.WriteInt32LittleEndian(word, v); ico.Write(word, 0, 4); }

        U16(0);
        U16(1); // an icon, not a cursor
        U16(images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = WindowsSizes[i];
            ico.WriteByte((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            ico.WriteByte((byte)(size >= 256 ? 0 : size));
            ico.WriteByte(0); // no palette
            ico.WriteByte(0);
            U16(1); // planes
            U16(32); // bits per pixel
            U32(images[i].Length);
            U32(offset);
            offset += images[i].Length;
        }

        foreach (byte[] image in images)
        {
            ico.Write(image);
        }

        return ico.ToArray();
    }

    /// <summary>A macOS icon family holding <see cref="MacEntries"/>, each as a PNG image.</summary>
    public static byte[] Icns()
    {
        var drawn = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        var length = new byte[4];
        foreach (var (type, size) in MacEntries)
        {
            if (!drawn.TryGetValue(size, out byte[]? image))
            {
                image = drawn[size] = Png(size);
            }

            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(length, 8 + image.Length);
            body.Write(length);
            body.Write(image);
        }

        using var icns = new MemoryStream();
        icns.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(length, 8 + (int)body.Length);
        icns.Write(length);
        body.Position = 0;
        body.CopyTo(icns);
        return icns.ToArray();
    }

    /// <summary>
    /// Writes every icon file into <paramref name="folder"/>: <c>lastdrop.ico</c>,
    /// <c>LastDrop.icns</c> and <c>hicolor/NxN/apps/lastdrop.png</c>. Returns the paths written.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        var written = new List<string>();
        void Put(string relative, byte[] bytes)
        {
            string path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        Put("lastdrop.ico", Ico());
        Put("LastDrop.icns", Icns());
        foreach (int size in LinuxSizes)
        {
            Put(Path.Combine("hicolor", $"{size}x{size}", "apps", "lastdrop.png"), Png(size));
        }

        return written;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Of(typed));
        png.Write(word);
    }
}
