namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Where a saved window comes back on the monitors there are now.</summary>
public sealed class WindowPlacementTests
{
    // Layouts: one 1920x1080 monitor; that one with a 1280x1024 monitor to its left; and to its
    // right, lower down (a second monitor whose top is 200 px below the primary's).
    // Rectangles are x, y, width, height; monitors four numbers each, the primary first.
    private static readonly int[] Primary = [0, 0, 1920, 1080];
    private static readonly int[] LeftSmall = [-1280, 0, 1280, 1024];
    private static readonly int[] RightLow = [1920, 200, 1920, 1080];

    public static TheoryData<string, int[], int[], int[]> Layouts => new()
    {
        { "on the primary: kept", [.. Primary], [100, 80, 1280, 720], [100, 80, 1280, 720] },
        { "on a monitor left of the primary: kept", [.. Primary, .. LeftSmall], [-1200, 50, 1024, 700], [-1200, 50, 1024, 700] },
        { "across two monitors: kept", [.. Primary, .. RightLow], [1500, 300, 1280, 720], [1500, 300, 1280, 720] },
        { "left monitor unplugged: centred on the primary", [.. Primary], [-1200, 50, 1024, 700], [448, 190, 1024, 700] },
        { "far off every edge: centred on the primary", [.. Primary, .. RightLow], [9000, -4000, 1280, 720], [320, 180, 1280, 720] },
        { "only a sliver on screen: centred", [.. Primary], [1880, 100, 1280, 720], [320, 180, 1280, 720] },
        { "title bar above the top of every monitor: centred", [.. Primary], [200, -300, 1280, 720], [320, 180, 1280, 720] },
        { "title bar in the gap above the lower right monitor: centred", [.. Primary, .. RightLow], [2400, 100, 1280, 720], [320, 180, 1280, 720] },
        { "bigger than the monitor it is on: shrunk and moved onto it", [.. LeftSmall, .. Primary], [-1100, 100, 1600, 1200], [-1280, 0, 1280, 1024] },
        { "bigger than the primary after an unplug: shrunk to it, centred", [.. Primary], [-3000, 0, 2560, 1440], [0, 0, 1920, 1080] },
        { "no monitors reported: left as saved", [], [5000, 5000, 800, 600], [5000, 5000, 800, 600] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_saved_window_comes_back_where_the_player_can_reach_it(string layout, int[] monitors, int[] saved, int[] expected)
    {
        var screens = monitors.Chunk(4).Select(Rect).ToArray();

        var placed = WindowPlacement.Restore(Rect(saved), screens);

        Assert.True(Rect(expected) == placed, $"{layout}: got {placed}");
    }

    private static ScreenRect Rect(int[] r) => new(r[0], r[1], r[2], r[3]);

    // The first window of all: 1280 x 720 where it fits in nine tenths of the monitor, else as
    // large as fits, in the same shape; centred on the monitor it opens on.
    [Theory]
    [InlineData(0, 0, 1920, 1080, 320, 180, 1280, 720)]
    [InlineData(0, 0, 2560, 1440, 640, 360, 1280, 720)]
    [InlineData(0, 0, 1280, 720, 64, 36, 1152, 648)]
    [InlineData(0, 0, 800, 600, 40, 97, 720, 405)]
    [InlineData(0, 0, 1366, 768, 69, 38, 1228, 691)]
    [InlineData(-1280, 0, 1280, 1024, -1216, 188, 1152, 648)]
    [InlineData(0, 0, 600, 1024, 30, 360, 540, 303)]
    public void The_first_window_fits_the_monitor_it_opens_on(int mx, int my, int mw, int mh, int x, int y, int w, int h)
    {
        var placed = WindowPlacement.First(new ScreenRect(mx, my, mw, mh), 1280, 720);

        Assert.Equal(new ScreenRect(x, y, w, h), placed);
        Assert.True(placed.Width <= mw && placed.Height <= mh && placed.Width * 9 - placed.Height * 16 is > -16 and < 16);
    }
}
