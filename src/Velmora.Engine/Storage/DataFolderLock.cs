namespace Velmora.Engine.Storage;

/// <summary>
/// An exclusive hold on a data folder, taken before the game touches its log or saved state and
/// kept for the life of the process, so that a second copy of the game on the same folder is
/// refused instead of writing over the first one's progress.
/// </summary>
/// <remarks>
/// The hold is a FileStream on "prefs.lock" opened with <see cref="FileShare.None"/>, which .NET
/// turns into flock(LOCK_EX) on Linux and macOS and a share-mode lock on Windows. The operating
/// system lets go when the process ends however it ends (kill -9 included), so a stale lock file
/// never blocks the next start. The file itself holds nothing.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "prefs.lock";

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Held,
        /// <summary>Another process holds the folder.</summary>
        InUse,
        /// <summary>The lock file cannot be made (a read-only folder, for example): nothing could be written there anyway.</summary>
        Unavailable,
    }

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) => this.stream = stream;

    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new DataFolderLock(stream);
            return Outcome.Held;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = e.Message;
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    /// <summary>A lock held elsewhere, as .NET reports it: the sharing violation on Windows, flock's EWOULDBLOCK elsewhere.</summary>
    static bool IsSharingViolation(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        return code == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => stream?.Dispose();
}
