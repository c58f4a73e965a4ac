/*
 * Exercises SavedState against real SQLite files: what a store keeps across a reopen, when writes
 * reach the disk, and how it copes with damaged files, bad rows and places where no file can be
 * made. Round-trip tests write through one store, close it and read through a second one on the
 * same path, so the values have to come from the file and not from memory. RawStore looks at or
 * alters the file through its own connection, past the store. LogWatch filters the shared log by a
 * path or key, so a test sees the lines that concern it. Tests that need no file use an in-memory
 * store.
 */
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

public sealed class SavedStateTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// folder and starts with no file at this path.
    /// </summary>
    readonly string path;

    public SavedStateTests() => path = folder.File("prefs.db");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Closes the store before opening the file again, which also writes what is still pending; the
    /// store passed in must not be used afterwards. The null check matters because a file judged
    /// unreadable would be moved aside and replaced by an empty store, and the test would then fail
    /// later with a misleading missing value.
    /// </summary>
    SavedState Reopen(SavedState store)
    {
        store.Dispose();
        var reopened = SavedState.OpenFile(path);
        Assert.Null(reopened.MovedAsidePath);
        return reopened;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntsSurviveReopen(int value)
    {
        var store = SavedState.OpenFile(path);
        store.SetInt("n", value);
        Assert.Equal(value, store.GetInt("n"));
        store.Flush();
        using var reopened = Reopen(store);
        // The fallback differs from each row's value. With the default of 0, the row for 0 would
        // pass even if the key had been lost.
        Assert.Equal(value, reopened.GetInt("n", 12345));
        Assert.Equal(SavedValueKind.Int, reopened.KindOf("n"));
    }

    [Theory]
    [InlineData(0x00000000u)] // 0
    [InlineData(0x80000000u)] // -0, which SQLite's REAL would turn into 0
    [InlineData(0x3DCCCCCDu)] // 0.1f, not exact as a double
    [InlineData(0x3F8CCCCDu)] // 1.1f
    [InlineData(0x4B800001u)] // 16777218, past the exact integers
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0x7FC00000u)] // NaN, which SQLite's REAL would turn into NULL
    [InlineData(0xFFC00123u)] // NaN with a sign and a payload
    public void FloatsSurviveReopenBitForBit(uint bits)
    {
        // The rows are bit patterns because float equality hides what is tested here: -0 equals 0,
        // and one NaN cannot be told from another. Both the value in memory and the reopened one
        // are compared as bits.
        float value = BitConverter.Int32BitsToSingle(unchecked((int)bits));
        var store = SavedState.OpenFile(path);
        store.SetFloat("f", value);
        Assert.Equal(bits, Bits(store.GetFloat("f")));
        using var reopened = Reopen(store);
        Assert.Equal(bits, Bits(reopened.GetFloat("f", 99f)));
    }

    /// <summary>
    /// The texts aim at ways a string can be cut or changed on its way to SQLite: quotes and a
    /// semicolon that would break SQL built by concatenation, a NUL that could end the text early,
    /// surrogate pairs, and a length far beyond one database page.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "plain",
        "Grüße aus Köln",
        "日本語のテキスト",
        "🚗💨 emoji outside the basic plane",
        "line\nbreak\ttab 'single' \"double\" ; DROP TABLE prefs; --",
        "nul\0inside",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void StringsSurviveReopen(string value)
    {
        var store = SavedState.OpenFile(path);
        store.SetString("s", value);
        Assert.Equal(value, store.GetString("s"));
        using var reopened = Reopen(store);
        Assert.Equal(value, reopened.GetString("s", "fallback"));
    }

    [Fact]
    public void KeysAreCaseSensitiveAndMayBeAnyText()
    {
        string[] keys = ["coins", "Coins", "COINS", "i", "I", "İ", "ключ", "車の色", "🚗", "", " coins"];
        var store = SavedState.OpenFile(path);
        // Values start at 1 because GetInt gives 0 for a missing key. If two keys were treated as
        // one, the later write would win: with case ignored, "coins" would read back 3, from
        // "COINS", instead of 1.
        for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], i + 1);
        using var reopened = Reopen(store);
        for (int i = 0; i < keys.Length; i++) Assert.Equal(i + 1, reopened.GetInt(keys[i]));
        // This spelling was not stored, but a lookup that ignores case would find it.
        Assert.False(reopened.HasKey("cOins"));
        Assert.Equal(keys.Length, reopened.Entries().Count());
    }

    [Fact]
    public void MissingKeysGiveTheFallback()
    {
        using var store = SavedState.InMemory();
        Assert.Equal(42, store.GetInt("missing", 42));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(-2.5f, store.GetFloat("missing", -2.5f));
        Assert.Equal("none", store.GetString("missing", "none"));
        Assert.Equal("", store.GetString("missing"));
        Assert.False(store.HasKey("missing"));
        Assert.Null(store.KindOf("missing"));
    }

    [Theory]
    [InlineData(SavedValueKind.Int, SavedValueKind.Float)]
    [InlineData(SavedValueKind.Int, SavedValueKind.String)]
    [InlineData(SavedValueKind.Float, SavedValueKind.Int)]
    [InlineData(SavedValueKind.Float, SavedValueKind.String)]
    [InlineData(SavedValueKind.String, SavedValueKind.Int)]
    [InlineData(SavedValueKind.String, SavedValueKind.Float)]
    public void ReadingAnotherKindGivesTheFallbackAndWarnsOnce(SavedValueKind stored, SavedValueKind asked)
    {
        // The log is shared by tests running in parallel, so a unique key, matched with its
        // quotes, keeps lines of other rows out of the watch.
        string key = "mismatch." + Guid.NewGuid().ToString("N");
        using var watch = new LogWatch("'" + key + "'");
        using var store = SavedState.InMemory();
        switch (stored)
        {
            case SavedValueKind.Int: store.SetInt(key, 7); break;
            case SavedValueKind.Float: store.SetFloat(key, 7.5f); break;
            default: store.SetString(key, "seven"); break;
        }

        // Reads three times to show that the warning comes once per key and not once per read.
        // Each fallback differs from the stored value, so a silent conversion, such as 7.5 read as
        // the int 7, would fail.
        for (int i = 0; i < 3; i++)
        {
            switch (asked)
            {
                case SavedValueKind.Int: Assert.Equal(-1, store.GetInt(key, -1)); break;
                case SavedValueKind.Float: Assert.Equal(-1f, store.GetFloat(key, -1f)); break;
                default: Assert.Equal("fb", store.GetString(key, "fb")); break;
            }
        }

        var line = Assert.Single(watch.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        // For an int read as a float, the message has to contain "int, read as float".
        Assert.Contains(stored.ToString().ToLowerInvariant() + ", read as " + asked.ToString().ToLowerInvariant(), line.Message);
        // The stored value is untouched.
        Assert.Equal(stored, store.KindOf(key));
    }

    [Fact]
    public void TheLastWriteDecidesTheKind()
    {
        var store = SavedState.OpenFile(path);
        store.SetInt("k", 5);
        store.SetString("k", "five");
        // The flush puts the string row into the file, so the float written next has to replace a
        // stored row and not just a pending change. The int 5 was overwritten before it was ever
        // flushed.
        store.Flush();
        Assert.Equal(SavedValueKind.String, store.KindOf("k"));
        store.SetFloat("k", 2.5f);
        Assert.Equal(SavedValueKind.Float, store.KindOf("k"));
        using var reopened = Reopen(store);
        Assert.Equal(SavedValueKind.Float, reopened.KindOf("k"));
        Assert.Equal(2.5f, reopened.GetFloat("k"));
        // Asks for the first kind again: the int 5 must not linger beside the float in the row.
        Assert.Equal(-1, reopened.GetInt("k", -1));
    }

    [Fact]
    public void WritesReachTheFileAtFlush()
    {
        using var store = SavedState.OpenFile(path);
        // WAL mode is recorded in the database file, so a second connection can see it. WAL also
        // lets these raw reads run while the store keeps its own connection open.
        Assert.Equal("wal", RawStore.Scalar(path, "PRAGMA journal_mode"));
        Assert.Equal(1L, RawStore.Scalar(path, "PRAGMA user_version"));

        store.SetInt("laps", 3);
        store.SetInt("laps", 4);
        Assert.True(store.HasPendingWrites);
        // The row count is still zero, so SetInt alone writes nothing. Expected values are longs
        // because Microsoft.Data.Sqlite returns SQLite integers as long.
        Assert.Equal(0L, RawStore.Scalar(path, "SELECT count(*) FROM prefs"));

        store.Flush();
        Assert.False(store.HasPendingWrites);
        Assert.Equal(4L, RawStore.Scalar(path, "SELECT ivalue FROM prefs WHERE key = 'laps'"));

        // Storing the value it already has is not a change.
        store.SetInt("laps", 4);
        Assert.False(store.HasPendingWrites);
        // But -0 is not 0.
        store.SetFloat("zero", 0f);
        store.Flush();
        // The == operator calls 0f and -0f equal, so a store that used it to detect changes would
        // drop this write.
        store.SetFloat("zero", -0f);
        Assert.True(store.HasPendingWrites);
    }

    [Fact]
    public void AFailedFlushKeepsTheChangesAndTriesAgainLater()
    {
        using var store = SavedState.OpenFile(path);
        using var watch = new LogWatch(path);
        store.SetInt("coins", 5);
        // A transaction that is not deferred takes SQLite's write lock at once, without waiting
        // for a first statement. Leaving the block rolls it back and closes the connection, which
        // frees the lock.
        using (var other = RawStore.Open(path))
        using (other.BeginTransaction(deferred: false))
        {
            // Another process holds the write lock: the flush gives up after its timeout.
            store.Flush();
            // A second failure in a row must neither lose the change nor log again; the single
            // error expected at the end covers both calls.
            store.Flush();
            Assert.True(store.HasPendingWrites);
            Assert.Equal(5, store.GetInt("coins"));
        }
        // The first Flush after the lock is freed need not be the one that writes, so up to four
        // calls are allowed, as a game would make them frame by frame.
        for (int frame = 0; frame < 4 && store.HasPendingWrites; frame++) store.Flush();

        Assert.False(store.HasPendingWrites);
        Assert.Equal(5L, RawStore.Scalar(path, "SELECT ivalue FROM prefs WHERE key = 'coins'"));
        Assert.Single(watch.Of(LogLevel.Error));
    }

    [Fact]
    public void DisposeWritesWhatIsPendingClosesTheFileAndMayBeRepeated()
    {
        var store = SavedState.OpenFile(path);
        store.SetString("name", "Ada");
        store.Dispose();
        // The second call must do nothing and must not throw.
        store.Dispose();
        // The last connection to close folds the WAL back in and removes it: a pooled,
        // still-open connection would leave it there.
        Assert.False(File.Exists(path + "-wal"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("late", 1));

        using var reopened = SavedState.OpenFile(path);
        Assert.Equal("Ada", reopened.GetString("name"));
    }

    [Fact]
    public void EntriesAreSortedByOrdinalKeyWithTheirKindsAndValues()
    {
        using var store = SavedState.InMemory();
        store.SetInt("b", 1);
        store.SetFloat("B", 0.25f);
        store.SetString("a", "x");
        store.SetInt("_", 2);
        store.SetInt("ä", 3);

        var entries = store.Entries().ToArray();

        // Ordinal order goes by code unit: B is 0x42, _ is 0x5F, a is 0x61, b is 0x62 and ä is
        // 0xE4. A culture-aware sort would put ä next to a, and b next to B.
        Assert.Equal(["B", "_", "a", "b", "ä"], entries.Select(e => e.Key));
        Assert.Equal((SavedValueKind.Float, (object)0.25f), (entries[0].Kind, entries[0].Value));
        Assert.Equal((SavedValueKind.String, (object)"x"), (entries[2].Kind, entries[2].Value));
        Assert.Equal((SavedValueKind.Int, (object)1), (entries[3].Kind, entries[3].Value));
    }

    // A save from a newer version is not damage: it is kept and read (SavedStateFaultTests).
    public enum Damage { Garbage, GarbageWithWal, OtherTables, MissingColumn, KeyNotUnique, DamagedPages, Truncated }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.GarbageWithWal)]
    [InlineData(Damage.OtherTables)]
    [InlineData(Damage.MissingColumn)]
    [InlineData(Damage.KeyNotUnique)]
    [InlineData(Damage.DamagedPages)]
    [InlineData(Damage.Truncated)]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsEmpty(Damage damage)
    {
        MakeDamagedFile(damage);
        // Taken before the store opens the file, so the copy moved aside can be compared byte for
        // byte: even an unreadable save has to be kept exactly as it was.
        byte[] original = File.ReadAllBytes(path);
        byte[]? originalWal = File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null;
        using var watch = new LogWatch(path);

        var store = SavedState.OpenFile(path);

        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(path, store.FilePath);
        Assert.Empty(store.Entries());
        Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath));
        // SQLite finds a log by the database's name plus "-wal", so the log has to move under the
        // matching new name. Left behind, it would sit beside the fresh store as if it were its
        // own.
        if (originalWal is not null) Assert.Equal(originalWal, File.ReadAllBytes(store.MovedAsidePath + "-wal"));
        Assert.StartsWith(path + ".broken-", store.MovedAsidePath);
        Assert.Contains(watch.Of(LogLevel.Error), m => m.Contains(store.MovedAsidePath));

        // The fresh store works and stays.
        store.SetInt("after", 1);
        // Reopen also checks that the replacement is not itself judged unreadable and moved aside.
        using var reopened = Reopen(store);
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void TwoBrokenFilesInTheSameSecondAreBothKept()
    {
        File.WriteAllText(path, "first broken file");
        using (var first = SavedState.OpenFile(path)) Assert.NotNull(first.MovedAsidePath);
        // Opening the broken file left a fresh store at this path. It is removed so that the
        // second open meets only the new broken text.
        File.Delete(path);
        File.WriteAllText(path, "second broken file");
        using var second = SavedState.OpenFile(path);

        // A name made from the time to the second alone could be the same for both files. The
        // contents are checked without relying on the order in which the files are listed.
        var kept = Directory.GetFiles(folder.Path, "prefs.db.broken-*").Select(File.ReadAllText).ToArray();
        Assert.Contains("first broken file", kept);
        Assert.Contains("second broken file", kept);
    }

    [Fact]
    public void BadRowsAreSkippedWithAWarningAndTheRestKept()
    {
        using (var store = SavedState.OpenFile(path))
        {
            store.SetInt("good.int", 1);
            store.SetString("good.text", "x");
        }
        // Kind 0 is int, 1 is float and 2 is string; 9 is none of them. The bad rows have their
        // value in the wrong column, a fraction where an int belongs, or 1099511627776 (2 to the
        // power of 40), which does not fit an int. The row hand.float has only fvalue set and must
        // still load. The last row has a blob as its key and must not appear among the entries.
        RawStore.Execute(path, """
            INSERT INTO prefs(key, kind, ivalue, fvalue, svalue) VALUES
              ('bad.kind', 9, 1, NULL, NULL),
              ('bad.int.text', 0, NULL, NULL, 'one'),
              ('bad.int.range', 0, 1099511627776, NULL, NULL),
              ('bad.int.real', 0, 1.5, NULL, NULL),
              ('bad.string', 2, 5, NULL, NULL),
              ('bad.float', 1, NULL, NULL, 'x'),
              ('hand.float', 1, NULL, 2.5, NULL),
              (x'0102', 0, 1, NULL, NULL);
            """);
        using var watch = new LogWatch("bad.");

        using var reopened = SavedState.OpenFile(path);

        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(["good.int", "good.text", "hand.float"], reopened.Entries().Select(e => e.Key));
        Assert.Equal(2.5f, reopened.GetFloat("hand.float"));
        // One warning for each of the six keys that start with "bad.". The blob key does not
        // contain the filter text, so nothing logged about it is counted here.
        Assert.Equal(6, watch.Of(LogLevel.Warning).Count);

        // Writing the key again replaces the bad row.
        reopened.SetInt("bad.kind", 3);
        using var again = Reopen(reopened);
        Assert.Equal(3, again.GetInt("bad.kind"));
    }

    [Theory]
    [InlineData("parent is a file")]
    [InlineData("path is a directory")]
    public void WhenNoFileCanBeMadeTheStoreRunsInMemoryAndSaysNothingIsSaved(string situation)
    {
        string target;
        if (situation == "parent is a file")
        {
            File.WriteAllText(folder.File("plain.txt"), "not a folder");
            // A regular file stands where the parent folder should be, so the folder cannot be
            // created.
            target = Path.Combine(folder.File("plain.txt"), "prefs.db");
        }
        else
        {
            target = folder.File("prefs.db");
            Directory.CreateDirectory(target);
        }
        using var watch = new LogWatch(target);

        using var store = SavedState.OpenFile(target);

        Assert.Null(store.FilePath);
        Assert.Null(store.MovedAsidePath);
        Assert.NotEmpty(watch.Of(LogLevel.Error));
        // A null FilePath together with this status is how a caller learns that the store works
        // but keeps nothing on disk.
        Assert.Equal(SavedStateStatus.ReadOnly, store.Status);
        store.SetInt("lap", 2);
        store.Flush();
        // Kept in memory, and never called saved.
        Assert.True(store.HasPendingWrites);
        Assert.False(store.AllSaved);
        Assert.Equal(2, store.GetInt("lap"));
        // Nothing that was there is moved or removed.
        Assert.Equal(situation == "path is a directory", Directory.Exists(target));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.broken-*"));
    }

    /// <summary>
    /// Leaves a file at path that SavedState must refuse, with no connection left open on it. The
    /// cases run from bytes that are no database, through sound databases of the wrong shape, to a
    /// real store with broken pages.
    /// </summary>
    void MakeDamagedFile(Damage damage)
    {
        switch (damage)
        {
            case Damage.Garbage:
                // The 24 characters repeated 400 times give 9600 bytes, so the file is long enough
                // to have a full header and more than one page. The next case is shorter than
                // SQLite's 100-byte header.
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("this is not a database. ", 400)));
                break;
            case Damage.GarbageWithWal:
                File.WriteAllText(path, "not a database either");
                File.WriteAllText(path + "-wal", "nor a log");
                break;
            case Damage.OtherTables:
                RawStore.Execute(path, "CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES ('ada', 10);");
                break;
            case Damage.MissingColumn:
                // The version is the one a real store carries, so a version check alone would
                // accept this file; only a look at the columns shows the fault. The next case has
                // the columns too and lacks just the uniqueness of key.
                RawStore.Execute(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER); PRAGMA user_version = 1;");
                break;
            case Damage.KeyNotUnique:
                RawStore.Execute(path, "CREATE TABLE prefs(key TEXT, kind INTEGER, ivalue INTEGER, fvalue REAL, svalue TEXT); PRAGMA user_version = 1;");
                break;
            case Damage.DamagedPages:
            {
                RawStore.WriteBigStore(path);
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
                // Makes sure the junk lands inside the file: it covers bytes 8192 to 24575, and
                // the file must be longer than 32768. The start of the file stays whole, so it
                // still looks like a database at first sight.
                Assert.True(stream.Length > 8 * 4096);
                stream.Position = 2 * 4096;
                byte[] junk = new byte[4 * 4096];
                // The fixed seed writes the same junk on each run.
                new Random(1).NextBytes(junk);
                stream.Write(junk);
                break;
            }
            case Damage.Truncated:
            {
                RawStore.WriteBigStore(path);
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
                // The header is intact but speaks of more pages than the remaining third holds.
                stream.SetLength(stream.Length / 3);
                break;
            }
        }
    }

    /// <summary>
    /// The unchecked cast keeps the sign bit: -0f gives int.MinValue, which becomes 0x80000000.
    /// </summary>
    static uint Bits(float value) => unchecked((uint)BitConverter.SingleToInt32Bits(value));
}
