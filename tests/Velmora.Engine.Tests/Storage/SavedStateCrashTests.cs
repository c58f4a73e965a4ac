/*
 * Puts one store file through ten rounds of starting a probe process, letting it run and killing
 * it, while the variable last carries the newest frame known to be flushed from round to round.
 * CrashProbe wraps the process: a background thread parses its output into started and lastFrame
 * under a lock, and the test thread polls them. Kill waits for that thread to finish, so Started
 * and LastFrame are final only after it. A round therefore goes Start, the waits, Kill, then the
 * checks.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

/// <summary>
/// Runs the crash probe (a game loop writing and flushing a frame's worth of values), kills it
/// with SIGKILL at random moments and checks that the store opens with one whole frame, no
/// older than the last frame the probe reported as flushed.
/// </summary>
public sealed class SavedStateCrashTests
{
    [Fact]
    public void AKilledGameLeavesAStoreThatOpensWithWholeFrames()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        // Put into the failure messages of each round, so a failing run's random choices can be
        // repeated, though process timing still varies.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        // The frame the store must hold is last..last+1: the probe may have committed one frame
        // more than it got to print.
        int last = 0;

        for (int round = 0; round < 10; round++)
        {
            string context = $"seed {seed}, round {round}";
            using var probe = CrashProbe.Start(path);
            if (round == 3)
            {
                // Killed at some point while starting up (or opening the store).
                Thread.Sleep(random.Next(0, 400));
            }
            else
            {
                int start = probe.WaitForStart(context);
                Assert.True(start == last || start == last + 1, $"{context}: started from frame {start}, last flushed {last}. {probe.Report}");
                // Waits for 200 to 599 more frames, then up to 24 ms on top, so that the kill can
                // land anywhere within a frame's work.
                probe.WaitForFrame(start + random.Next(200, 600), context);
                Thread.Sleep(random.Next(0, 25));
            }
            probe.Kill();

            // Round 3 may kill the probe before it reports a start, and then last stays as it was.
            // LastFrame is 0 if no frame was reported, so with a start at 950 the maximum keeps
            // 950.
            if (probe.Started is int started) last = Math.Max(started, probe.LastFrame);

            // After even rounds the next probe is the first to open the killed store; after odd
            // rounds the test opens it first, so recovery is tried from both sides.
            if (round % 2 == 1)
            {
                using var store = SavedState.OpenFile(path);
                Assert.Null(store.MovedAsidePath);
                int frame = store.GetInt(ProbeFrame.Counter);
                Assert.True(frame == last || frame == last + 1, $"{context}: store holds frame {frame}, last flushed {last}");
                Assert.Null(ProbeFrame.Check(store, frame));
            }
        }

        using var final = SavedState.OpenFile(path);
        Assert.Null(final.MovedAsidePath);
        // Nine of the ten rounds wait for at least 200 frames beyond their start, and 9 * 200 =
        // 1800; round 3 promises none.
        Assert.True(last >= 1800, $"the probe only got to frame {last}");
        Assert.Null(ProbeFrame.Check(final, final.GetInt(ProbeFrame.Counter)));
    }

    /// <summary>The probe process and what it has printed so far.</summary>
    sealed class CrashProbe : IDisposable
    {
        readonly Process process;
        readonly Thread reader;
        readonly StringBuilder errors = new();
        readonly StringBuilder other = new();
        /// <summary>
        /// Guards started, lastFrame and both text buffers, which the reader thread and the error
        /// callback write while the test thread reads.
        /// </summary>
        readonly object gate = new();
        int? started;
        int lastFrame;

        CrashProbe(Process process)
        {
            this.process = process;
            process.ErrorDataReceived += (_, e) => { lock (gate) errors.AppendLine(e.Data); };
            // Both output streams are drained all the time, since a probe writing to a full pipe
            // would block and stop producing frames.
            process.BeginErrorReadLine();
            reader = new Thread(ReadOutput) { IsBackground = true };
            reader.Start();
        }

        public static CrashProbe Start(string storePath)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Velmora.StoreCrashProbe.dll");
            Assert.True(File.Exists(dll), "the crash probe is not built next to the tests: " + dll);
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(storePath);
            return new CrashProbe(Process.Start(info) ?? throw new InvalidOperationException("could not start the crash probe"));
        }

        public int? Started { get { lock (gate) return started; } }

        public int LastFrame { get { lock (gate) return lastFrame; } }

        public string Report
        {
            get { lock (gate) return $"stdout: {other} stderr: {errors}"; }
        }

        public int WaitForStart(string context)
        {
            WaitUntil(() => started is not null, context, "the probe to start");
            return Started!.Value;
        }

        /// <summary>
        /// Compares with &gt;= because many frames can pass between two polls. The field is read
        /// directly, as WaitUntil calls the condition under the lock.
        /// </summary>
        public void WaitForFrame(int frame, string context) => WaitUntil(() => lastFrame >= frame, context, $"frame {frame}");

        /// <summary>SIGKILL, then everything the probe printed before dying is read.</summary>
        public void Kill()
        {
            process.Kill();
            process.WaitForExit();
            // The reader ends when the output stream does, so after this join no printed line is
            // still waiting to be counted.
            Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "the probe's output did not close");
        }

        void WaitUntil(Func<bool> condition, string context, string what)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                lock (gate)
                {
                    if (condition()) return;
                }
                if (process.HasExited)
                {
                    // Joined outside the lock, because the reader needs it to take in its last
                    // lines; they then appear in the report.
                    reader.Join(TimeSpan.FromSeconds(10));
                    Assert.Fail($"{context}: the probe exited with {process.ExitCode} before {what}. {Report}");
                }
                if (clock.Elapsed > TimeSpan.FromSeconds(60))
                    Assert.Fail($"{context}: timed out waiting for {what}. {Report}");
                Thread.Sleep(1);
            }
        }

        void ReadOutput()
        {
            // Lines are "start <n>" and "<n> ok"; a line cut short by the kill matches neither.
            while (process.StandardOutput.ReadLine() is string line)
            {
                lock (gate)
                {
                    // "start 120" yields 120 from position 6, and "345 ok" yields 345 once its
                    // last three characters are dropped. Anything else is kept for the report
                    // until that text reaches 4000 characters.
                    if (line.StartsWith("start ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), out int s))
                        started = s;
                    else if (line.EndsWith(" ok", StringComparison.Ordinal) && int.TryParse(line.AsSpan(0, line.Length - 3), out int f))
                        lastFrame = f;
                    else if (other.Length < 4000)
                        other.AppendLine(line);
                }
            }
        }

        /// <summary>
        /// Prefers the host named by the environment, then the running process if that is dotnet
        /// itself, and last whatever the search path finds.
        /// </summary>
        static string DotnetHost()
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string? self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }

        public void Dispose()
        {
            // Keeps a failed assertion from leaving a probe running that still writes to the
            // store.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }
}
