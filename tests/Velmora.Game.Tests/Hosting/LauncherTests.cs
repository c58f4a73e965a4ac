/*
 * Runs the launcher in-process and checks its exit code, its error text and the files it leaves.
 * Launch captures the error output and Headless supplies a short valid command line, to which a
 * test adds the one thing that goes wrong. Failures fall into separate codes: a bad command line,
 * an unusable data folder, and a named file that cannot be read or written. The out-of-memory test
 * goes past the launcher to GameHost, because it has to register a scene of its own before the
 * run.
 */
using Velmora.Engine;
using Velmora.Game.Hosting;

namespace Velmora.Game.Tests.Hosting;

/// <summary>The executable's start and end: what it refuses, the exit codes and the one line it says why.</summary>
public class LauncherTests
{
    /// <summary>
    /// The window callback throws, so a launch that strays from the headless path does not open
    /// anything. Normal output is dropped; only the error text is returned.
    /// </summary>
    static (int Code, string Err) Launch(params string[] args)
    {
        var err = new StringWriter();
        int code = Launcher.Run(args, () => false, _ => throw new InvalidOperationException("no window in these tests"), new StringWriter(), err);
        return (code, err.ToString());
    }

    static string[] Headless(string dataDir, params string[] extra) =>
        new[] { "--headless", "--data-dir", dataDir, "--frames", "5", "--fixed-dt", "0.0166667" }.Concat(extra).ToArray();

    public enum Folder { File, UnderAFile, NameTooLong, PartTooLong }

    [Theory]
    [InlineData(Folder.File)]           // crashed with an unhandled exception (exit 134)
    [InlineData(Folder.UnderAFile)]
    [InlineData(Folder.NameTooLong)]    // one part longer than a file name may be
    [InlineData(Folder.PartTooLong)]    // the whole path longer than the system takes
    public void AnUnusableDataFolderEndsTheRunWithOneLineAndItsOwnCode(Folder kind)
    {
        using var tmp = new TempDir();
        // The file is made for every kind, since the last assertion checks that it is still there.
        File.WriteAllText(tmp.File("f"), "x");
        // The two long cases break different limits. A part of 300 characters is over the 255 that
        // common file systems take, while 25 parts of 200 with 24 separators come to 5024
        // characters, over the 4096 of a Linux path, with no single part too long.
        string dir = kind switch
        {
            Folder.File => tmp.File("f"),
            Folder.UnderAFile => Path.Combine(tmp.File("f"), "sub", "deeper"),
            Folder.NameTooLong => tmp.File(new string('n', 300)),
            _ => Path.Combine(tmp.Path, string.Join('/', Enumerable.Repeat(new string('p', 200), 25))),
        };
        var (code, err) = Launch(Headless(dir));
        Assert.Equal(ExitCodes.DataFolder, code);
        // TrimEnd removes the closing line break, which would otherwise give Split a second, empty
        // entry.
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith("velmora: the data folder ", err);
        Assert.Contains("cannot be used", err);
        Assert.True(File.Exists(tmp.File("f")), "the file in the way is left alone");
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFolderThatCannotBeWrittenIsRefused()
    {
        Skip.If(OperatingSystem.IsWindows(), "no unix modes");
        Skip.If(GetUid() == 0, "root writes into read-only folders");
        using var tmp = new TempDir();
        var dir = tmp.File("ro");
        Directory.CreateDirectory(dir);
        // Reading and entering stay allowed, so it is the missing write permission alone that
        // makes the folder unusable.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var (code, err) = Launch(Headless(dir));
            Assert.Equal(ExitCodes.DataFolder, code);
            Assert.Contains("cannot be used", err);
        }
        finally { File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// The line reads "Uid:", then tab-separated numbers, the first being the real user id. Where
    /// /proc is missing or reads differently the result is -1, which is not 0, so the test runs
    /// instead of being skipped.
    /// </summary>
    static int GetUid()
    {
        try { return int.Parse(File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("Uid:")).Split('\t', StringSplitOptions.RemoveEmptyEntries)[1]); }
        catch (Exception) { return -1; }
    }

    [Fact]
    public void AnEmptyDataFolderIsACommandLineError()
    {
        // An empty name is caught while parsing, so it gives the command line code and not the
        // data folder one.
        var (code, err) = Launch("--headless", "--data-dir", "", "--frames", "1");
        Assert.Equal(ExitCodes.BadCommandLine, code);
        Assert.Contains("--data-dir", err);
    }

    [Fact]
    public void AMissingInputScriptFailsTheRunBeforeItStarts()
    {
        using var tmp = new TempDir();
        var (code, err) = Launch(Headless(tmp.File("data"), "--input-script", tmp.File("nowhere.txt"), "--report", tmp.File("r.json")));
        Assert.Equal(ExitCodes.NamedFile, code);
        Assert.Contains("nowhere.txt cannot be read", err);
        Assert.False(File.Exists(tmp.File("r.json")), "no run, so no report claiming one");
    }

    [Fact]
    public void AReportThatCannotBeWrittenFailsTheRun()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("f"), "x");
        // The report's parent is a plain file, so the path cannot be created. The data folder is
        // good, which leaves the report as the only cause.
        var (code, err) = Launch(Headless(tmp.File("data"), "--report", Path.Combine(tmp.File("f"), "r.json")));
        Assert.Equal(ExitCodes.NamedFile, code);
        Assert.Contains("could not be written", err);
    }

    [Fact]
    public void AGoodHeadlessRunEndsWithZero()
    {
        using var tmp = new TempDir();
        // The test does not create the "out" folder itself, so the run has to cope with a report
        // path whose folder may not exist yet.
        var (code, err) = Launch(Headless(tmp.File("data"), "--report", tmp.File("out/r.json")));
        // Assert.True is used for its message: a failing run shows the launcher's own error text.
        Assert.True(code == ExitCodes.Ok, err);
        Assert.True(File.Exists(tmp.File("out/r.json")));
    }

    sealed class Hungry : Component
    {
        protected override void Awake() => throw new OutOfMemoryException("test");
    }

    [Theory]
    [InlineData(false)]     // the scene's builder runs out
    [InlineData(true)]      // a component's creation step does
    public void RunningOutOfMemoryWhileBuildingASceneStopsTheRun(bool inAwake)
    {
        using var tmp = new TempDir();
        var o = GameOptions.Parse(Headless(tmp.File("data"), "--scene", "hungry", "--frames", "60"), out _)!;
        using var host = new GameHost(o);
        // Registered after the host is built and before it runs, so the scene named in the options
        // is there when the run looks it up.
        host.Engine.Scenes.Register(new SceneDefinition("hungry", _ =>
        {
            if (inAwake) new GameObject("eater").AddComponent<Hungry>();
            else throw new OutOfMemoryException("test");
        }));
        // The exception has to come out of RunHeadless itself. If scene loading caught it like an
        // ordinary error, the run would go on to its 60 frames with nothing built, which the frame
        // check below also rules out.
        Assert.Throws<OutOfMemoryException>(() => host.RunHeadless());
        Assert.True(host.Engine.Time.FrameCount < 60, "the run went on without its scene");
    }
}
