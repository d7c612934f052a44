/*
 * Checks the log file sink in a scratch folder, with one FileLogSink standing for one run of the
 * game. Run makes a sink with a given heading and a fixed clock, and disposing it ends that run,
 * so each sink is closed before the next is made. The tests then read the folder back to see what
 * was written, shifted or left alone.
 */
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Hosting;

/// <summary>The log file keeps the warnings and errors of the last few runs that had any.</summary>
public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// The 9 milliseconds appear as .009 in the expected lines, while the heading stops at whole
    /// seconds.
    /// </summary>
    private static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    private readonly ScratchDirectory _scratch = new("log");

    private string _folder => _scratch["logs"];

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void A_run_writes_its_warnings_and_errors_under_a_heading_but_not_its_info_lines()
    {
        using (var sink = Run("run 1"))
        {
            sink.Write(LogLevel.Info, "Scene loaded.");
            sink.Write(LogLevel.Warning, "Progress store: moved aside.");
            sink.Write(LogLevel.Error, "cannot save");
        }

        Assert.Equal(
            ["run 1, started 2031-04-05 06:07:08 UTC", "06:07:08.009 warning: Progress store: moved aside.", "06:07:08.009 error: cannot save"],
            File.ReadAllLines(Path.Combine(_folder, FileLogSink.FileName)));
    }

    [Fact]
    public void A_run_with_nothing_to_say_makes_no_folder_and_keeps_the_last_run_s_log()
    {
        using (var first = Run("run 1"))
        {
            first.Write(LogLevel.Error, "first");
        }

        using (var quiet = Run("run 2"))
        {
            quiet.Write(LogLevel.Info, "all well");
        }

        Assert.Equal([FileLogSink.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Contains("run 1", File.ReadAllText(Path.Combine(_folder, FileLogSink.FileName)));
        // Removes the scratch folder in mid-test so that run 3 starts with none. Dispose runs
        // again when the test ends, so it has to bear a second call.
        _scratch.Dispose();
        using (var none = Run("run 3"))
        {
            none.Write(LogLevel.Info, "all well");
        }

        Assert.False(Directory.Exists(_scratch.Path));
    }

    [Fact]
    public void Older_runs_shift_back_and_only_the_last_few_are_kept()
    {
        // Writes two runs more than are kept. If 3 were kept, runs 1 to 5 would be written, and 5,
        // 4 and 3 would remain at ago 0, 1 and 2.
        for (int run = 1; run <= FileLogSink.RunsKept + 2; run++)
        {
            using var sink = Run($"run {run}");
            sink.Write(LogLevel.Warning, $"warning of run {run}");
        }

        int newest = FileLogSink.RunsKept + 2;
        for (int ago = 0; ago < FileLogSink.RunsKept; ago++)
        {
            Assert.StartsWith($"run {newest - ago},", File.ReadAllLines(Path.Combine(_folder, FileLogSink.NameOf(ago)))[0]);
        }

        Assert.Equal(FileLogSink.RunsKept, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_given_up_without_stopping_the_game()
    {
        // A file where the folder belongs.
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        // A plain file at the folder's path keeps the folder from being made. Neither write may
        // throw, and the file must stay as it was.
        File.WriteAllText(_folder, "in the way");
        using var sink = Run("run 1");

        sink.Write(LogLevel.Error, "first");
        sink.Write(LogLevel.Error, "second");

        Assert.Equal("in the way", File.ReadAllText(_folder));
    }

    private FileLogSink Run(string heading) => new(_folder, heading, () => FixedNow);
}
