/*
 * Checks what happens to best times and ghosts on disk by arranging files in a data folder,
 * building a GameRun over it and reading the folder back. Building the GameRun is itself the start
 * that brings records and ghosts into agreement and clears leftovers, so those tests place their
 * files first. SavedTime and GhostTime read the files directly, so the assertions see what reached
 * the disk and not what the game holds in memory. BestRunTests.Ghost supplies well-formed ghosts,
 * while Forge patches serialized bytes to claim times and pose counts that the GhostRun
 * constructor would refuse.
 */
using System.Numerics;
using System.Text.Json;
using LastDrop.Flow;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Race;

namespace LastDrop.Tests.Flow;

/// <summary>
/// Best times and ghosts that nothing loses: not other copies of the game running at once, not a
/// crash between their writes, not files that cannot be written, read, or are not files at all.
/// </summary>
public sealed class RecordsAndGhostsTests
{
    /// <summary>
    /// Serves as scene name, records key and ghost file name at once, and its length enters the
    /// header offset in Forge.
    /// </summary>
    private const string Track = "TRACK_1";

    [Theory]
    // Each copy's finishing time, in the order they offer it; both read the records before either offers.
    [InlineData(new[] { 80000, 75000 })]
    [InlineData(new[] { 75000, 80000 })]
    [InlineData(new[] { 80000, 80000 })]
    [InlineData(new[] { 90000, 85000, 80000, 87000 })]
    public void Copies_of_the_game_at_once_keep_the_fastest_time_and_its_ghost_whatever_order_they_finish_in(int[] times)
    {
        using var first = new GameRun();
        // ToList builds the copies now, before the first offer, and only once; a lazy sequence
        // would let a later copy read records already changed by an earlier one. The copies share
        // the folder of the first.
        var copies = times.Select((_, i) => i == 0 ? first : new GameRun(dataDir: first.DataDir)).ToList();
        try
        {
            // The offers run one after another in array order. Dividing by 1000.0 gives the ghost
            // the same time as the record, so 75000 ms goes with a 75 s ghost.
            var offers = times.Select((ms, i) => BestTimes.Of(copies[i].Engine).Offer(Track, Difficulty.Normal, ms, BestRunTests.Ghost(Track, ms / 1000.0))).ToList();

            int fastest = times.Min();
            Assert.Equal(fastest, SavedTime(first.DataDir));
            Assert.Equal(fastest, GhostTime(first.DataDir));
            // Only the copy whose time stood when it finished says NEW BEST; a slower one shows the best it lost to.
            for (int i = 0; i < times.Length; i++)
            {
                // The comparison is strict, so in the 80000, 80000 case the second copy is not a
                // new best. With 90000, 85000, 80000, 87000 the last one fails against 80000 and
                // is shown 80000 as the best. For the first copy the sequence is empty and All
                // gives true.
                bool beatsAllBefore = times.Take(i).All(t => times[i] < t);
                Assert.Equal(beatsAllBefore, offers[i].IsNew);
                Assert.Equal(beatsAllBefore, offers[i].GhostKept);
                Assert.Equal(times.Take(i + 1).Min(), offers[i].Best);
            }
        }
        finally
        {
            foreach (var copy in copies)
            {
                // The list holds first too, which its using declaration disposes again, so
                // GameRun.Dispose has to tolerate a second call.
                copy.Dispose();
            }
        }
    }

    /// <summary>
    /// A null record means the file has no entry for this track. The faster side wins: a 90000
    /// record beside a 77.36 s ghost becomes 77360, while a 70000 record stands and the slower
    /// ghost goes, since it would show a run that is not the best.
    /// </summary>
    public static TheoryData<string, int?, string, int?, bool> Drifts => new()
    {
        // what a crash left: the record, the ghost ("77.36" s, "damaged", "none"); then what the next start keeps.
        { "ghost written, record not yet", null, "77.36", 77360, true },
        { "a faster ghost than its record", 90000, "77.36", 77360, true },
        { "a record faster than its ghost", 70000, "77.36", 70000, false },
        { "the two agree", 77360, "77.36", 77360, true },
        { "a record with no ghost", 77360, "none", 77360, false },
        { "a damaged ghost is left for the race to move aside", 90000, "damaged", 90000, true },
    };

    /// <summary>
    /// The first parameter only names the case in the test output. The start is the GameRun
    /// constructor, so no race has to be run for the two files to be compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drifts))]
    public void The_next_start_makes_a_record_and_its_ghost_agree_keeping_the_faster(string _, int? record, string ghost, int? kept, bool ghostStays)
    {
        using var scratch = new ScratchDirectory("drift");
        string ghosts = Path.Combine(scratch.Path, BestTimes.GhostFolder);
        Directory.CreateDirectory(ghosts);
        // Another track's record is never touched by this one's.
        File.WriteAllText(Path.Combine(scratch.Path, BestTimes.FileName), record is int r ? $"{{\"{Track}\": {r}, \"TRACK_2\": 99000}}" : """{"TRACK_2": 99000}""");

        // The damaged variant loses its last three bytes, which cuts into the four-byte checksum
        // at the end, so the file cannot be read as a ghost although most of it is intact.
        byte[] good = BestRunTests.Ghost(Track, 77.36).ToBytes();
        byte[]? bytes = ghost switch
        {
            "none" => null,
            "damaged" => good[..^3],
            _ => good,
        };
        string file = Path.Combine(ghosts, Track + GhostRun.Extension);
        if (bytes is not null)
        {
            File.WriteAllBytes(file, bytes);
        }

        // A ghost of a scene the game does not have is not the game's to judge.
        string stranger = Path.Combine(ghosts, "TRACK_9" + GhostRun.Extension);
        File.WriteAllBytes(stranger, BestRunTests.Ghost("TRACK_9", 50).ToBytes());

        using var run = new GameRun(dataDir: scratch.Path);

        Assert.Equal(kept, SavedTime(scratch.Path));
        Assert.Equal(99000, SavedTime(scratch.Path, "TRACK_2"));
        Assert.Equal(ghostStays, File.Exists(file));
        // A ghost that stays must be unchanged byte for byte, and that includes the damaged one:
        // the start neither repairs nor moves it.
        if (ghostStays)
        {
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }

        Assert.True(File.Exists(stranger));
    }

    [Theory]
    [InlineData("TRACK_1@hard", 77360)]
    [InlineData("TRACK_1@relaxed", 77360)]
    [InlineData("TRACK_1@normal", null)]
    [InlineData("TRACK_1@fast", null)]
    public void Each_difficulty_has_its_record_and_ghost_made_to_agree_under_its_own_key(string key, int? kept)
    {
        using var scratch = new ScratchDirectory("drift-difficulty");
        string ghosts = Path.Combine(scratch.Path, BestTimes.GhostFolder);
        Directory.CreateDirectory(ghosts);
        // The bare track's 60000 is faster than the ghost's 77360. If the keys were mixed up, the
        // ghost would lose against it and be removed, or the 60000 would change, and the
        // assertions below would show either.
        File.WriteAllText(Path.Combine(scratch.Path, BestTimes.FileName), $"{{\"{Track}\": 60000, \"{key}\": 90000}}");
        // The difficulty appears only in the file name; the ghost's own content names the plain
        // track.
        File.WriteAllBytes(Path.Combine(ghosts, key + GhostRun.Extension), BestRunTests.Ghost(Track, 77.36).ToBytes());

        using var run = new GameRun(dataDir: scratch.Path);

        // A ghost named by no key the game writes is not the game's to judge.
        Assert.Equal(kept ?? 90000, SavedTime(scratch.Path, key));
        Assert.Equal(60000, SavedTime(scratch.Path));
        Assert.True(File.Exists(Path.Combine(ghosts, key + GhostRun.Extension)));
    }

    /// <summary>
    /// At 0.02 s a step, 61.5 s makes 3075 poses. 3077 still passes, 3078 and 3070 do not, so only
    /// a small surplus is tolerated. 0.9 s with 45 poses agrees exactly and is refused all the
    /// same, so very short runs are turned down even when time and count match.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2, false)]
    [InlineData(0.001, 1, false)]
    [InlineData(0.9, 45, false)]
    [InlineData(61.5, 2, false)]
    [InlineData(61.5, 3075, true)]
    [InlineData(61.5, 3077, true)]
    [InlineData(61.5, 3078, false)]
    [InlineData(61.5, 3070, false)]
    public void A_ghost_is_only_a_run_its_poses_bear_out_so_none_can_claim_a_time_no_race_could_beat(double seconds, int poses, bool fits)
    {
        var positions = Enumerable.Range(0, poses).Select(i => new Vector3(0, 0, i)).ToArray();
        var rotations = Enumerable.Repeat(Quaternion.Identity, poses).ToArray();
        var forged = Forge(seconds, poses);

        // The same rule is asked of the predicate, the constructor and the file reader, which must
        // not drift apart. Record.Exception gives null when nothing was thrown, so null stands for
        // accepted.
        Assert.Equal(fits, GhostRun.Fits(0.02f, seconds, poses));
        Assert.Equal(fits, Record.Exception(() => new GhostRun(Track, 0.02f, seconds, positions, rotations)) is null);
        Assert.Equal(fits, Record.Exception(() => GhostRun.Read(forged, "forged.ghost")) is null);
    }

    [Fact]
    public void The_largest_ghost_the_game_can_write_is_read_back_under_the_cap()
    {
        // Every pose a jump (a reset at every step), under the longest name a ghost may carry.
        var positions = Enumerable.Range(0, GhostRun.MaxPoses).Select(i => new Vector3(i % 2 * 5000f, 0, 0)).ToArray();
        var rotations = Enumerable.Repeat(Quaternion.Identity, GhostRun.MaxPoses).ToArray();
        string name = new('T', 1024);
        // The time is computed from the pose count because the constructor refuses a time that its
        // poses do not bear out.
        var bytes = new GhostRun(name, 0.02f, GhostRun.MaxPoses * 0.02, positions, rotations).ToBytes();

        // The lower bound guards the test itself: staying under the cap would prove little if the
        // file had come out small.
        Assert.InRange(bytes.Length, 3_000_000, GhostRun.MaxFileBytes);
        Assert.Equal(GhostRun.MaxPoses, GhostRun.Read(bytes, "big").Poses);
    }

    /// <summary>
    /// The fifo, the device and the folder are not regular files and must stay in place. The huge
    /// file and the forged one of zero seconds are, so they are renamed to a "*.corrupt-*" name in
    /// the same folder.
    /// </summary>
    [Theory]
    [InlineData("fifo", false)]
    [InlineData("device", false)]
    [InlineData("folder", false)]
    [InlineData("huge", true)]
    [InlineData("zero seconds", true)]
    public async Task A_ghost_file_that_is_no_ghost_never_holds_the_race_up_and_only_what_is_a_file_is_moved_aside(string kind, bool movedAside)
    {
        using var run = new GameRun();
        string folder = Path.Combine(run.DataDir, BestTimes.GhostFolder);
        string path = Path.Combine(folder, Track + GhostRun.Extension);
        if (kind == "zero seconds")
        {
            Directory.CreateDirectory(folder);
            // The bytes are forged because a GhostRun of zero seconds cannot be constructed. The
            // file is well formed with a valid checksum, so the refusal has to come from the time
            // it claims.
            File.WriteAllBytes(path, Forge(0, 2));
        }
        else if (!HostileFiles.Make(kind, path))
        {
            // When Make returns false the case ends here, with nothing asserted.
            return;
        }

        // Opening a fifo with no writer can block without end. Starting on another thread with a
        // time limit turns such a hang into a failed test after 20 seconds instead of a stuck test
        // run.
        await Task.Run(() => run.Start(Track)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(run.Engine.FindObject("Player Car")!.GetComponent<BestRun>()!.Best);
        Assert.Contains(run.Warnings, w => w.StartsWith("Ghost: ", StringComparison.Ordinal));
        Assert.Equal(movedAside, Directory.GetFiles(folder, "*.corrupt-*").Length == 1);
        // Both checks are needed because File.Exists is false for a folder.
        Assert.Equal(!movedAside, File.Exists(path) || Directory.Exists(path));
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("fifo")]
    public void Progress_that_cannot_be_saved_this_run_does_not_stop_the_best_time_and_ghost_being_kept(string kind)
    {
        using var scratch = new ScratchDirectory("progress-" + kind);
        string progress = Path.Combine(scratch.Path, ProgressStore.FileName);
        FileStream? holder = null;
        if (kind == "locked")
        {
            File.WriteAllText(progress, GameRun.Progress(3, "TRACK_3"));
            // FileShare.None keeps the file from being opened by the game while this stream lives,
            // so the GameRun must be built before the stream is disposed.
            holder = new FileStream(progress, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        else if (!HostileFiles.Make("fifo", progress))
        {
            return;
        }

        GameRun run;
        // The lock ends as soon as the game has started, yet the store is still memory-only below:
        // the choice made at the start holds for the run. For the fifo holder is null, which using
        // accepts.
        using (holder)
        {
            run = new GameRun(dataDir: scratch.Path);
        }

        using (run)
        {
            Assert.True(run.Engine.Store.File.IsMemoryOnly);
            run.Start(Track);
            run.Engine.RunFor(30);
            // The finish is called directly instead of being driven to, and the frame after it
            // lets the results appear. The exact time does not matter, so the files are compared
            // with what the results screen holds.
            GameManager.init.Finished();
            run.Engine.StepFrame();

            var results = run.Engine.FindComponent<RaceResults>()!;
            Assert.True(results.NewBest);
            Assert.Equal(results.Milliseconds, SavedTime(scratch.Path));
            Assert.Equal(results.Milliseconds, GhostTime(scratch.Path));
            Assert.Equal(RaceResults.GhostSaved, run.Label("Canvas/Race Won/Results/Ghost").Text);
        }
    }

    [Theory]
    [InlineData(BestTimes.FileName)]
    [InlineData(ProgressStore.FileName)]
    public void A_records_or_progress_file_kept_elsewhere_through_a_link_is_written_there_and_stays_a_link(string name)
    {
        using var scratch = new ScratchDirectory("linked");
        string data = Path.Combine(scratch.Path, "data");
        string synced = Path.Combine(scratch.Path, "synced", name);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.GetDirectoryName(synced)!);
        File.WriteAllText(synced, name == BestTimes.FileName ? """{"TRACK_2": 99000}""" : GameRun.Progress(3, "TRACK_3"));
        // Putting a new file at the link's own path would replace the link and leave the synced
        // file old. The test therefore checks both the link target and the content behind it.
        File.CreateSymbolicLink(Path.Combine(data, name), synced);

        using (var run = new GameRun(dataDir: data).Start(Track))
        {
            run.Engine.RunFor(30);
            GameManager.init.Finished();
            run.Engine.StepFrame();
        }

        Assert.Equal(synced, new FileInfo(Path.Combine(data, name)).LinkTarget);
        using var doc = JsonDocument.Parse(File.ReadAllText(synced));
        if (name == BestTimes.FileName)
        {
            Assert.InRange(doc.RootElement.GetProperty(Track).GetInt32(), 20000, 30100);
            Assert.Equal(99000, doc.RootElement.GetProperty("TRACK_2").GetInt32());
        }
        else
        {
            // The saved progress was 3 and TRACK_3. Starting the race stores its scene name and
            // finishing it raises the counter to 4, so both writes must have come through the
            // link.
            Assert.Equal((4, Track), (doc.RootElement.GetProperty("Track").GetInt32(), doc.RootElement.GetProperty("Scene").GetString()));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(BestTimes.GhostFolder)]
    [InlineData(LastDropGame.ReplaysFolder)]
    public void Temporary_files_a_killed_run_left_in_any_folder_the_game_writes_are_gone_after_the_next_start(string folder)
    {
        using var scratch = new ScratchDirectory("temps");
        string where = Path.Combine(scratch.Path, folder);
        Directory.CreateDirectory(where);
        string left = Path.Combine(where, "TRACK_1.ghost.tmp-0123456789ab");
        string writing = Path.Combine(where, "records.json.tmp-ba9876543210");
        // This file is closed at once, as after a killed run, so the next start has to remove it.
        File.WriteAllText(left, "half written");
        // Held open without sharing, this one stands for another copy in the middle of a write and
        // must survive the cleaning. It is declared after scratch, so it is closed before the
        // folder is disposed.
        using var writer = new FileStream(writing, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        if (folder == BestTimes.GhostFolder)
        {
            // The ghosts are looked at when there is a ghost to look at.
            File.WriteAllBytes(Path.Combine(where, Track + GhostRun.Extension), BestRunTests.Ghost(Track, 60).ToBytes());
        }

        using var run = new GameRun(dataDir: scratch.Path);

        Assert.False(File.Exists(left));
        Assert.True(File.Exists(writing));
    }

    [Fact]
    public void A_copy_that_read_the_counter_lower_never_writes_it_back_lower()
    {
        using var first = new GameRun(GameRun.Progress(3, "TRACK_1"));
        // Built while the file still says 3, so this copy goes on holding 3 while the first one
        // moves to 5.
        using var stale = new GameRun(dataDir: first.DataDir);

        first.Engine.Store.SetInt(ProgressKeys.Track, 4);
        first.Engine.Store.SetInt(ProgressKeys.Track, 5);
        // Offers 3 + 1 = 4 against the 5 on disk, which must stay. Rereading the file first would
        // give 6 and fail the test as well.
        stale.Engine.Store.SetInt(ProgressKeys.Track, stale.Engine.Store.GetInt(ProgressKeys.Track) + 1);

        // A newly opened store takes its value from the file and not from either copy's memory.
        Assert.Equal(5, ProgressStore.Open(first.DataDir, new Log()).GetInt(ProgressKeys.Track));
    }

    /// <summary>
    /// Gives null both for a missing file and for a missing key. Damaged JSON throws, so it cannot
    /// pass for an absent record.
    /// </summary>
    private static int? SavedTime(string dataDir, string scene = Track)
    {
        string path = Path.Combine(dataDir, BestTimes.FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty(scene, out var v) ? v.GetInt32() : null;
    }

    /// <summary>
    /// Converts with the game's own BestTimes.Milliseconds, so the result can be compared with a
    /// record exactly. A damaged ghost makes Read throw instead of counting as no ghost.
    /// </summary>
    private static int? GhostTime(string dataDir)
    {
        string path = Path.Combine(dataDir, BestTimes.GhostFolder, Track + GhostRun.Extension);
        return File.Exists(path) ? BestTimes.Milliseconds(GhostRun.Read(File.ReadAllBytes(path), path)) : null;
    }

    // A ghost file as another tool might write it: well formed, checksum and all, claiming any
    // time for any number of poses (the steps of a real run, repeated).
    private static byte[] Forge(double seconds, int poses)
    {
        byte[] real = BestRunTests.Ghost(Track, 2).ToBytes();
        // For the seven characters of TRACK_1 this is 19, and the header ends at 19 + 8 + 4 + 12 =
        // 43. Both offsets must follow the layout GhostRun writes, and they count one byte for
        // each character of the name.
        int timeAt = 4 + 2 + 2 + Track.Length + 4;
        int header = timeAt + 8 + 4 + 12;
        const int Pose = 12;
        // The last four bytes hold the checksum. Forge(0, 2) gives 43 + 2 * 12 + 4 = 71 bytes.
        var bytes = new byte[header + poses * Pose + 4];
        real.AsSpan(0, header).CopyTo(bytes);
        System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(timeAt), seconds);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(timeAt + 8), poses);
        for (int i = 0; i < poses; i++)
        {
            // The source is the second twelve-byte entry of the two-second ghost, copied again and
            // again, so a short run can fill any number of poses.
            real.AsSpan(header + Pose, Pose).CopyTo(bytes.AsSpan(header + i * Pose));
        }

        // Must come last, since it covers the bytes before it. With a stale checksum the reader
        // could refuse the file for that alone and the claimed time would go untested.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }
}
