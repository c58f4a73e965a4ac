using Velmora.Engine;

namespace Velmora.Game.Hosting;

/// <summary>What the executable returns; scripts that run the game rely on these numbers.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run failed: a fatal error (out of memory, an unknown first scene).</summary>
    public const int Failed = 1;
    /// <summary>The command line was refused.</summary>
    public const int BadCommandLine = 2;
    /// <summary>No display, or the window could not be opened.</summary>
    public const int NoWindow = 3;
    /// <summary>The data folder cannot be used (a file, not writable, on a read-only mount, under a file, too long).</summary>
    public const int DataFolder = 4;
    /// <summary>A file named on the command line cannot be read (the input script) or written (the report).</summary>
    public const int NamedFile = 5;
    /// <summary>The replay was recorded by another build of the game and cannot be played exactly.</summary>
    public const int ReplayOtherBuild = 6;
    /// <summary>Another copy of the game runs on this data folder (EX_TEMPFAIL: try again once it has closed).</summary>
    public const int InUse = 75;
}

/// <summary>A run that cannot start, with the one line to tell the user and the exit code.</summary>
public class HostStartException(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>The executable's main: parse, start the host, run it headless or in a window, and say why it stopped.</summary>
public static class Launcher
{
    public static int Run(IReadOnlyList<string> args, Func<bool> hasDisplay, Func<GameHost, int> runWindowed, TextWriter stdout, TextWriter stderr)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine("velmora: " + Log.Escape(error));
            stderr.WriteLine("Try 'velmora --help'.");
            return ExitCodes.BadCommandLine;
        }
        if (options.Help)
        {
            stdout.WriteLine(GameOptions.Usage);
            return ExitCodes.Ok;
        }
        if (!options.Headless && !hasDisplay())
        {
            stderr.WriteLine("velmora: no display found (DISPLAY and WAYLAND_DISPLAY are unset). Run it on a desktop, under xvfb-run, or with --headless.");
            return ExitCodes.NoWindow;
        }

        GameHost host;
        try { host = new GameHost(options); }
        catch (HostStartException e)
        {
            stderr.WriteLine("velmora: " + Log.Escape(e.Message));
            return e.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception("Starting", e);
            Log.Close();
            stderr.WriteLine("velmora: the game could not start: " + e.Message);
            return ExitCodes.Failed;
        }

        int code;
        try
        {
            code = options.Headless ? host.RunHeadless() : runWindowed(host);
        }
        catch (OutOfMemoryException e)
        {
            Log.Exception("Out of memory", e);
            stderr.WriteLine("velmora: out of memory; the run stopped after " + host.Engine.Time.FrameCount + " frames (see " + Path.Combine(host.DataDir, "velmora.log") + ")");
            code = ExitCodes.Failed;
        }
        catch (Exception e)
        {
            Log.Exception("Fatal", e);
            stderr.WriteLine("velmora: the run stopped on an error: " + e.Message);
            code = ExitCodes.Failed;
        }
        host.Dispose();
        if (host.ReportError != null)
        {
            stderr.WriteLine("velmora: " + host.ReportError);
            if (code == ExitCodes.Ok) code = ExitCodes.NamedFile;
        }
        return code;
    }
}

/// <summary>Whether a folder can hold the saved state, the log and the settings.</summary>
public static class DataFolder
{
    /// <summary>Creates the folder when missing and checks a file can be written in it; null when usable, else why not.</summary>
    public static string? Problem(string dir)
    {
        try
        {
            for (var up = dir; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            {
                if (File.Exists(up)) return up == dir ? "it is a file, not a folder" : up + " is a file, not a folder";
                if (Directory.Exists(up)) break;
            }
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".velmora-write-check-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (PathTooLongException) { return "the name is too long"; }
        catch (UnauthorizedAccessException) { return "it cannot be written here (permission denied)"; }
        catch (IOException e) { return e.Message.TrimEnd('.') + " (it cannot be written)"; }
        catch (ArgumentException e) { return "it is not a usable name (" + e.Message + ")"; }
    }
}
