using Microsoft.Data.Sqlite;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects the log lines that mention a given text (tests run in parallel and share the log).</summary>
sealed class LogWatch : IDisposable
{
    readonly string filter;
    readonly List<(LogLevel Level, string Message)> lines = new();

    public LogWatch(string filter)
    {
        this.filter = filter;
        Log.Line += OnLine;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    void OnLine(LogLevel level, string message)
    {
        if (!message.Contains(filter, StringComparison.Ordinal)) return;
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.Line -= OnLine;
}

static class RawStore
{
    /// <summary>A plain connection to a store file, for looking under the hood or damaging it.</summary>
    public static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static object? Scalar(string path, string sql)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(string path, string sql)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A healthy store with enough rows to span many pages.</summary>
    public static void WriteBigStore(string path)
    {
        using var store = SavedState.OpenFile(path);
        for (int i = 0; i < 500; i++) store.SetString("row." + i, new string((char)('a' + i % 26), 200));
    }
}
