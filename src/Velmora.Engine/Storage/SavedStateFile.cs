using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velmora.Engine.Storage;

/// <summary>
/// The SQLite file behind a <see cref="SavedState"/>: opening and checking it, loading its rows,
/// writing a frame's changes, and moving a broken file aside.
/// </summary>
/// <remarks>
/// Layout (schema version 1, kept in PRAGMA user_version):
/// <c>prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)</c>.
/// An int row keeps its value in ivalue, a string row in svalue. A float row keeps its IEEE bits
/// in ivalue, which is what is read back, so every float (including -0 and NaNs) returns
/// bit for bit; fvalue holds the same float as a REAL for people looking at the file with a
/// SQLite shell (SQLite itself would turn -0 into 0 and NaN into NULL).
///
/// The file runs in WAL mode with synchronous=NORMAL: a killed process loses at most the
/// transaction it was writing, and committing does not wait for the disk.
/// </remarks>
internal sealed class SavedStateFile : IDisposable
{
    public const int SchemaVersion = 1;

    public enum OpenOutcome
    {
        Opened,
        /// <summary>The file's contents are damaged or not a store at all: move it aside.</summary>
        Broken,
        /// <summary>The file cannot be opened for writing (full disk, read-only, busy, locked): leave it alone.</summary>
        Unavailable,
        /// <summary>A store written by a newer version of the game: leave it alone and never write it.</summary>
        Newer,
    }

    const string CreateTable =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT) WITHOUT ROWID";

    const string UpsertText =
        "INSERT INTO prefs(key, kind, ivalue, fvalue, svalue) VALUES ($key, $kind, $ivalue, $fvalue, $svalue) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, svalue = excluded.svalue";

    readonly SqliteConnection connection;
    readonly SqliteCommand upsert;
    readonly SqliteParameter keyParameter, kindParameter, intParameter, floatParameter, textParameter;

    public string Path { get; }

    SavedStateFile(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
        upsert = connection.CreateCommand();
        upsert.CommandText = UpsertText;
        keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        kindParameter = upsert.Parameters.Add("$kind", SqliteType.Integer);
        intParameter = upsert.Parameters.Add("$ivalue", SqliteType.Integer);
        floatParameter = upsert.Parameters.Add("$fvalue", SqliteType.Real);
        textParameter = upsert.Parameters.Add("$svalue", SqliteType.Text);
        foreach (SqliteParameter p in upsert.Parameters) p.Value = DBNull.Value;
        // Compiling the statement here also checks the table: a missing column or a key that
        // is not the primary key fails now, while the file can still be moved aside.
        upsert.Prepare();
    }

    public static OpenOutcome TryOpen(string path, out SavedStateFile? file, out Dictionary<string, SavedSlot> values,
        out string problem, out SavedStateProblem cause)
    {
        file = null;
        values = SavedState.NewTable();
        problem = "";
        cause = SavedStateProblem.None;
        SqliteConnection? connection = null;
        try
        {
            string? directory = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);

            // A file that is plainly not a database is not handed to SQLite at all: on close SQLite
            // deletes a -wal it could not use, and the broken file should be kept as it was found.
            string? notDatabase = CheckHeader(path);
            if (notDatabase is not null) throw new BrokenStoreException(notDatabase);

            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Pooling would keep the file open after Dispose; the store must really let go.
                Pooling = false,
                // Opening happens before the first frame; a short wait for another program is fine there.
                DefaultTimeout = 1,
            }.ToString());
            connection.Open();

            // On an existing file everything up to the load only reads, so a file found wanting is
            // moved aside as it was.
            string check = Scalar(connection, "PRAGMA quick_check") as string ?? "";
            if (check != "ok") throw new BrokenStoreException("integrity check failed: " + check);

            long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            bool fresh = version == 0;
            if (fresh)
            {
                long tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
                if (tables != 0) throw new BrokenStoreException("the file holds other tables and no schema version");
            }
            else if (version > SchemaVersion)
                throw new NewerStoreException($"schema version {version} was written by a newer version of the game");
            else if (version != SchemaVersion)
                throw new BrokenStoreException($"unknown schema version {version}");

            if (fresh)
            {
                UseWal(connection, path);
                CreateSchema(connection);
            }
            file = new SavedStateFile(path, connection);
            connection = null;
            LoadRows(file.connection, path, values);
            if (!fresh) UseWal(file.connection, path);
            // Writes during play must never wait for another program: a busy file fails at once
            // and the changes are tried again a few frames later.
            SQLitePCL.raw.sqlite3_busy_timeout(file.connection.Handle, 0);
            return OpenOutcome.Opened;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            file?.Dispose();
            file = null;
            values = SavedState.NewTable();
            problem = e.Message;
            if (e is NewerStoreException)
            {
                cause = SavedStateProblem.NewerVersion;
                return OpenOutcome.Newer;
            }
            if (e is BrokenStoreException || (e is SqliteException sqlite && IsBrokenFile(sqlite)))
                return OpenOutcome.Broken;
            cause = Classify(e);
            return OpenOutcome.Unavailable;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>
    /// Reads the values of a store that cannot be opened for writing, without changing anything:
    /// first read-only, then (a read-only folder where SQLite cannot make its shared-memory file)
    /// as an immutable file. False, with <paramref name="problem"/> set, when nothing could be read.
    /// </summary>
    public static bool TryRead(string path, out Dictionary<string, SavedSlot> values, out string problem)
    {
        values = SavedState.NewTable();
        problem = "";
        try
        {
            if (!File.Exists(path))
            {
                problem = "there is no file";
                return false;
            }
            string? notDatabase = CheckHeader(path);
            if (notDatabase is not null)
            {
                problem = notDatabase;
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }

        string immutable = new Uri(path).AbsoluteUri + "?immutable=1";
        foreach (string source in new[] { path, immutable })
        {
            var attempt = SavedState.NewTable();
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = source,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                    DefaultTimeout = 1,
                }.ToString());
                connection.Open();
                string check = Scalar(connection, "PRAGMA quick_check") as string ?? "";
                if (check != "ok") throw new BrokenStoreException("integrity check failed: " + check);
                LoadRows(connection, path, attempt);
                if (ReferenceEquals(source, immutable) && File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0)
                    Log.Warning($"Saved state '{path}' was read without its -wal file; the last changes before a crash may not show");
                values = attempt;
                problem = "";
                return true;
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                problem = e.Message;
            }
        }
        return false;
    }

    /// <summary>Exceptions that mean trouble with the file rather than a bug in the caller.</summary>
    public static bool IsFileProblem(Exception e) =>
        e is SqliteException or BrokenStoreException or IOException or UnauthorizedAccessException;

    /// <summary>
    /// True when the error says the file's contents are damaged or are not a store. Every other
    /// error (busy, locked, no permission, cannot open, read-only, disk full, disk I/O, out of
    /// memory) is about reaching the file, and moving the file aside would throw away a good store.
    /// </summary>
    static bool IsBrokenFile(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        // ERROR (a missing table or column, a key that is not the primary key), CONSTRAINT,
        // MISMATCH, FORMAT, RANGE, CORRUPT, NOTADB.
        1 or 11 or 19 or 20 or 24 or 25 or 26 => true,
        _ => false,
    };

    /// <summary>What a failure to open or write says for the player.</summary>
    public static SavedStateProblem Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return SavedStateProblem.NotWritable;
        if (e is SqliteException sqlite)
        {
            return (sqlite.SqliteErrorCode & 0xFF) switch
            {
                10 or 13 => SavedStateProblem.DiskFull, // IOERR, FULL
                5 or 6 => SavedStateProblem.InUse, // BUSY, LOCKED
                3 or 8 or 14 or 23 => SavedStateProblem.NotWritable, // PERM, READONLY, CANTOPEN, AUTH
                _ => SavedStateProblem.WriteError,
            };
        }
        if (e is IOException io && io.Message.Contains("space", StringComparison.OrdinalIgnoreCase))
            return SavedStateProblem.DiskFull;
        return SavedStateProblem.WriteError;
    }

    static void UseWal(SqliteConnection connection, string path)
    {
        string journal = Scalar(connection, "PRAGMA journal_mode=WAL") as string ?? "";
        if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Saved state '{path}' runs in journal mode '{journal}' (WAL is not available there)");
        Execute(connection, "PRAGMA synchronous=NORMAL");
    }

    static void CreateSchema(SqliteConnection connection)
    {
        // The table and the version land together or not at all.
        using var transaction = connection.BeginTransaction();
        Execute(connection, CreateTable, transaction);
        Execute(connection, $"PRAGMA user_version={SchemaVersion}", transaction);
        transaction.Commit();
    }

    static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    /// <summary>Null when the file is missing, empty (SQLite takes it as a new database) or starts like a database.</summary>
    static string? CheckHeader(string path)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length == 0) return null;
        Span<byte> header = stackalloc byte[16];
        if (stream.Length < 100 || stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length ||
            !header.SequenceEqual(SqliteMagic))
            return "not a SQLite database";
        return null;
    }

    static void LoadRows(SqliteConnection connection, string path, Dictionary<string, SavedSlot> values)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0);
            if (key is not string text)
            {
                Log.Warning($"Saved state '{path}' has a row whose key is not text; skipped");
                continue;
            }
            if (TryDecode(reader.GetValue(1), reader.GetValue(2), reader.GetValue(3), reader.GetValue(4), out var slot, out string why))
                values[text] = slot;
            else
                Log.Warning($"Saved value '{text}' in '{path}' {why}; skipped");
        }
    }

    internal static bool TryDecode(object kind, object ivalue, object fvalue, object svalue, out SavedSlot slot, out string why)
    {
        slot = default;
        why = "";
        switch (kind)
        {
            case long k when k == (long)SavedValueKind.Int:
                if (ivalue is long i && i is >= int.MinValue and <= int.MaxValue)
                {
                    slot = SavedSlot.OfInt((int)i);
                    return true;
                }
                why = "is an int without a 32-bit integer value";
                return false;

            case long k when k == (long)SavedValueKind.Float:
                if (ivalue is long bits && bits is >= int.MinValue and <= int.MaxValue)
                {
                    slot = SavedSlot.OfFloatBits((int)bits);
                    return true;
                }
                if (ivalue is DBNull && fvalue is double d)
                {
                    // Written by hand with only the readable copy.
                    slot = SavedSlot.OfFloat((float)d);
                    return true;
                }
                why = "is a float without valid bits";
                return false;

            case long k when k == (long)SavedValueKind.String:
                if (svalue is string s)
                {
                    slot = SavedSlot.OfString(s);
                    return true;
                }
                why = "is a string without text";
                return false;

            default:
                why = $"has an unknown kind '{kind}'";
                return false;
        }
    }

    /// <summary>
    /// Writes the given keys' current values in one transaction; throws on failure (nothing is
    /// written then). Never waits: a file another program holds fails at once with SQLite's busy error.
    /// </summary>
    public void Write(HashSet<string> keys, Dictionary<string, SavedSlot> values)
    {
        // BEGIN IMMEDIATE takes the write lock up front (without the wrapper's own retry loop), so
        // the statements after it find the file theirs.
        Exec("BEGIN IMMEDIATE");
        try
        {
            foreach (string key in keys)
            {
                var slot = values[key];
                keyParameter.Value = key;
                kindParameter.Value = (long)slot.Kind;
                switch (slot.Kind)
                {
                    case SavedValueKind.Int:
                        intParameter.Value = (long)slot.Number;
                        floatParameter.Value = DBNull.Value;
                        textParameter.Value = DBNull.Value;
                        break;
                    case SavedValueKind.Float:
                        intParameter.Value = (long)slot.Number;
                        // SQLite has no NaN (the bits in ivalue still keep it).
                        floatParameter.Value = float.IsNaN(slot.Float) ? DBNull.Value : (double)slot.Float;
                        textParameter.Value = DBNull.Value;
                        break;
                    default:
                        intParameter.Value = DBNull.Value;
                        floatParameter.Value = DBNull.Value;
                        textParameter.Value = slot.Text;
                        break;
                }
                upsert.ExecuteNonQuery();
            }
            Exec("COMMIT");
        }
        catch
        {
            // Outside a transaction (a failed COMMIT may already have ended it) this is a harmless error.
            SQLitePCL.raw.sqlite3_exec(connection.Handle, "ROLLBACK");
            throw;
        }
    }

    void Exec(string sql)
    {
        int rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, sql);
        if (rc != 0)
            throw new SqliteException($"SQLite Error {rc}: '{SQLitePCL.raw.sqlite3_errmsg(connection.Handle).utf8_to_string()}' ({sql})",
                rc, SQLitePCL.raw.sqlite3_extended_errcode(connection.Handle));
    }

    /// <summary>
    /// Renames the file and its -wal/-shm/-journal companions to
    /// <c>&lt;path&gt;.broken-&lt;UTC time&gt;</c> (plus the same suffixes, so the moved files still
    /// open together). Returns the new path, or null with <paramref name="problem"/> set.
    /// </summary>
    public static string? MoveAside(string path, out string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".broken-" + stamp;
        for (int n = 2; Companions.Any(suffix => Exists(target + suffix)); n++)
            target = path + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (!File.Exists(path))
        {
            problem = "there is no file to move";
            return null;
        }
        try
        {
            // The companions go first: a main file left behind without them is still a database,
            // while a stale -wal next to a fresh file would be replayed into it.
            foreach (string suffix in Companions)
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            problem = "";
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    static readonly string[] Companions = ["-wal", "-shm", "-journal", ""];

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        upsert.Dispose();
        connection.Dispose();
    }

    class BrokenStoreException(string message) : Exception(message);

    sealed class NewerStoreException(string message) : BrokenStoreException(message);
}
