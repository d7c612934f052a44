/*
 * Starts the game as a process of its own, with HOME set to a scratch folder, and checks which
 * files land in the data, config and state folders, including the move of old saved files out of
 * the config folder. A separate process lets each test choose the environment variables the
 * folders come from without changing its own. Start prepares the environment, and Run starts the
 * game and waits for it; the kill test uses Start directly because it needs the live process.
 * Tests tied to Linux paths are skipped elsewhere.
 */
using System.Diagnostics;
using System.Text.Json;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Storage;

namespace LastDrop.Tests.Flow;

/// <summary>
/// Where the built game keeps the player's files with no --data-dir, on Linux: saved state in
/// the data folder, settings in the config folder, the log in the state folder, and the first
/// releases' files moved over from the config folder on the first start.
/// </summary>
public sealed class FoldersTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("folders");

    public void Dispose() => _scratch.Dispose();

    private string Home => _scratch.Path;

    /// <summary>
    /// This path and DataFolder are the XDG defaults below HOME; they hold only while the XDG
    /// variables are unset, as Start leaves them.
    /// </summary>
    private string OldFolder => Path.Combine(Home, ".config", "lastdrop");

    private string DataFolder => Path.Combine(Home, ".local", "share", "lastdrop");

    [SkippableFact]
    public void A_first_start_moves_the_old_saved_state_over_and_plays_on_from_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        Write(Path.Combine(OldFolder, "progress.json"), """{"Track": 2, "Scene": "TRACK_1"}""");
        Write(Path.Combine(OldFolder, "settings.json"), """{"MasterVolume": 40}""");
        Write(Path.Combine(OldFolder, "ghosts", "TRACK_1.ghost"), "a ghost");
        string script = Path.Combine(Home, "play.txt");
        File.WriteAllText(script, "0.1 tap Play\n1 quit\n");

        var (exit, stdout, stderr) = Run(null, "--headless", "--trace", "--input", script);

        Assert.True(exit == 0, stderr);
        // Opening TRACK_2 shows that the moved progress was read during this same start, not
        // merely put in place for the next one.
        Assert.Contains(Lines(stdout), e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "TRACK_2");
        Assert.Contains("\"Track\": 2", File.ReadAllText(Path.Combine(DataFolder, "progress.json")));
        Assert.Equal("a ghost", File.ReadAllText(Path.Combine(DataFolder, "ghosts", "TRACK_1.ghost")));
        // Settings belong in the config folder and so stay. The listing includes folders, so an
        // emptied ghosts folder left behind would fail here too.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(OldFolder).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void Killed_in_the_middle_of_the_move_it_loses_nothing_and_the_next_start_finishes_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        // Enough files, each flushed to disk as it moves, that the move takes a while.
        const int Ghosts = 400;
        var ghost = new byte[32 * 1024];
        for (int i = 0; i < Ghosts; i++)
        {
            // The index goes into the first two bytes, low byte first: 300 becomes 44 and 1, since
            // 300 = 256 + 44. One byte alone would repeat within the 400 files.
            ghost[0] = (byte)i;
            ghost[1] = (byte)(i >> 8);
            Directory.CreateDirectory(Path.Combine(OldFolder, "ghosts"));
            File.WriteAllBytes(Path.Combine(OldFolder, "ghosts", $"TRACK_{i}.ghost"), ghost);
        }

        Write(Path.Combine(OldFolder, "progress.json"), """{"Track": 4}""");
        // The long run keeps the game from ending by itself before the kill.
        var start = Start(null, "--headless", "--seconds", "600");
        using (var game = Process.Start(start)!)
        {
            // The empty handlers drain both pipes; a child that fills a redirected pipe nobody
            // reads would block on its next write and stall the move.
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            string movedGhosts = Path.Combine(DataFolder, "ghosts");
            var waited = Stopwatch.StartNew();
            // The first ghost in the new folder is the sign that the move has begun with most
            // files still to go. An early exit or 60 seconds also ends the wait, so a failed start
            // cannot hang the test.
            while (!game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60) && !(Directory.Exists(movedGhosts) && Directory.EnumerateFiles(movedGhosts, "*.ghost").Any()))
            {
                Thread.Sleep(1);
            }

            game.Kill();
            // Kill returns without waiting, so the files are inspected only once the process is
            // really gone and can change nothing more.
            game.WaitForExit();
        }

        // After kill -9: each ghost is whole in one place or the other (or in both, the same).
        int moved = 0;
        for (int i = 0; i < Ghosts; i++)
        {
            string old = Path.Combine(OldFolder, "ghosts", $"TRACK_{i}.ghost");
            string now = Path.Combine(DataFolder, "ghosts", $"TRACK_{i}.ghost");
            Assert.True(File.Exists(old) || File.Exists(now), $"ghost {i} is lost");
            foreach (string path in new[] { old, now }.Where(File.Exists))
            {
                byte[] bytes = File.ReadAllBytes(path);
                // The length catches a copy that was cut short, and the index bytes catch content
                // that ended up under another ghost's name.
                Assert.True(bytes.Length == ghost.Length && bytes[0] == (byte)i && bytes[1] == (byte)(i >> 8), $"{path} is not whole");
            }

            moved += File.Exists(now) ? 1 : 0;
        }

        // If the note exists, the kill came too late and the test has shown nothing about an
        // interrupted move; the count in the message tells how far it got.
        Assert.False(File.Exists(Path.Combine(DataFolder, FolderMove.DoneNote)), $"the move finished ({moved} ghosts) before the kill");

        // Even a run this short must complete the move before it exits normally.
        var (exit, _, stderr) = Run(null, "--headless", "--seconds", "0.1");

        Assert.True(exit == 0, stderr);
        Assert.Equal(Ghosts, Directory.GetFiles(Path.Combine(DataFolder, "ghosts"), "*.ghost").Length);
        // Neither kind of leftover may remain at any depth, so the second start also has to clear
        // up what the killed one left half done.
        Assert.Empty(Directory.GetFiles(DataFolder, "*.from-config-*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(DataFolder, "*.tmp-*", SearchOption.AllDirectories));
        Assert.Contains("\"Track\": 4", File.ReadAllText(Path.Combine(DataFolder, "progress.json")));
        Assert.False(Directory.Exists(Path.Combine(OldFolder, "ghosts")));
    }

    [Fact]
    public void Help_lists_the_exit_codes_and_the_folders_of_this_system()
    {
        // Help only has to print these paths, so they need not exist; fixed values let the
        // expected text be written out in full.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg/data", ["XDG_CONFIG_HOME"] = "/xdg/config", ["XDG_STATE_HOME"] = "/xdg/state" };

        var (exit, stdout, _) = Run(env, "--help");

        Assert.Equal(0, exit);
        Assert.Contains("Exit codes:", stdout);
        Assert.Contains("2  bad command-line arguments", stdout);
        if (OperatingSystem.IsLinux())
        {
            Assert.Contains("/xdg/data/lastdrop", stdout);
            Assert.Contains("your tracks (MORE TRACKS lists them)                 /xdg/data/lastdrop/tracks", stdout);
            Assert.Contains("/xdg/config/lastdrop", stdout);
            Assert.Contains("/xdg/state/lastdrop", stdout);
        }

        Assert.False(Directory.Exists(Path.Combine(Home, ".local")));
    }

    [SkippableFact]
    public void With_no_home_folder_data_dir_still_works_and_without_it_the_error_names_the_variables_tried()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        // This replaces the scratch HOME, and Start removes the XDG variables, so no usable base
        // for the folders is left.
        var env = new Dictionary<string, string?> { ["HOME"] = "/nonexistent" };

        var (refused, _, error) = Run(env, "--headless", "--seconds", "0.1");
        // Naming the data folder outright must be enough to play, although HOME is as unusable as
        // in the refused run.
        var (played, _, stderr) = Run(env, "--headless", "--seconds", "0.1", "--scene=TRACK_1", $"--data-dir={Path.Combine(Home, "d")}");

        Assert.Equal(1, refused);
        Assert.Contains("XDG_DATA_HOME is not set", error);
        Assert.Contains("HOME ('/nonexistent')", error);
        Assert.Contains("--data-dir", error);
        Assert.True(played == 0, stderr);
        Assert.True(File.Exists(Path.Combine(Home, "d", "progress.json")));
    }

    [SkippableFact]
    public void Warnings_go_to_the_log_file_in_the_state_folder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        Write(Path.Combine(DataFolder, "progress.json"), """{"Track": 3, "Sce""");
        // The note marks the move as already done, so this start is about the damaged progress
        // file alone.
        Write(Path.Combine(DataFolder, FolderMove.DoneNote), "");

        var (exit, _, stderr) = Run(null, "--headless", "--seconds", "0.1");

        Assert.True(exit == 0, stderr);
        string[] log = File.ReadAllLines(Path.Combine(Home, ".local", "state", "lastdrop", FileLogSink.FileName));
        Assert.StartsWith($"LastDrop {BuildVersion.Describe()}", log[0]);
        Assert.Contains(log, l => l.Contains("warning: Progress store:") && l.Contains("moved"));
    }

    [Theory]
    // Refused before the folders are known: only standard error hears of it.
    [InlineData("--seconds=soon", 2, null)]
    // Refused once they are: the log file keeps it, for a player who had no console to read.
    [InlineData("--scene=NOPE", 2, "error: no scene 'NOPE' in the scene list")]
    [InlineData("--replay=missing.replay", 2, "error: ")]
    public void A_failure_at_start_is_said_on_standard_error_and_kept_in_the_log_once_the_log_folder_is_known(string argument, int exitCode, string? logged)
    {
        string data = Path.Combine(Home, "d");

        var (exit, _, stderr) = Run(null, "--headless", argument, "--data-dir", data);

        Assert.Equal(exitCode, exit);
        Assert.StartsWith("error: ", stderr);
        // With --data-dir the log lies directly in that folder, not in the state folder.
        string log = Path.Combine(data, FileLogSink.FileName);
        if (logged is null)
        {
            Assert.False(Directory.Exists(data));
        }
        else
        {
            Assert.Contains(logged, File.ReadAllText(log));
            // Cuts "error: " from the first line of standard error and looks for the rest in the
            // log, so both must give the same reason. The StartsWith check above guarantees that
            // the prefix is there to cut.
            Assert.Contains(stderr.Split('\n')[0].Trim()["error: ".Length..], File.ReadAllText(log));
        }
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument so that it can outlive it. Empty entries
    /// are dropped because the piece after the last newline would not parse.
    /// </summary>
    private static IEnumerable<JsonElement> Lines(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone());

    // The game with HOME in the scratch folder and the XDG variables unset, unless given.
    private ProcessStartInfo Start(Dictionary<string, string?>? environment, params string[] arguments)
    {
        var start = GameRunner.ProcessStart(arguments);
        // Relative arguments such as missing.replay resolve here, so no file from the test
        // runner's own folder can be picked up.
        start.WorkingDirectory = _scratch.Path;
        start.Environment["HOME"] = Home;
        foreach (string name in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "DISPLAY" })
        {
            start.Environment.Remove(name);
        }

        // Applied last, so a test can replace HOME or put back a variable removed above; null
        // means the defaults alone.
        foreach (var (name, value) in environment ?? [])
        {
            start.Environment[name] = value;
        }

        return start;
    }

    private (int ExitCode, string Stdout, string Stderr) Run(Dictionary<string, string?>? environment, params string[] arguments)
    {
        var run = GameRunner.RunProcess(Start(environment, arguments));
        return (run.ExitCode, run.Output, run.Error);
    }
}
