using BenchmarkDotNet.Attributes;
using Velmora.Engine.Storage;

namespace Velmora.Benchmarks;

/// <summary>
/// Saved-state costs on a real file: reads come from memory (goal: 100 ns, no allocation), writes
/// are paid at the end-of-frame flush (goal: 20 µs per write, amortised over a frame's writes).
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class SavedStateBenchmarks
{
    const int WritesPerFrame = 100;

    string folder = "";
    SavedState store = null!;
    readonly string[] keys = Enumerable.Range(0, WritesPerFrame).Select(i => "bench.write." + i).ToArray();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        store = SavedState.OpenFile(Path.Combine(folder, "prefs.db"));
        for (int i = 0; i < 200; i++) store.SetInt("bench.filler." + i, i);
        store.SetInt("player.coins", 1250);
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int ReadIntHit() => store.GetInt("player.coins");

    [Benchmark]
    public int ReadMiss() => store.GetInt("player.missing", -1);

    /// <summary>A frame that changes 100 different values, then the end-of-frame flush; reported per write.</summary>
    [Benchmark(OperationsPerInvoke = WritesPerFrame)]
    public void WriteAndFlush()
    {
        int value = ++frame;
        for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], value + i);
        store.Flush();
    }
}
