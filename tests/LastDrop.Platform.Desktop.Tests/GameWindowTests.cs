/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * output, the size of its screenshot and the settings file it leaves. Tests that need a display
 * skip themselves when it is missing; the others start the game with no display on purpose. The
 * tests of window size go through Shot, and those that span several runs pass it the same data
 * folder, because settings.json is what carries the window's state from one run to the next.
 */
using System.Numerics;
using System.Text.Json;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// The real game in a window (under Xvfb where there is no display): it ends as asked, saves
/// the last frame it drew, and that frame shows a lit scene with the menu's title text.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share saved
    /// settings or screenshots.
    /// </summary>
    private readonly ScratchDirectory _scratch = new("window");

    private string _dir => _scratch.Path;


    public void Dispose()
    {
        _scratch.Dispose();
    }

    /// <summary>
    /// With no script the run lasts until the 3-second limit and reports "time"; with one, the quit
    /// at 0.5 s comes first and the reason is "quit".
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "time")]
    [InlineData("0.5 quit\n", "quit")]
    public void The_window_run_ends_at_the_time_limit_or_when_the_script_quits(string? script, string reason)
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        var args = new List<string> { "--seconds", "3", "--trace", "--data-dir", Path.Combine(_dir, "data") };
        if (script is not null)
        {
            File.WriteAllText(Path.Combine(_dir, "input.txt"), script);
            args.AddRange(["--input", Path.Combine(_dir, "input.txt")]);
        }

        var run = GameProcess.Run(_dir, [.. args]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Stderr}");
        // Each non-empty line of output must parse as JSON and carry an "event", and Single fails
        // the test if the end is reported twice or not at all.
        var end = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("event").GetString() == "end");
        Assert.Equal(reason, end.GetProperty("reason").GetString());
        double t = end.GetProperty("t").GetDouble();
        double gameT = end.GetProperty("game_t").GetDouble();
        if (reason == "quit")
        {
            // The script acts in the first frame at or after 0.5 s of run time; a frame adds at most a quarter second.
            Assert.InRange(t, 0.5, 0.5 + FrameLoop.MaxFrameDelta);
        }
        else
        {
            // The limit is game time. On a loaded machine a long frame steps only so far, so game
            // time falls behind run time: run time bounds the end from below only.
            Assert.InRange(gameT, 3.0, 3.0 + FrameLoop.MaxFrameDelta);
            // The small tolerance keeps rounding in the two printed times from failing the test.
            Assert.True(t >= gameT - 1e-6, $"run time {t} behind game time {gameT}");
        }
    }

    [Theory]
    [InlineData("a file where a folder is wanted")]
    [InlineData("a folder that does not exist")]
    public void A_screenshot_whose_folder_is_not_there_is_refused_before_the_window_opens_and_no_folder_is_made(string kind)
    {
        // Needs no display: the path is checked before anything is drawn.
        string folder = Path.Combine(_dir, "not-a-folder");
        // Only the first case puts a file at this path; in the second nothing exists there. Both
        // then ask for a screenshot in a folder below it.
        if (kind.StartsWith("a file", StringComparison.Ordinal))
        {
            File.WriteAllText(folder, kind);
        }

        var run = GameProcess.RunWithoutDisplay(_dir, "--seconds", "1", "--screenshot", Path.Combine(folder, "deeper", "shot.png"), "--data-dir", Path.Combine(_dir, "data"));

        // Code 2 tells this refusal from the missing display, which ends with code 1 in the next
        // test, so it also shows that the path was checked first.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--screenshot: the folder", run.Stderr);
        Assert.Contains("does not exist", run.Stderr);
        Assert.False(Directory.Exists(folder));
        // The data folder must be absent too: the refusal comes before the game writes anything
        // there.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [SkippableFact]
    public void Without_a_display_the_game_stops_with_a_one_line_reason_instead_of_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11 systems");
        var run = GameProcess.RunWithoutDisplay(_dir, "--seconds", "1", "--data-dir", Path.Combine(_dir, "data"));
        string stderr = run.Stderr;

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", stderr);
        // A stack trace would add lines, so a single non-empty line shows that the failure was
        // handled and reported.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [SkippableFact]
    public void F11_fills_a_1920_by_1080_screen_and_a_second_F11_brings_the_window_back_and_the_choice_is_kept_for_the_next_run()
    {
        string? display = Display.FullHdName;
        Skip.If(display is null, Display.FullHdSkipReason);
        string data = Path.Combine(_dir, "data");

        // The data folder is still empty, so this run opens as a window and one F11 takes it to
        // the full screen.
        var full = Shot(display, data, "full.png", "1 key F11\n");
        Assert.Equal((1920, 1080), full);

        // The next run opens fullscreen, as it was left; F11 then gives back the window it had.
        var back = Shot(display, data, "back.png", "1 key F11\n");
        Assert.Equal((GameWindow.StartWidth, GameWindow.StartHeight), back);

        // Written by the second run: the saved width must be the window's own, not the 1920 of the
        // full screen it opened with.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(0, settings.RootElement.GetProperty("Fullscreen").GetInt32());
        Assert.Equal(GameWindow.StartWidth, settings.RootElement.GetProperty("WindowWidth").GetInt32());

        // Both ways within one run.
        Assert.Equal((GameWindow.StartWidth, GameWindow.StartHeight), Shot(display, data, "twice.png", "0.8 key F11\n1.6 key F11\n"));
    }

    [SkippableFact]
    public void The_first_window_on_an_800_by_600_screen_fits_it_and_the_next_run_keeps_that_size()
    {
        string? display = Display.SmallName;
        Skip.If(display is null, Display.FullHdSkipReason);
        string data = Path.Combine(_dir, "data");

        var first = Shot(display, data, "small.png", "");
        // 720 by 405 keeps a 16:9 shape and takes nine tenths of the screen's 800-pixel width.
        Assert.Equal((720, 405), first);

        using (var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
        {
            var root = settings.RootElement;
            int x = root.GetProperty("WindowX").GetInt32(), y = root.GetProperty("WindowY").GetInt32();
            // Both corners have to be on the screen, which leaves x from 0 to 80 and y from 0 to
            // 195.
            Assert.True(x >= 0 && y >= 0 && x + 720 <= 800 && y + 405 <= 600, $"the window opened at {x},{y}, not on the 800x600 screen");
        }

        // The same data folder is used again, so this run starts from the size the first one
        // saved.
        Assert.Equal(first, Shot(display, data, "again.png", ""));
    }

    [SkippableFact]
    public void A_window_saved_off_every_monitor_opens_on_the_screen_at_its_saved_size()
    {
        string? display = Display.FullHdName;
        Skip.If(display is null, Display.FullHdSkipReason);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The position lies far to the right of the 1920-pixel screen and far above it, while the
        // size would fit.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"WindowX": 9000, "WindowY": -5000, "WindowWidth": 1000, "WindowHeight": 600}""");

        // The picture's size is not needed here; the run matters because the game rewrites
        // settings.json. Had it left the file alone, the saved 9000 would fail the position check
        // below.
        Shot(display, data, "moved.png", "");

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var root = settings.RootElement;
        int x = root.GetProperty("WindowX").GetInt32(), y = root.GetProperty("WindowY").GetInt32();
        Assert.Equal((1000, 600), (root.GetProperty("WindowWidth").GetInt32(), root.GetProperty("WindowHeight").GetInt32()));
        Assert.True(x >= 0 && y >= 0 && x + 1000 <= 1920 && y + 600 <= 1080, $"the window came back at {x},{y}, not on the 1920x1080 screen");
    }

    /// <summary>
    /// Runs the game for 2.5 seconds with the given input script and returns the size of the
    /// screenshot, which stands for the size of the window or full screen at the end. Script times
    /// must therefore stay below 2.5. An empty script presses nothing. The name is used for both
    /// the script and the picture, so runs within one test need different names to keep their files
    /// apart.
    /// </summary>
    private (int Width, int Height) Shot(string display, string data, string name, string script)
    {
        string input = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(input, script);
        string shot = Path.Combine(_dir, name);
        var run = GameProcess.RunOn(display, _dir, "--seconds", "2.5", "--input", input, "--screenshot", shot, "--data-dir", data);
        // Checked before the picture is read, so a failed run shows the game's own error and not a
        // missing file.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Stderr}");
        var png = Png.Read(shot);
        return (png.Width, png.Height);
    }
}
