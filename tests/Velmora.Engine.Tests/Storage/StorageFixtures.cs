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

/// <summary>
/// A folder of the host made into a small tmpfs or a read-only view by mount (root only). Tests
/// that need one skip where mounting is not allowed.
/// </summary>
sealed class Mounted : IDisposable
{
    public string Path { get; }

    Mounted(string path) => Path = path;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A tmpfs of <paramref name="kilobytes"/> KB at a new folder, or null (with a reason) where mount fails.</summary>
    public static Mounted? Tmpfs(string parent, int kilobytes, out string why)
    {
        string target = System.IO.Path.Combine(parent, "disk");
        Directory.CreateDirectory(target);
        return Run(out why, "mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", target) ? new Mounted(target) : null;
    }

    /// <summary>A read-only view of <paramref name="source"/> at a new folder, or null where mount fails.</summary>
    public static Mounted? ReadOnlyView(string source, string parent, out string why)
    {
        string target = System.IO.Path.Combine(parent, "readonly");
        Directory.CreateDirectory(target);
        if (!Run(out why, "mount", "--bind", source, target)) return null;
        var view = new Mounted(target);
        if (!Run(out why, "mount", "-o", "remount,bind,ro", target))
        {
            view.Dispose();
            return null;
        }
        return view;
    }

    /// <summary>Writes zeros until the disk is full; returns the filler's path.</summary>
    public string FillUp()
    {
        string filler = File("filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException) { }
        // Whatever is left, in smaller pieces.
        try
        {
            while (true)
            {
                stream.Write(block, 0, 1);
                stream.Flush();
            }
        }
        catch (IOException) { }
        return filler;
    }

    static bool Run(out string why, string program, params string[] args)
    {
        why = "";
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(info)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            why = program + " " + string.Join(" ", args) + ": " + err.Trim();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = program + ": " + e.Message;
            return false;
        }
    }

    public void Dispose() => Run(out _, "umount", "-l", Path);
}
