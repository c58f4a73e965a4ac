/*
 * Runs the built game in child processes and judges it from outside, by exit code, console text
 * and the files it leaves behind. Most tests go through one of two launchers: RunGame adds a data
 * folder and merges both output streams, while RunRaw passes the arguments untouched and keeps the
 * streams apart. The test without a display builds its own launch, because it has to change the
 * child's environment. Tests that open a window are skipped when DISPLAY is unset or empty. Data
 * folders get a GUID in their name under the temp folder, so runs do not see one another's
 * settings, replays or logs.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Desktop.Tests;

/// <summary>Starts the real executable in a window, as a player would, and checks what it showed.</summary>
[Collection("Window")]
public class ExecutableTests
{
    /// <summary>
    /// The game's dll is expected beside the test assembly. Being a dll, it is started through the
    /// dotnet host, which is why the launchers pass this path as the first argument.
    /// </summary>
    static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "velmora.dll");

    /// <summary>
    /// Returns the exit code without judging it; callers assert on it and pass the output as the
    /// failure message. Standard error is appended after standard output, so the text does not show
    /// how lines of the two streams interleaved.
    /// </summary>
    static (int Code, string Output) RunGame(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ExecutablePath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled a pipe buffer would block on writing and run into the time-out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Killing the whole tree also ends processes the child started, which could otherwise
            // keep files in the data folder open.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("velmora did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Adds no data folder of its own, so a case can give a bad or empty one. Standard error comes
    /// back separately because the caller checks how it begins.
    /// </summary>
    static (int Code, string Stdout, string Stderr) RunRaw(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("velmora did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [SkippableFact]
    public void WindowedRunWritesAScreenshotOfARealFrame()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = Path.Combine(Path.GetTempPath(), "velmora-exe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shotPath = Path.Combine(dir, "shot.png");
            var (code, output) = RunGame(dir, "--frames", "120", "--screenshot", shotPath, "--report", Path.Combine(dir, "r.json"));
            Assert.True(code == 0, output);
            using var shot = new Shot(shotPath);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() > 2, "the frame looks blank");
            // The boot screen: a dark background in the corners, something bright (the title, the bar) in the middle band.
            foreach (var (x, y) in new[] { (4, 4), (1275, 4), (4, 715), (1275, 715) })
            {
                // The sample points lie 4 pixels in from the edges of the 1280x720 frame (1279 - 4
                // = 1275, 719 - 4 = 715). The limit is on the sum of the channels: (40, 50, 59)
                // passes with 149, (50, 50, 50) fails.
                var (r, g, b) = shot.Pixel(x, y);
                Assert.True(r + g + b < 150, $"corner ({x},{y}) is ({r},{g},{b})");
            }
            // Looks at every fourth pixel both ways, at most 220 x 90 = 19,800 samples, and both
            // loops stop at the first hit.
            bool bright = false;
            for (int x = 200; x < 1080 && !bright; x += 4)
                for (int y = 200; y < 560 && !bright; y += 4)
                {
                    var (r, g, b) = shot.Pixel(x, y);
                    // The strongest channel decides, so a saturated colour such as (200, 0, 0)
                    // counts as bright although its average is low.
                    bright = Math.Max(r, Math.Max(g, b)) > 180;
                }
            Assert.True(bright, "nothing bright (title, bar) in the middle of the boot screen");
            using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "r.json")));
            Assert.Equal(120, report.RootElement.GetProperty("frames").GetInt64());
        }
        finally
        {
            // A folder that cannot be removed because of an I/O error must not replace the test's
            // own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Fullscreen is checked across real launches: under Xvfb, a second window opened in the same process after
    // a fullscreen one is sometimes refused the display.
    [SkippableFact]
    public void FullscreenAndTheWindowedSizeAreRememberedBetweenLaunches()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = Path.Combine(Path.GetTempPath(), "velmora-fs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var prefs = Path.Combine(dir, "window.json");
            File.WriteAllText(prefs, "{\"Width\": 800, \"Height\": 600, \"Fullscreen\": false}");
            var script = Path.Combine(dir, "f11.txt");
            // The key comes at frame 10 of 30, leaving frames for the switch to take effect before
            // exit. Both launches use this script, so the same key turns fullscreen on in the
            // first and off in the second.
            File.WriteAllText(script, "frame 10 key F11\n");
            // Reads the file anew on each call, so the checks after the second launch see what
            // that launch wrote.
            JsonElement Saved() => JsonDocument.Parse(File.ReadAllText(prefs)).RootElement;

            var (code, output) = RunGame(dir, "--frames", "30", "--input-script", script);
            Assert.True(code == 0, output);
            Assert.Contains("Window opened at 800x600", output);
            Assert.Contains("Fullscreen on", output);
            // The size must still be 800x600 while fullscreen is true: the file keeps the windowed
            // size, not the screen's.
            Assert.Equal((800, 600, true), (Saved().GetProperty("Width").GetInt32(), Saved().GetProperty("Height").GetInt32(), Saved().GetProperty("Fullscreen").GetBoolean()));

            (code, output) = RunGame(dir, "--frames", "30", "--input-script", script);
            Assert.True(code == 0, output);
            Assert.Contains("(fullscreen)", output);
            Assert.Contains("Fullscreen off", output);
            Assert.Equal((800, 600, false), (Saved().GetProperty("Width").GetInt32(), Saved().GetProperty("Height").GetInt32(), Saved().GetProperty("Fullscreen").GetBoolean()));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void ARememberedWindowLargerThanTheMonitorOpensAtTheMonitorsSize()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = Path.Combine(Path.GetTempPath(), "velmora-huge-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var prefs = Path.Combine(dir, "window.json");
            File.WriteAllText(prefs, "{\"Width\": 16384, \"Height\": 16384, \"Fullscreen\": false}");
            var (code, output) = RunGame(dir, "--frames", "10");
            Assert.True(code == 0, output);
            // The monitor's size is unknown to the test, so it is taken from the log: groups 1 and
            // 2 are the monitor, 3 and 4 the size used. "(1920x1080); using 1920x1080" would
            // match, with equal pairs.
            var m = System.Text.RegularExpressions.Regex.Match(output, @"larger than the monitor \((\d+)x(\d+)\); using (\d+)x(\d+)");
            Assert.True(m.Success, output);
            Assert.Equal((m.Groups[1].Value, m.Groups[2].Value), (m.Groups[3].Value, m.Groups[4].Value));
            Assert.Contains("Window opened at " + m.Groups[1].Value + "x" + m.Groups[2].Value, output);
            // The reduced size must also be what is saved, in place of 16384.
            var saved = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement;
            Assert.Equal(int.Parse(m.Groups[1].Value), saved.GetProperty("Width").GetInt32());
            Assert.Equal(int.Parse(m.Groups[2].Value), saved.GetProperty("Height").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public enum Refusal { DataDirIsAFile, DataDirUnderAFile, EmptyDataDir, MissingScript, BigStep, LevelPastTheLast }

    [Theory]
    [InlineData(Refusal.DataDirIsAFile, 4)]      // was an unhandled exception, exit 134
    [InlineData(Refusal.DataDirUnderAFile, 4)]
    [InlineData(Refusal.EmptyDataDir, 2)]        // used the player's own save folder
    [InlineData(Refusal.MissingScript, 5)]       // ran without its script and exited 0
    [InlineData(Refusal.BigStep, 2)]             // quietly ran 0.1 s frames
    [InlineData(Refusal.LevelPastTheLast, 2)]    // played a random level
    public void RefusedRunsSayWhyInOneLineAndExitWithTheirCode(Refusal what, int expected)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "velmora-refuse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var file = Path.Combine(tmp, "file");
            File.WriteAllText(file, "x");
            var data = Path.Combine(tmp, "data");
            // The last arm stands for LevelPastTheLast; a new Refusal value without its own arm
            // would also run with level 31.
            string[] args = what switch
            {
                Refusal.DataDirIsAFile => new[] { "--data-dir", file },
                Refusal.DataDirUnderAFile => new[] { "--data-dir", Path.Combine(file, "sub") },
                Refusal.EmptyDataDir => new[] { "--data-dir", "" },
                Refusal.MissingScript => new[] { "--data-dir", data, "--input-script", Path.Combine(tmp, "none.txt") },
                Refusal.BigStep => new[] { "--data-dir", data, "--fixed-dt", "0.5" },
                _ => new[] { "--data-dir", data, "--level", "31" },
            };
            // Headless, so no display is needed; the 5 frames let a run that is wrongly accepted
            // end by itself.
            var (code, stdout, err) = RunRaw(new[] { "--headless", "--frames", "5" }.Concat(args));
            Assert.Equal(expected, code);
            Assert.StartsWith("velmora: ", err);
            Assert.DoesNotContain("Unhandled exception", err + stdout);
            // Only the cases with codes 4 and 5 are held to a single line. TrimEnd drops the
            // closing newline, which would otherwise split off an empty second element.
            if (expected != 2) Assert.Single(err.TrimEnd().Split('\n'));
            Assert.True(File.Exists(file), "the file in the way is left alone");
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheJitBuildKnowsItIsCompiledWhileRunning()
    {
        // The built executable runs on the JIT like this test (only a publish compiles it ahead): its replays must
        // carry this process's build id (marked as compiled ahead, the native executable took them and drifted),
        // and its log must say what the JIT cost.
        var dir = Path.Combine(Path.GetTempPath(), "velmora-jitkind-" + Guid.NewGuid().ToString("N"));
        // The folder is not created here, so the game has to make it. If it never does, the delete
        // below throws DirectoryNotFoundException, which is an IOException and is swallowed.
        try
        {
            var (code, output) = RunGame(dir, "--headless", "--scene", "1", "--level", "1", "--frames", "30", "--fixed-dt", "0.0166667");
            Assert.True(code == 0, output);
            // Exactly one replay may exist; none or two fail here.
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "run-*.vrpl"));
            Assert.Equal(Velmora.Game.replay.ReplayFile.CurrentBuildId, Velmora.Game.replay.ReplayFile.Load(replay).BuildId);
            Assert.Contains("(JIT: ", File.ReadAllText(Path.Combine(dir, "velmora.log")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExits()
    {
        // The child's environment starts as a copy of this process's, so removing variables below
        // leaves the other tests' display alone. Both the X11 and the Wayland variable go, or the
        // child might still find a display.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ExecutablePath);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("5");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "velmora-nodisplay-" + Guid.NewGuid().ToString("N")));
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        // Code 3 is separate from the 2, 4 and 5 expected of refused runs.
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("no display", err, StringComparison.OrdinalIgnoreCase);
    }
}
