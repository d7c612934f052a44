/*
 * Checks the reading and writing of game files against a real scratch directory: bounded reads
 * through DataFile, replacing and first-time writes through AtomicFile, the sweep of leftover
 * temporary files, and the folder lock. The theories build one situation on disk from the text of
 * their case, run the call under test, then look at the disk as well as at the result. Where
 * HostileFiles.Make answers false, the case returns early and passes without a check. xUnit makes
 * a new instance for each case, so no case sees the files of another.
 */
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

/// <summary>The one read path and the one write path every file of the game goes through.</summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// The size limit handed to Read. The expected messages spell it out as 4096 and 4097 bytes, so
    /// a change here must change those texts too.
    /// </summary>
    private const long Cap = 4096;

    private readonly ScratchDirectory _scratch = new("datafile");

    private string _dir => _scratch.Path;

    public void Dispose() => _scratch.Dispose();

    private string At(string name) => Path.Combine(_dir, name);

    [Theory]
    [InlineData("missing", ReadFailure.Missing, "no such ghost")]
    [InlineData("folder", ReadFailure.Folder, "it is a folder, not a ghost")]
    [InlineData("fifo", ReadFailure.NotRegular, "not a regular file")]
    [InlineData("device", ReadFailure.NotRegular, "not a regular file")]
    [InlineData("empty device", ReadFailure.NotRegular, "not a regular file")]
    [InlineData("huge", ReadFailure.TooLarge, "larger than 4096 bytes")]
    [InlineData("one byte over", ReadFailure.TooLarge, "(4097 bytes)")]
    [InlineData("locked", ReadFailure.Locked, "locked by another program")]
    public async Task Anything_but_a_readable_regular_file_of_its_size_is_refused_at_once_with_its_own_message(string kind, ReadFailure failure, string words)
    {
        string path = At("TRACK_1.ghost");
        FileStream? holder = null;
        switch (kind)
        {
            case "missing":
                break;
            // 4096 + 1 = 4097 bytes, the first size that is refused; the test of whole reads below
            // accepts exactly 4096.
            case "one byte over":
                File.WriteAllBytes(path, new byte[Cap + 1]);
                break;
            case "locked":
                File.WriteAllBytes(path, [1, 2, 3]);
                // What another copy of the game holds while it writes, or a backup tool while it copies.
                holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            // The other kinds are passed on by name, so the strings in the case list must be ones
            // HostileFiles knows.
            default:
                if (!HostileFiles.Make(kind, path))
                {
                    return;
                }

                break;
        }

        // A using statement accepts null, so only the locked case has a handle to release, and it
        // stays open until the read has been judged.
        using (holder)
        {
            // A blocked open or an endless read never returns; the test then fails on the timeout instead of hanging.
            var reading = Task.Run(() => Assert.Throws<DataFileException>(() => DataFile.Read(path, Cap, "ghost")));
            // WaitAsync only stops the waiting: after ten seconds it throws TimeoutException,
            // while a blocked read stays on its pool thread.
            var e = await reading.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(failure, e.Failure);
            // The message is exactly the path, a colon and the reason. The words are then looked
            // for in the reason alone, where the path cannot supply a match by accident.
            Assert.Equal(path + ": " + e.Reason, e.Message);
            Assert.Contains(words, e.Reason, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(Cap)]
    public void A_regular_file_up_to_the_cap_reads_whole_through_a_link_too(long size)
    {
        // The multiplied index wraps at 256: index 37 gives 259, stored as 3. As 7 is odd, 256
        // different values pass before the pattern repeats, so a shifted or shortened read shows
        // up. Size 0 gives an empty array, which must read back as such and not fail.
        var bytes = Enumerable.Range(0, (int)size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(At("real"), bytes);
        File.CreateSymbolicLink(At("link"), At("real"));

        Assert.Equal(bytes, DataFile.Read(At("real"), Cap, "ghost"));
        Assert.Equal(bytes, DataFile.Read(At("link"), Cap, "ghost"));
    }

    /// <summary>
    /// Where the case says true, the new text must arrive in the target. Elsewhere the write must
    /// throw an IOException whose message starts with the path the caller gave, not with the place
    /// the link leads to.
    /// </summary>
    [Theory]
    [InlineData("a link to a file elsewhere", true)]
    [InlineData("a link to a link to a file", true)]
    [InlineData("a link that leads nowhere", false)]
    [InlineData("a link to a folder", false)]
    [InlineData("a pipe", false)]
    [InlineData("a link to a device", false)]
    [InlineData("a link to an empty device", false)]
    [InlineData("a link to a device another holds locked", false)]
    public void A_write_goes_through_a_link_to_the_file_it_leads_to_and_never_replaces_the_link_or_what_is_not_a_file(string what, bool written)
    {
        string elsewhere = At("elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "progress.json");
        string path = At("progress.json");
        FileStream? holder = null;
        switch (what)
        {
            case "a link to a file elsewhere":
                File.WriteAllText(target, "old");
                File.CreateSymbolicLink(path, target);
                break;
            case "a link to a link to a file":
                File.WriteAllText(target, "old");
                File.CreateSymbolicLink(At("middle"), target);
                File.CreateSymbolicLink(path, At("middle"));
                break;
            // The target is not created here, so the link dangles and the write must be refused.
            case "a link that leads nowhere":
                File.CreateSymbolicLink(path, target);
                break;
            case "a link to a folder":
                File.CreateSymbolicLink(path, elsewhere);
                break;
            case "a pipe":
                if (!HostileFiles.Make("fifo", path))
                {
                    return;
                }

                break;
            case "a link to a device":
                if (!HostileFiles.Make("device", path))
                {
                    return;
                }

                break;
            case "a link to an empty device":
                if (!HostileFiles.Make("empty device", path))
                {
                    return;
                }

                break;
            case "a link to a device another holds locked":
                if (!HostileFiles.Make("device", path))
                {
                    return;
                }

                // Another program's exclusive lock must not hide what the file is.
                holder = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                break;
        }

        // LinkTarget is null for anything that is not a link. Equal values before and after show
        // that the link was not replaced by a plain file; for the pipe both are null.
        var before = new FileInfo(path).LinkTarget;
        // Record.Exception turns a throw into a value, so the holder is released and the disk is
        // checked whether or not the write failed.
        var e = Record.Exception(() => AtomicFile.Write(path, "new"u8));
        holder?.Dispose();

        Assert.Equal(written, e is null);
        Assert.Equal(before, new FileInfo(path).LinkTarget);
        if (written)
        {
            Assert.Equal("new", File.ReadAllText(target));
        }
        else
        {
            Assert.IsAssignableFrom<IOException>(e);
            Assert.StartsWith(path + " ", e!.Message, StringComparison.Ordinal);
        }

        // The search covers subfolders because the real target lies in one, and a temporary file
        // could be left beside it.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A swept name has something in front, then ".tmp-" and twelve lowercase hex digits. The
    /// refused names break this with no such ending, with capitals, with ten or thirteen digits, or
    /// with nothing in front.
    /// </summary>
    [Theory]
    [InlineData("progress.json.tmp-0123456789ab", true)]
    [InlineData("TRACK_1.ghost.tmp-000000000000", true)]
    [InlineData("20310405T060708009Z-TRACK_1.ldrec.tmp-fedcba987654", true)]
    [InlineData("notes.tmp", false)]
    [InlineData("a.tmp-0123456789AB", false)]
    [InlineData("a.tmp-0123456789", false)]
    [InlineData("a.tmp-0123456789abc", false)]
    [InlineData(".tmp-0123456789ab", false)]
    public void A_sweep_takes_only_what_the_game_names_its_temporary_files(string name, bool swept)
    {
        File.WriteAllText(At(name), "half written");

        AtomicFile.SweepTemps(_dir);

        Assert.Equal(swept, !File.Exists(At(name)));
    }

    [Theory]
    [InlineData("held by its writer")]
    [InlineData("a link")]
    [InlineData("a pipe")]
    public void A_sweep_leaves_a_temporary_file_still_being_written_and_anything_that_is_not_a_file(string what)
    {
        // The name is one the sweep takes, so only the state or kind of what stands there can save
        // it.
        string path = At("records.json.tmp-0123456789ab");
        string outside = At("outside.txt");
        File.WriteAllText(outside, "not the game's");
        FileStream? writer = null;
        switch (what)
        {
            case "held by its writer":
                // On Unix an open handle does not by itself stop a delete, so the sweep has to
                // notice the exclusive hold.
                writer = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                break;
            case "a link":
                File.CreateSymbolicLink(path, outside);
                break;
            case "a pipe":
                if (!HostileFiles.Make("fifo", path))
                {
                    return;
                }

                break;
        }

        using (writer)
        {
            AtomicFile.SweepTemps(_dir);

            // File.Exists follows a link, so the second half still finds the link if its target is
            // gone; the next check covers the target itself.
            Assert.True(File.Exists(path) || new FileInfo(path).LinkTarget is not null);
            Assert.Equal("not the game's", File.ReadAllText(outside));
        }
    }

    [Fact]
    public void A_copy_waits_for_the_folder_lock_another_holds_and_gives_up_waiting_after_its_patience()
    {
        // The first event tells that the other thread has the lock, the second tells it to let go.
        // Without the first, this thread could get the lock before the other and the wait would
        // not time out.
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            using var mine = FolderLock.Take(_dir);
            held.Set();
            release.Wait();
        });
        other.Start();
        held.Wait();

        // A take that runs out of patience still returns an object; Held and TimedOut tell the
        // caller how it ended.
        using (var waited = FolderLock.Take(_dir, TimeSpan.FromMilliseconds(200)))
        {
            Assert.False(waited.Held);
            Assert.True(waited.TimedOut);
        }

        release.Set();
        other.Join();
        var outer = FolderLock.Take(_dir, TimeSpan.FromSeconds(5));
        // Taken again on the same thread (a store's write inside a merge of best times), it is shared.
        var inner = FolderLock.Take(_dir, TimeSpan.Zero);
        Assert.True(outer.Held);
        Assert.Same(outer, inner);

        // Letting go of the inner take keeps the lock: the merge around it is not done yet.
        inner.Dispose();
        Assert.False(TakenByAnother(_dir));
        outer.Dispose();
        Assert.True(TakenByAnother(_dir));
    }

    // Whether another copy of the game (here another thread, which takes a lock of its own) gets the folder's lock.
    private static bool TakenByAnother(string folder)
    {
        bool held = false;
        // A take on the calling thread would merely share its lock, hence the new thread. Join
        // ends before the result is read, and a lock that was won is let go again by then.
        var other = new Thread(() =>
        {
            using var lockOfItsOwn = FolderLock.Take(folder, TimeSpan.FromMilliseconds(100));
            held = lockOfItsOwn.Held;
        });
        other.Start();
        other.Join();
        return held;
    }

    /// <summary>
    /// WriteNew answers false instead of throwing when the place is taken, and a dangling link
    /// counts as taken.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a file", false)]
    [InlineData("a folder", false)]
    [InlineData("a link to a file", false)]
    [InlineData("a link that leads nowhere", false)]
    public void A_new_file_is_written_only_where_nothing_stands(string what, bool written)
    {
        string path = At("settings.json");
        string target = At("elsewhere.json");
        switch (what)
        {
            case "a file":
                File.WriteAllText(path, "old");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a link to a file":
                File.WriteAllText(target, "old");
                File.CreateSymbolicLink(path, target);
                break;
            case "a link that leads nowhere":
                File.CreateSymbolicLink(path, target);
                break;
        }

        Assert.Equal(written, AtomicFile.WriteNew(path, "new"u8));

        if (written)
        {
            Assert.Equal("new", File.ReadAllText(path));
        }
        else if (what == "a folder")
        {
            // Listing the entries throws if the folder is gone, so this shows both that it still
            // stands and that nothing was put in it.
            Assert.Empty(Directory.GetFileSystemEntries(path));
        }
        else
        {
            Assert.Equal(what == "a file" ? null : target, new FileInfo(path).LinkTarget);
            // The plain file is checked at its own path, the links at their target. For the
            // dangling link both sides are null, which shows that the write did not create the
            // target.
            Assert.Equal(what == "a link that leads nowhere" ? null : "old", File.Exists(what == "a file" ? path : target) ? File.ReadAllText(path) : null);
        }

        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }
}
