/*
 * Checks FolderMove.Run, which brings saved files from the old folder to the data folder, by
 * seeding small files and comparing both folders afterwards. Run answers true once the move is
 * complete and leaves a done note in the data folder, after which a later run leaves the old
 * folder alone. When a file cannot be moved it answers false and writes no note, so the next run
 * tries again. The callback passed to Run in one test counts its steps and can stop it at any of
 * them by throwing.
 */
using System.Text;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

/// <summary>The first releases' saved state moves from the settings folder to the data folder, once and without loss.</summary>
public sealed class FolderMoveTests : IDisposable
{
    private static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    private readonly ScratchDirectory _scratch = new("move");
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public FolderMoveTests() => _log.AddSink(_lines);

    private string Old => Path.Combine(_root, "config", "lastdrop");

    private string Data => Path.Combine(_root, "share", "lastdrop");

    /// <summary>
    /// The folder to move from is also the settings folder, so the move has to tell saved state
    /// from settings by name.
    /// </summary>
    private GameFolders Folders => new(Data, Old, Path.Combine(_root, "state")) { Previous = Old };

    // What the first releases left: saved state, a damaged file moved aside, two folders, and the settings.
    private static readonly (string Name, string Text)[] FirstRelease =
    [
        ("progress.json", """{"Track": 7, "Scene": "TRACK_2"}"""),
        ("records.json", """{"TRACK_1": 81234}"""),
        ("progress.json.corrupt-20300101T000000000Z", "{\"Tra"),
        ("ghosts/TRACK_1.ghost", "ghost one"),
        ("ghosts/TRACK_2.ghost", "ghost two"),
        ("replays/race-1.replay", "replay"),
    ];

    private string _root => _scratch.Path;

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void Saved_state_moves_over_and_settings_stay_with_the_config()
    {
        Seed(Old, FirstRelease);
        // The damaged copy of the settings must stay with them, although the same kind of copy of
        // progress.json moves.
        Seed(Old, [("settings.json", """{"MasterVolume": 40}"""), ("settings.json.corrupt-20300101T000000000Z", "x")]);

        Assert.True(FolderMove.Run(Folders, _log, () => FixedNow));

        AssertHolds(Data, FirstRelease);
        // Names lists folders too, so this also shows that the emptied ghosts and replays folders
        // were removed.
        Assert.Equal(["settings.json", "settings.json.corrupt-20300101T000000000Z"], Names(Old));
        Assert.True(File.Exists(Path.Combine(Data, FolderMove.DoneNote)));
        // Six is the length of FirstRelease; the settings files are not counted.
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("Moved 6 saved file(s)"));
    }

    [Fact]
    public void The_move_is_done_once_so_a_later_old_build_s_files_stay_where_it_wrote_them()
    {
        Seed(Old, FirstRelease);
        Assert.True(FolderMove.Run(Folders, _log, () => FixedNow));
        // The first run left its done note, so this file must be neither moved nor compared with
        // the one in the data folder.
        Seed(Old, [("progress.json", """{"Track": 1}""")]);

        Assert.True(FolderMove.Run(Folders, _log, () => FixedNow));

        Assert.Equal("""{"Track": 1}""", File.ReadAllText(Path.Combine(Old, "progress.json")));
        AssertHolds(Data, FirstRelease);
    }

    [Fact]
    public void With_no_old_folder_the_move_is_done_at_once_and_nothing_else_is_made()
    {
        Assert.True(FolderMove.Run(Folders, _log, () => FixedNow));

        Assert.Equal([FolderMove.DoneNote], Names(Data));
        Assert.False(Directory.Exists(Old));
        Assert.Empty(_lines.Lines);
    }

    [Theory]
    // The same bytes in both: a move stopped before it removed the old copy. One copy is left.
    [InlineData("same", """{"Track": 7, "Scene": "TRACK_2"}""", new string[0])]
    // Different bytes: the data folder's file is the one used, and the old one is kept beside it.
    [InlineData("different", """{"Track": 9}""", new[] { "progress.json.from-config-20310405T060708009Z" })]
    public void When_both_places_hold_a_file_nothing_is_lost_and_the_data_folder_s_is_used(string kind, string inData, string[] keptAside)
    {
        Seed(Old, FirstRelease);
        // The extra ghost means that the ghosts folder already exists in the data folder, so the
        // old one must be merged into it file by file.
        Seed(Data, [("progress.json", inData), ("ghosts/TRACK_3.ghost", "newer ghost")]);

        Assert.True(FolderMove.Run(Folders, _log, () => FixedNow), kind);

        Assert.Equal(inData, File.ReadAllText(Path.Combine(Data, "progress.json")));
        foreach (string kept in keptAside)
        {
            Assert.Equal(FirstRelease[0].Text, File.ReadAllText(Path.Combine(Data, kept)));
        }

        // progress.json is skipped because its expected text depends on the case and was checked
        // above.
        AssertHolds(Data, [.. FirstRelease.Skip(1), ("ghosts/TRACK_3.ghost", "newer ghost")]);
        // One warning for each file kept aside: none for equal bytes, one for different bytes.
        Assert.Equal(keptAside.Length, _lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("different contents")));
        Assert.Empty(Names(Old));
    }

    [Fact]
    public void Stopped_after_any_step_and_started_again_every_file_ends_whole_in_the_data_folder()
    {
        int steps = 0;
        Seed(Old, FirstRelease);
        // An uninterrupted run counts the steps first: two for each file, so 2 * 6 = 12, and the
        // loop stops at steps 0 to 11.
        FolderMove.Run(Folders, _log, () => FixedNow, _ => steps++);
        Assert.Equal(2 * FirstRelease.Length, steps);

        for (int stop = 0; stop < steps; stop++)
        {
            // Clears the folders of the round before. Its done note would otherwise make Run
            // return before the first step, and nothing would be thrown.
            Dispose();
            Seed(Old, FirstRelease);
            int step = 0;
            Assert.Throws<StoppedHere>(() => FolderMove.Run(Folders, _log, () => FixedNow, _ =>
            {
                // The comparison uses the count before it is raised, so stop 0 throws in the first
                // callback.
                if (step++ == stop)
                {
                    throw new StoppedHere();
                }
            }));

            // Every file is whole somewhere; none is only half there.
            foreach (var (name, text) in FirstRelease)
            {
                string old = Path.Combine(Old, name);
                string moved = Path.Combine(Data, name);
                Assert.True(File.Exists(old) || File.Exists(moved), $"{name} is gone after step {stop}");
                Assert.All(new[] { old, moved }.Where(File.Exists), p => Assert.Equal(text, File.ReadAllText(p)));
            }

            // Even a stop in the last callback, number 11, must come before the note is written,
            // or the next run would skip what is left.
            Assert.False(File.Exists(Path.Combine(Data, FolderMove.DoneNote)), $"done after step {stop}");
            Assert.True(FolderMove.Run(Folders, _log, () => FixedNow), $"stopped after step {stop}");
            AssertHolds(Data, FirstRelease);
            // A stop between the copy and the removal leaves equal bytes in both folders; the
            // second run must not treat that as a conflict and keep one aside.
            Assert.Empty(Directory.GetFiles(Data, "*.from-config-*", SearchOption.AllDirectories));
        }
    }

    [Fact]
    public void A_temporary_file_a_killed_write_left_is_swept_and_a_link_is_left_alone()
    {
        Seed(Old, FirstRelease);
        Seed(Old, [("progress.json.tmp-0123456789ab", "half")]);
        string elsewhere = Path.Combine(_root, "elsewhere.json");
        File.WriteAllText(elsewhere, "not the game's");
        File.CreateSymbolicLink(Path.Combine(Old, "stats.json"), elsewhere);

        // A link that is left behind does not count as a failure: the answer is still true, with a
        // warning in the log.
        Assert.True(FolderMove.Run(Folders, _log, () => FixedNow));

        AssertHolds(Data, FirstRelease);
        Assert.False(File.Exists(Path.Combine(Old, "progress.json.tmp-0123456789ab")));
        Assert.False(File.Exists(Path.Combine(Data, "progress.json.tmp-0123456789ab")));
        Assert.NotNull(new FileInfo(Path.Combine(Old, "stats.json")).LinkTarget);
        Assert.Equal("not the game's", File.ReadAllText(elsewhere));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Left the link"));
    }

    [Fact]
    public void A_data_folder_inside_the_old_one_is_not_moved_into_itself()
    {
        Seed(Old, FirstRelease);
        // The destination is a subfolder of the folder being emptied, so a walk through the old
        // folder meets it and has to pass it by.
        var folders = new GameFolders(Path.Combine(Old, "lastdrop"), Old, Old) { Previous = Old };

        Assert.True(FolderMove.Run(folders, _log, () => FixedNow));

        AssertHolds(folders.Data, FirstRelease);
    }

    [Fact]
    public void A_file_that_cannot_be_moved_stays_whole_and_the_move_is_tried_again()
    {
        Seed(Old, FirstRelease);
        // A folder where the moved file belongs: it cannot be written there.
        Directory.CreateDirectory(Path.Combine(Data, "records.json"));

        // One blocked file makes the whole answer false.
        Assert.False(FolderMove.Run(Folders, _log, () => FixedNow));

        Assert.Equal(FirstRelease[1].Text, File.ReadAllText(Path.Combine(Old, "records.json")));
        Assert.False(File.Exists(Path.Combine(Data, FolderMove.DoneNote)));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("records.json") && l.Text.Contains("tried again"));
        // With the obstacle gone and no done note written, the second run can finish the move.
        Directory.Delete(Path.Combine(Data, "records.json"));
        Assert.True(FolderMove.Run(Folders, _log, () => FixedNow));
        AssertHolds(Data, FirstRelease);
    }

    /// <summary>
    /// Names may contain a subfolder, as in ghosts/TRACK_1.ghost, so the parent of each file is
    /// created. A file that is already there is overwritten.
    /// </summary>
    private static void Seed(string folder, IEnumerable<(string Name, string Text)> files)
    {
        foreach (var (name, text) in files)
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>
    /// Checks only the files listed. Extra files go unnoticed, so tests that need the exact set use
    /// Names.
    /// </summary>
    private static void AssertHolds(string folder, IEnumerable<(string Name, string Text)> files)
    {
        foreach (var (name, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(folder, name)));
        }
    }

    /// <summary>
    /// Lists files and folders of the top level only, sorted because the enumeration promises no
    /// order. A missing folder throws, so an empty result also shows that the folder still stands.
    /// </summary>
    private static string[] Names(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// A type of the tests' own, so that a real failure inside Run cannot pass for the planned
    /// stop.
    /// </summary>
    private sealed class StoppedHere : Exception;
}
