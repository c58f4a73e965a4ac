/*
 * Writes a good store with 170 coins and a player name, brings its file into one kind of trouble,
 * opens it again and checks the values, the status with its problem, and that the file was left in
 * place. Mounted supplies the full disk and the read-only folder, and those tests are skipped
 * where mounting is not possible. RawStore reaches the file through a separate SQLite connection,
 * to hold locks or to see what is really on disk. The last test is about log output: a hostile key
 * name must come out escaped.
 */
using System.Diagnostics;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

/// <summary>
/// A good store under a full disk, a read-only folder, another program holding the file and a save
/// from a newer version: the file stays as it is, the values are read, and the status says saving
/// is failing or off.
/// </summary>
public sealed class SavedStateFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so tests
    /// do not share a folder.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The store is closed before this returns, so callers can take the file's bytes or lock it
    /// without a connection of their own in the way.
    /// </summary>
    static void WriteProgress(string path, int coins)
    {
        using var store = SavedState.OpenFile(path);
        store.SetInt("total_coins", coins);
        store.SetString("player", "Ada");
    }

    static string[] BrokenCopies(string dir) => Directory.GetFileSystemEntries(dir, "*.broken-*");

    [SkippableFact]
    public void AFullDiskAtStartKeepsTheFileReadsItAndSavesOnceThereIsRoomAgain()
    {
        // Declared before the stores, so it is disposed after them and the mount is not removed
        // under an open file.
        using var disk = Mounted.Tmpfs(folder.Path, 300, out string why);
        Skip.If(disk is null, "cannot mount a tmpfs here: " + why);
        string path = disk!.File("prefs.db");
        WriteProgress(path, 170);
        byte[] before = File.ReadAllBytes(path);
        // The disk is filled after the good store is written and its bytes are taken; the returned
        // path is what the test deletes later to make room.
        string filler = disk.FillUp();
        using var watch = new LogWatch(path);

        using var store = SavedState.OpenFile(path);

        Assert.Null(store.MovedAsidePath);
        Assert.Empty(BrokenCopies(disk.Path));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(170, store.GetInt("total_coins"));
        Assert.Equal("Ada", store.GetString("player"));
        Assert.Equal((SavedStateStatus.SaveFailing, SavedStateProblem.DiskFull), (store.Status, store.Problem));

        // A win while the disk is full is kept, and is not called saved.
        store.SetInt("total_coins", 330);
        for (int frame = 0; frame < 20; frame++) store.Flush();
        Assert.False(store.AllSaved);
        // The player name was not changed, so the coins alone are pending.
        Assert.Equal(["total_coins"], store.UnsavedKeys());

        File.Delete(filler);
        Assert.True(store.FlushBeforeExit(TimeSpan.FromSeconds(5)));
        Assert.Equal(SavedStateStatus.Ok, store.Status);
        // Closed here so that the reopened store reads what is on disk. The using declaration
        // disposes the store again at the end of the test, so a second Dispose must do no harm.
        store.Dispose();
        using var reopened = SavedState.OpenFile(path);
        Assert.Equal((330, "Ada"), (reopened.GetInt("total_coins"), reopened.GetString("player")));
    }

    [SkippableFact]
    public void AReadOnlyFolderIsReadAndNeverWritten()
    {
        // The same folder is reached by two paths: the writable source for setting up and
        // checking, and the read-only view for the store under test.
        string source = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(source);
        WriteProgress(Path.Combine(source, "prefs.db"), 170);
        using var view = Mounted.ReadOnlyView(source, folder.Path, out string why);
        Skip.If(view is null, "cannot bind-mount read-only here: " + why);
        string path = view!.File("prefs.db");
        byte[] before = File.ReadAllBytes(path);

        using (var store = SavedState.OpenFile(path))
        {
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(170, store.GetInt("total_coins"));
            Assert.Equal((SavedStateStatus.ReadOnly, SavedStateProblem.NotWritable), (store.Status, store.Problem));
            store.SetInt("total_coins", 330);
            store.Flush();
            // With no time to wait, the answer must come at once, and it is false because the
            // change cannot reach the file.
            Assert.False(store.FlushBeforeExit(TimeSpan.Zero));
            Assert.Equal(["total_coins"], store.UnsavedKeys());
        }
        // Compared after the store is closed, so a write made while closing would be noticed too.
        Assert.Equal(before, File.ReadAllBytes(path));
        // Looks at the writable side, where a journal or a copy set aside would show up next to
        // the store.
        Assert.Equal(["prefs.db"], Directory.GetFileSystemEntries(source).Select(Path.GetFileName));
    }

    [Fact]
    public void AStoreAnotherProgramHoldsExclusivelyIsReadAndLeftAlone()
    {
        string path = folder.File("prefs.db");
        WriteProgress(path, 170);
        // Stays open to the end of the test, since closing this connection would give up the lock.
        using var other = RawStore.Open(path);
        using (var command = other.CreateCommand())
        {
            // Exclusive locking mode: once it has written, no other connection may read the file.
            command.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET ivalue = ivalue WHERE key = 'player'; COMMIT;";
            // The update sets a column to its own value: it changes no data but makes the
            // connection write, and so take the lock it then keeps after the commit.
            command.ExecuteNonQuery();
        }

        using var store = SavedState.OpenFile(path);

        Assert.Null(store.MovedAsidePath);
        Assert.Empty(BrokenCopies(folder.Path));
        Assert.Equal(170, store.GetInt("total_coins"));
        Assert.Equal((SavedStateStatus.ReadOnly, SavedStateProblem.InUse), (store.Status, store.Problem));
    }

    [Fact]
    public void ALockHeldDuringPlayNeverStallsAFrameAndTheWinIsSavedOnceItIsReleased()
    {
        string path = folder.File("prefs.db");
        WriteProgress(path, 170);
        using var store = SavedState.OpenFile(path);
        store.SetInt("total_coins", 330);

        var slowest = TimeSpan.Zero;
        // A transaction that is not deferred takes the write lock at once, without waiting for a
        // first statement. Others can still read, which the check for 170 on disk relies on.
        using (var other = RawStore.Open(path))
        using (other.BeginTransaction(deferred: false))
        {
            for (int frame = 0; frame < 30; frame++)
            {
                var clock = Stopwatch.StartNew();
                store.Flush();
                // Keeps the worst single flush, since an average over 30 frames could hide one
                // long stall.
                if (clock.Elapsed > slowest) slowest = clock.Elapsed;
            }
            Assert.Equal((SavedStateStatus.SaveFailing, SavedStateProblem.InUse), (store.Status, store.Problem));
            Assert.False(store.AllSaved);
            Assert.Equal(170L, RawStore.Scalar(path, "SELECT ivalue FROM prefs WHERE key = 'total_coins'"));
        }
        // SQLite's own wait for a busy file is a second per attempt; a frame must not wait at all.
        Assert.True(slowest < TimeSpan.FromMilliseconds(400), $"a flush against a held lock took {slowest.TotalMilliseconds} ms");

        // The first flush after the release need not be the one that saves; up to 300 are allowed,
        // and the loop stops as soon as all is saved.
        for (int frame = 0; frame < 300 && !store.AllSaved; frame++) store.Flush();
        Assert.True(store.AllSaved);
        Assert.Equal(SavedStateStatus.Ok, store.Status);
        // The expected value is a long because SQLite integers are read back as 64-bit numbers.
        Assert.Equal(330L, RawStore.Scalar(path, "SELECT ivalue FROM prefs WHERE key = 'total_coins'"));
    }

    [Fact]
    public void ASaveFromANewerVersionIsReadAndKeptAsItIs()
    {
        string path = folder.File("prefs.db");
        WriteProgress(path, 170);
        // Marks the file with a schema version above the one the store accepts. The bytes are
        // taken after this, so they include the new number.
        RawStore.Execute(path, "PRAGMA user_version = 2");
        byte[] before = File.ReadAllBytes(path);
        // Must be listening before the store opens, since the error is expected from the opening
        // itself.
        using var watch = new LogWatch(path);

        using (var store = SavedState.OpenFile(path))
        {
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(170, store.GetInt("total_coins"));
            Assert.Equal((SavedStateStatus.ReadOnly, SavedStateProblem.NewerVersion), (store.Status, store.Problem));
            Assert.Contains(watch.Of(LogLevel.Error), m => m.Contains("newer version", StringComparison.Ordinal));
            store.SetInt("total_coins", 10);
            store.Flush();
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(BrokenCopies(folder.Path));
        Assert.Equal(2L, RawStore.Scalar(path, "PRAGMA user_version"));
    }

    [Fact]
    public void AKeyNameCannotForgeLogLinesOrDriveTheTerminal()
    {
        string path = folder.File("prefs.db");
        // Holds a line break followed by text shaped like a log entry, and control characters that
        // a terminal would act on.
        string evil = "coins\n12:00:00.000 [error] forged line\u001b[2J\u001b]0;owned\u0007\u009b";
        using (var store = SavedState.OpenFile(path)) store.SetString(evil, "x");
        using var watch = new LogWatch("forged line");

        using var reopened = SavedState.OpenFile(path);
        // The value was stored as a string, so reading it as an int gives 0 and a warning that
        // names the key, which brings the key into the log.
        Assert.Equal(0, reopened.GetInt(evil));

        string line = Assert.Single(watch.Of(LogLevel.Warning));
        Assert.DoesNotContain(line, char.IsControl);
        // In a verbatim string the backslashes are literal, so this expects the escapes spelled
        // out as text, such as a backslash and an n for the line break.
        Assert.Contains(@"coins\n12:00:00.000 [error] forged line\u001b[2J\u001b]0;owned\u0007\u009b", line);
    }
}
