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
        /// <summary>The file is there but is not a readable store: move it aside.</summary>
        Broken,
        /// <summary>The file cannot be reached (locked, no permission, not a file): leave it alone.</summary>
        Unavailable,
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

    public static OpenOutcome TryOpen(string path, out SavedStateFile? file, out Dictionary<string, SavedSlot> values, out string problem)
    {
        file = null;
        values = SavedState.NewTable();
        problem = "";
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
                // Waiting on another process holding the file stalls a frame; keep it short.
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
                throw new BrokenStoreException($"schema version {version} was written by a newer version of the game");
            else if (version != SchemaVersion)
                throw new BrokenStoreException($"unknown schema version {version}");

            if (fresh)
            {
                UseWal(connection, path);
                CreateSchema(connection);
            }
            file = new SavedStateFile(path, connection);
            connection = null;
            file.Load(values);
            if (!fresh) UseWal(file.connection, path);
            return OpenOutcome.Opened;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            file?.Dispose();
            file = null;
            values = SavedState.NewTable();
            problem = e.Message;
            bool unreachable = e is IOException or UnauthorizedAccessException || (e is SqliteException sqlite && !IsBrokenFile(sqlite));
            return unreachable ? OpenOutcome.Unavailable : OpenOutcome.Broken;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>Exceptions that mean trouble with the file rather than a bug in the caller.</summary>
    public static bool IsFileProblem(Exception e) =>
        e is SqliteException or BrokenStoreException or IOException or UnauthorizedAccessException;

    /// <summary>
    /// True when the error says something about the file's content. Errors about reaching the
    /// file (busy, locked, no permission, cannot open, disk full, out of memory) are not the
    /// file's fault, and moving it aside would throw away a good store.
    /// </summary>
    static bool IsBrokenFile(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        3 or 5 or 6 or 7 or 8 or 13 or 14 or 23 => false, // PERM BUSY LOCKED NOMEM READONLY FULL CANTOPEN AUTH
        _ => true,
    };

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

    void Load(Dictionary<string, SavedSlot> values)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0);
            if (key is not string text)
            {
                Log.Warning($"Saved state '{Path}' has a row whose key is not text; skipped");
                continue;
            }
            if (TryDecode(reader.GetValue(1), reader.GetValue(2), reader.GetValue(3), reader.GetValue(4), out var slot, out string why))
                values[text] = slot;
            else
                Log.Warning($"Saved value '{text}' in '{Path}' {why}; skipped");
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

    /// <summary>Writes the given keys' current values in one transaction; throws on failure (nothing is written then).</summary>
    public void Write(HashSet<string> keys, Dictionary<string, SavedSlot> values)
    {
        using var transaction = connection.BeginTransaction();
        upsert.Transaction = transaction;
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
        }
        finally
        {
            upsert.Transaction = null;
        }
        transaction.Commit();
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

    sealed class BrokenStoreException(string message) : Exception(message);
}
