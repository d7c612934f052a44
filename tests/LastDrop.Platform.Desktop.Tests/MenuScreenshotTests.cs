using System.Numerics;
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// The real game's menu in a window, saved as the last frame drawn: a lit scene with the title
/// text where the menu's own layout puts it. That layout is worked out from the menu loaded in
/// this process, so these tests are in the game scenes' collection.
/// </summary>
public sealed class MenuScreenshotTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("menu-shot");

    private string _dir => _scratch.Path;

    public void Dispose() => _scratch.Dispose();

    [SkippableFact]
    public void Menu_screenshot_at_a_relative_path_shows_the_scene_and_the_title_text()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);

        // Relative to the working folder; the game makes no folders for it.
        Directory.CreateDirectory(Path.Combine(_dir, "shots"));
        var run = GameProcess.Run(_dir, "--seconds", "2", "--trace", "--screenshot", Path.Combine("shots", "menu.png"), "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Stderr}");
        foreach (string line in run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Raylib's own messages must not end up among the trace's JSON lines.
            using var _ = JsonDocument.Parse(line);
        }

        Assert.Contains("\"reason\":\"time\"", run.Stdout.Replace(" ", ""));
        string shot = Path.Combine(_dir, "shots", "menu.png");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}; stderr: {run.Stderr}");
        var png = Png.Read(shot);
        Assert.True(png.Width >= 320 && png.Height >= 180, $"screenshot is only {png.Width}x{png.Height}");

        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        }

        Assert.True(colours.Count > 200, $"the frame has only {colours.Count} distinct colours: blank or flat");

        var (title, area) = TitleOnScreen(png.Width, png.Height);
        int inColour = 0, total = 0;
        var want = title.Colour;
        for (int y = Math.Max(0, (int)area.Min.Y); y < Math.Min(png.Height, (int)area.Max.Y); y++)
        {
            for (int x = Math.Max(0, (int)area.Min.X); x < Math.Min(png.Width, (int)area.Max.X); x++)
            {
                var (r, g, b) = png[x, y];
                total++;
                if (Math.Abs(r - want.R * 255) + Math.Abs(g - want.G * 255) + Math.Abs(b - want.B * 255) < 60)
                {
                    inColour++;
                }
            }
        }

        Assert.True(total > 0, "the title's rectangle is off the screen");
        double share = inColour / (double)total;
        Assert.True(share > 0.03 && share < 0.7, $"'{title.Text}' should show as glyphs in its colour inside its rectangle; {share:P1} of {total} pixels match");
    }

    /// <summary>The menu's biggest canvas label (its title) and its rectangle in window pixels.</summary>
    private (TextLabel Label, (Vector2 Min, Vector2 Max) Area) TitleOnScreen(int width, int height)
    {
        var catalog = LastDropGame.OpenCatalog();
        var engine = LastDropGame.CreateEngine(catalog, Path.Combine(_dir, "layout-data"), new Log());
        engine.LoadSceneNow(0);
        var layout = new UiLayout();
        layout.Build(engine, width, height);
        UiItem? best = null;
        foreach (var item in layout.Items)
        {
            if (item.Element is TextLabel label && label.Text.Trim().Length > 0
                && (best is null || label.FontSize > ((TextLabel)best.Value.Element).FontSize))
            {
                best = item;
            }
        }

        Assert.True(best is not null, "the menu has no visible text label on a canvas");
        Span<Vector2> corners = stackalloc Vector2[4];
        best.Value.Corners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return ((TextLabel)best.Value.Element, (min, max));
    }
}
