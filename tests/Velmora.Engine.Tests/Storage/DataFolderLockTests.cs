using System.Diagnostics;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

/// <summary>A second copy of the game on one data folder is told the folder is in use, while a crashed first copy leaves nothing behind.</summary>
public sealed class DataFolderLockTests
{
    [Fact]
    public void AFolderHeldByAnotherProcessIsInUseUntilThatProcessEndsHoweverItEnds()
    {
        using var folder = new TempFolder();
        using (var other = LockHolder.Start(folder.Path))
        {
            Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(folder.Path, out var none, out string problem));
            Assert.Null(none);
            Assert.NotEmpty(problem);
            // Killed, as a crash would: the system lets go of the lock with the process.
            other.Kill();
        }

        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(folder.Path, out var held, out _));
        using (held)
        {
            // The holder in turn refuses the other process.
            using var second = LockHolder.Start(folder.Path, expectHeld: false);
            Assert.Equal(5, second.WaitForExit());
        }
    }

    sealed class LockHolder : IDisposable
    {
        readonly Process process;

        LockHolder(Process process) => this.process = process;

        public static LockHolder Start(string folder, bool expectHeld = true)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Velmora.StoreCrashProbe.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add("--hold-lock");
            info.ArgumentList.Add(folder);
            var holder = new LockHolder(Process.Start(info)!);
            string? first = holder.process.StandardOutput.ReadLine();
            Assert.Equal(expectHeld, first == "held");
            return holder;
        }

        public void Kill()
        {
            process.Kill();
            process.WaitForExit();
        }

        public int WaitForExit()
        {
            Assert.True(process.WaitForExit(30_000));
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }
}
