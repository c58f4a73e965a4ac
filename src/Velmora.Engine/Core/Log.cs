using System.Text;

namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: information, warning and error lines to the console and to a log file.
/// Counts of each level and the first errors are kept for the run report.
/// </summary>
public static class Log
{
    public const int KeptErrors = 50;

    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<string> errors = new();
    static int infoCount, warningCount, errorCount;

    /// <summary>When false, info lines are not echoed to the console (they still reach the file).</summary>
    public static bool EchoInfo { get; set; } = true;

    /// <summary>Optional extra sink (tests use it to watch the log).</summary>
    public static event Action<LogLevel, string>? Line;

    public static int InfoCount => infoCount;
    public static int WarningCount => warningCount;
    public static int ErrorCount => errorCount;

    public static IReadOnlyList<string> FirstErrors
    {
        get { lock (Gate) return errors.ToArray(); }
    }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Clears the counters (a new run in the same process, e.g. tests).</summary>
    public static void ResetCounters()
    {
        lock (Gate)
        {
            infoCount = warningCount = errorCount = 0;
            errors.Clear();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(string context, Exception e) =>
        Write(LogLevel.Error, context + ": " + e.GetType().Name + ": " + e.Message + Environment.NewLine + e.StackTrace);

    static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (Gate)
        {
            switch (level)
            {
                case LogLevel.Info: infoCount++; break;
                case LogLevel.Warning: warningCount++; break;
                default:
                    errorCount++;
                    if (errors.Count < KeptErrors) errors.Add(message);
                    break;
            }
            string line = DateTime.UtcNow.ToString("HH:mm:ss.fff") + " [" + tag + "] " + message;
            file?.WriteLine(line);
            if (level != LogLevel.Info || EchoInfo)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }
        Line?.Invoke(level, message);
    }
}
