/*
 * Checks the icons built by IconFiles against the pixels WindowIcon draws at the same size. The
 * Windows and macOS tests walk the container's bytes by hand, cutting out the image each entry
 * points to, while the Linux test writes files to a scratch folder and reads them back. All three
 * pass their images to AssertDrawn, which decodes them with Png, so the images inside the
 * containers must be PNGs too.
 */
using System.Buffers.Binary;
using System.Text;
using LastDrop.Icons;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Every icon file the archives carry shows, pixel for pixel, the drawing the window shows.</summary>
public sealed class IconFilesTests
{
    [Fact]
    public void The_windows_icon_holds_every_size_from_16_to_256_each_the_window_s_drawing()
    {
        byte[] ico = IconFiles.Ico();

        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header in 16-byte entries, so entry 2 starts at byte
            // 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // A size byte cannot hold 256, so the ICO format writes it as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            AssertDrawn(ico[offset..(offset + length)], size, $"ico entry {i}");
            sizes.Add(size);
        }

        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_macos_icon_family_holds_each_retina_size_each_the_window_s_drawing()
    {
        byte[] icns = IconFiles.Icns();

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // An element's length counts its own 8-byte header, so adding it lands on the next
        // element; the first one follows the 8-byte file header.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // Single throws for a type that MacEntries lacks or lists twice, so an unknown element
            // fails the test.
            int size = IconFiles.MacEntries.Single(e => e.Type == type).Size;
            AssertDrawn(icns[(at + 8)..(at + length)], size, type);
            types.Add(type);
            at += length;
        }

        // 16 to 512 points, each at one and two pixels a point.
        Assert.Equal(["icp4", "ic11", "icp5", "ic12", "icp6", "ic07", "ic13", "ic08", "ic14", "ic09", "ic10"], types);
    }

    [Fact]
    public void The_linux_icons_fill_the_theme_s_folders_and_the_window_icon_is_among_the_sizes()
    {
        using var scratch = new ScratchDirectory("icons");
        string folder = scratch.Path;
        var written = IconFiles.WriteAll(folder);

        foreach (int size in IconFiles.LinuxSizes)
        {
            string png = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", "lastdrop.png");
            Assert.Contains(png, written);
            AssertDrawn(File.ReadAllBytes(png), size, png);
        }

        Assert.Contains(WindowIcon.Size, IconFiles.LinuxSizes);
        Assert.Equal(IconFiles.Ico(), File.ReadAllBytes(Path.Combine(folder, "lastdrop.ico")));
        Assert.Equal(IconFiles.Icns(), File.ReadAllBytes(Path.Combine(folder, "LastDrop.icns")));
    }

    private static void AssertDrawn(byte[] pngBytes, int size, string what)
    {
        var png = Png.Decode(pngBytes, what);
        Assert.Equal((size, size), (png.Width, png.Height));
        // Compares all four channels, so a difference in alpha alone also fails.
        Assert.True(WindowIcon.Pixels(size).AsSpan().SequenceEqual(png.Rgba), $"{what} is not the window's drawing at {size} px");
    }
}
