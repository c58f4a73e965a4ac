/*
 * Starts the built game twice as real processes on one fresh temporary folder and looks at how the
 * second run ends. The second may start only once the first has visibly taken the folder, so the
 * test polls the first copy's files before going on. Both runs get their start settings from one
 * helper, which redirects their output, so the test has to read it.
 */
using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>Two copies of the real executable on one data folder: the second is refused with one clear line and its own exit code.</summary>
public class SecondCopyTests
{
    static ProcessStartInfo Game(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmora.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedAndWritesNothingThere()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-two-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string log = Path.Combine(dir, "velmora.log");
        // The huge frame count keeps this copy alive until the finally block kills it.
        using var first = Process.Start(Game(dir, "--headless", "--frames", "1000000"))!;
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        // Both pipes are drained into empty handlers, because a full pipe would block the child.
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            // The existence check comes before the read, since ReadAllText throws on a missing
            // file.
            while (!(File.Exists(Path.Combine(dir, "prefs.db")) && File.Exists(log) && File.ReadAllText(log).Contains("Gameplay seed")))
            {
                Assert.False(first.HasExited, "the first copy ended early");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the first copy did not start");
                Thread.Sleep(50);
            }
            long logLength = new FileInfo(log).Length;

            // Ten frames let this copy end by itself even if it were not refused.
            using var second = Process.Start(Game(dir, "--headless", "--frames", "10"))!;
            string stderr = second.StandardError.ReadToEnd();
            string stdout = second.StandardOutput.ReadToEnd();
            Assert.True(second.WaitForExit(60_000));

            Assert.Equal(75, second.ExitCode);
            string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("velmora: another copy of Velmora is already running with the data folder " + dir, line);
            Assert.Equal("", stdout);
            Assert.False(first.HasExited, "the first copy must go on");
            // Not one line of the second copy in the first one's log.
            Assert.DoesNotContain("Velmora starting", File.ReadAllText(log)[(int)logLength..]);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            // The process must be gone before its folder can be deleted.
            first.WaitForExit();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
