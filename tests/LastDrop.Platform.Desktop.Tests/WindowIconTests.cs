/*
 * Checks the pixels from WindowIcon.Pixels without opening a window. The picture is drawn once
 * into Rgba, four bytes per pixel with alpha last, and both tests only read it. One test samples
 * chosen points through At, and the other walks the whole alpha channel.
 */
namespace LastDrop.Platform.Desktop.Tests;

/// <summary>The window's icon is drawn in code: a smooth amber drop on a clear ground.</summary>
public sealed class WindowIconTests
{
    private const int Size = WindowIcon.Size;
    private static readonly byte[] Rgba = WindowIcon.Pixels(Size);

    private static (byte R, byte G, byte B, byte A) At(float x, float y)
    {
        // Coordinates are fractions of the icon from the top left and must stay below 1, since x =
        // 1 would land in the next row; hence 0.99 for the far corners.
        int i = ((int)(y * Size) * Size + (int)(x * Size)) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    [Fact]
    public void Icon_is_a_drop_round_below_and_pointed_above_on_a_clear_ground()
    {
        Assert.Equal(Size * Size * 4, Rgba.Length);
        // The last two points flank the tip, so a shape as wide above as below fails.
        foreach (var (x, y) in new[] { (0f, 0f), (0.99f, 0f), (0f, 0.99f), (0.99f, 0.99f), (0.25f, 0.12f), (0.75f, 0.12f) })
        {
            Assert.True(At(x, y).A == 0, $"({x}, {y}) should be clear");
        }

        var body = At(0.55f, 0.72f);
        Assert.True(body.A == 255 && body.R > 200 && body.R > body.G && body.G > body.B, $"the body should be opaque amber, is {body}");
        Assert.True(At(0.5f, 0.14f).A == 255, "the point should reach up to the top");
        Assert.True(At(0.5f, 0.02f).A == 0, "the point should stop short of the edge");
    }

    [Fact]
    public void Icon_outline_is_mirror_symmetric_and_smoothed()
    {
        int partial = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                byte a = Rgba[(y * Size + x) * 4 + 3];
                Assert.Equal(a, Rgba[(y * Size + (Size - 1 - x)) * 4 + 3]);
                // Both mirrored halves are counted, so one soft pixel on the left adds two.
                partial += a is > 0 and < 255 ? 1 : 0;
            }
        }

        Assert.True(partial > Size, $"only {partial} edge pixels are part-covered: the outline is jagged");
    }
}
