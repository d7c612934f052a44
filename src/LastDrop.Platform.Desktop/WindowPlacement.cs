namespace LastDrop.Platform.Desktop;

/// <summary>
/// Where a saved window comes back. It keeps its place when the player can still reach it: a
/// good piece of it, its top edge (where the title bar is) included, lies on some monitor. A
/// window left on a monitor that is gone, or pushed off every edge, comes back centred on the
/// primary monitor. A window never comes back bigger than the monitor it lands on (a smaller
/// monitor than last time): it shrinks to fit, and moves in to be wholly on it. The first window
/// of all fits the monitor it opens on.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>Pixels of a window, each way, that must be on a monitor to count as reachable.</summary>
    public const int MinVisible = 64;

    /// <summary>Share of a monitor, each way, the first window may take (the rest is for its frame and the desktop's bars).</summary>
    public const float FirstShare = 0.9f;

    /// <summary>
    /// Where the very first window opens on <paramref name="monitor"/>: at <paramref name="width"/> x
    /// <paramref name="height"/> where that fits in <see cref="FirstShare"/> of the monitor, else
    /// shrunk to fit, keeping its shape; centred either way.
    /// </summary>
    public static ScreenRect First(ScreenRect monitor, int width, int height)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            return new ScreenRect(0, 0, width, height);
        }

        float fit = MathF.Min(1f, MathF.Min(monitor.Width * FirstShare / width, monitor.Height * FirstShare / height));
        int w = Math.Max(1, (int)(width * fit));
        int h = Math.Max(1, (int)(height * fit));
        return new ScreenRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>The rectangle to open <paramref name="saved"/> at; <paramref name="monitors"/>[0] is the primary one.</summary>
    public static ScreenRect Restore(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0)
        {
            return saved;
        }

        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            var (w, h) = saved.Overlap(m);
            bool topOnIt = saved.Y >= m.Y && saved.Y < m.Bottom;
            if (w >= MinVisible && h >= MinVisible && topOnIt)
            {
                if (saved.Width <= m.Width && saved.Height <= m.Height)
                {
                    return saved;
                }

                int fitW = Math.Min(saved.Width, m.Width);
                int fitH = Math.Min(saved.Height, m.Height);
                return new ScreenRect(Math.Clamp(saved.X, m.X, m.Right - fitW), Math.Clamp(saved.Y, m.Y, m.Bottom - fitH), fitW, fitH);
            }
        }

        var primary = monitors[0];
        int width = Math.Clamp(saved.Width, 1, Math.Max(1, primary.Width));
        int height = Math.Clamp(saved.Height, 1, Math.Max(1, primary.Height));
        return new ScreenRect(primary.X + (primary.Width - width) / 2, primary.Y + (primary.Height - height) / 2, width, height);
    }
}
