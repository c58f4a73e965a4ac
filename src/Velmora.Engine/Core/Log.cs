using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: information, warning and error lines to the console and to a log file.
/// Counts of each level and the first errors are kept for the run report.
/// </summary>
/// <remarks>
/// Messages carry outside text (saved key names, binding names, file names), so every control
/// character in them is written escaped: one message is always one line, and nothing in it can
/// drive a terminal. The file is opened for appending at the end of the file on every write, and
/// a line goes out in one write, so lines of two processes never overwrite each other.
/// </remarks>
public static partial class Log
{
    public const int KeptErrors = 50;

    static readonly object Gate = new();
    static LogFile? file;
    static readonly List<string> errors = new();
    static int infoCount, warningCount, errorCount;

    /// <summary>When false, info lines are not echoed to the console (they still reach the file).</summary>
    public static bool EchoInfo { get; set; } = true;

    /// <summary>Optional extra sink (tests use it to watch the log). Gets the escaped message.</summary>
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
            file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = LogFile.Open(path);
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

    public static void Info(string message) => Write(LogLevel.Info, Escape(message));
    public static void Warning(string message) => Write(LogLevel.Warning, Escape(message));
    public static void Error(string message) => Write(LogLevel.Error, Escape(message));

    /// <summary>An error with its stack trace on the following lines (each escaped on its own).</summary>
    public static void Exception(string context, Exception e)
    {
        var text = new StringBuilder(Escape(context + ": " + e.GetType().Name + ": " + e.Message));
        foreach (string frame in (e.StackTrace ?? "").Split('\n'))
        {
            string trimmed = frame.TrimEnd('\r');
            if (trimmed.Length > 0) text.Append(Environment.NewLine).Append(Escape(trimmed));
        }
        Write(LogLevel.Error, text.ToString());
    }

    /// <summary>
    /// The text with every control character written as an escape: \n, \r, \t, and \u followed by
    /// four hex digits for the rest (C0, DEL, C1, line and paragraph separators, direction marks
    /// and overrides). Other text, backslashes included, is left as it is.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text is null) return "";
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (NeedsEscape(text[i])) { first = i; break; }
        if (first < 0) return text;

        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { b.Append(c); continue; }
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default: b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return b.ToString();
    }

    static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u200e' and <= '\u200f') or (>= '\u202a' and <= '\u202e')
            or (>= '\u2066' and <= '\u2069') or '\u061c';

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

    /// <summary>
    /// The log file. On Linux and macOS it is opened with O_APPEND and every line is one write(2),
    /// so the kernel puts each line at the end of the file even while another process appends too
    /// (a FileStream keeps its own position and would write over the other process's lines).
    /// </summary>
    internal sealed partial class LogFile : IDisposable
    {
        readonly int fd = -1;
        readonly FileStream? stream;

        LogFile(int fd) => this.fd = fd;

        LogFile(FileStream stream) => this.stream = stream;

        public static LogFile Open(string path)
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                bool linux = OperatingSystem.IsLinux();
                int flags = 0x1 /* O_WRONLY */ | (linux ? 0x400 | 0x40 | 0x80000 : 0x8 | 0x200 | 0x1000000); // O_APPEND | O_CREAT | O_CLOEXEC
                int fd = open(path, flags, 0x1a4 /* 0644 */);
                if (fd < 0)
                    throw new IOException($"Cannot open the log file '{path}' (errno {Marshal.GetLastPInvokeError()})");
                return new LogFile(fd);
            }
            return new LogFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }

        public void WriteLine(string line)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line + Environment.NewLine);
            if (stream is not null)
            {
                stream.Write(bytes);
                stream.Flush();
                return;
            }
            // A short write only happens on a full disk or a signal; finish the line rather than lose it.
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = write(fd, bytes.AsSpan(done), bytes.Length - done);
                if (n <= 0) return;
                done += (int)n;
            }
        }

        public void Dispose()
        {
            stream?.Dispose();
            if (fd >= 0) close(fd);
        }

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
        private static partial nint write(int fd, ReadOnlySpan<byte> buffer, nint count);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int close(int fd);
    }
}
