using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Game.Hosting;

/// <summary>
/// Per-frame measurements of the engine's own work, kept as a fixed-size summary however long the run: a
/// histogram of frame times in buckets 1 % wide (from 1 µs up to 1000 s) gives the median and p99 to within
/// 1 %, and the longest frame is kept exactly.
/// </summary>
public sealed class FrameStats
{
    const double Smallest = 0.001;           // ms; shorter frames share the first bucket
    const double Ratio = 1.01;
    static readonly double LogRatio = Math.Log(Ratio);
    const int BucketCount = 2085;            // Smallest · Ratio^2084 ≈ 1,000,000 ms

    readonly long[] buckets = new long[BucketCount];
    long count;
    double min = double.PositiveInfinity, max;
    long allocTotal;
    long allocFrames;

    public long Count => count;

    public void Add(double milliseconds, long allocatedBytes)
    {
        if (!(milliseconds >= 0)) milliseconds = 0;   // NaN and negatives count as nothing
        buckets[Bucket(milliseconds)]++;
        count++;
        if (milliseconds < min) min = milliseconds;
        if (milliseconds > max) max = milliseconds;
        allocTotal += allocatedBytes;
        allocFrames++;
    }

    static int Bucket(double ms)
    {
        if (ms < Smallest) return 0;
        int i = 1 + (int)Math.Floor(Math.Log(ms / Smallest) / LogRatio);
        return Math.Min(i, BucketCount - 1);
    }

    /// <summary>Upper edge of a bucket: every value in it is at most this, and above a 1 % smaller one.</summary>
    static double UpperEdge(int bucket) => Smallest * Math.Pow(Ratio, bucket);

    public (double Median, double P99, double Max) Summary()
    {
        if (count == 0) return (0, 0, 0);
        return (Quantile(0.5), Quantile(0.99), max);
    }

    /// <summary>The frame at rank ⌈q·n⌉ (counting from 1) of the frames sorted by time, to within a bucket.</summary>
    double Quantile(double q)
    {
        long rank = Math.Clamp((long)Math.Ceiling(q * count), 1, count);
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += buckets[i];
            // The first bucket holds frames under 1 µs: the shortest frame stands for them.
            if (seen >= rank) return i == 0 ? min : Math.Clamp(UpperEdge(i), min, max);
        }
        return max;
    }

    public double MeanAllocBytes => allocFrames == 0 ? 0 : (double)allocTotal / allocFrames;
}

/// <summary>The JSON report written at exit with --report.</summary>
public static class RunReport
{
    /// <summary>This engine's extra sections of the report by name ("level", "ui"), added by the game's subsystems.</summary>
    public static Dictionary<string, Action<Utf8JsonWriter, GameEngine>> Sections(GameEngine engine) => GameServices.For(engine).ReportSections;

    public static void Write(string path, GameEngine engine, FrameStats stats, double realSeconds)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(full);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", engine.Scenes.ActiveSceneName);
        w.WriteNumber("frames", engine.Time.FrameCount);
        w.WriteNumber("time", Math.Round(engine.Time.Time, 4));
        w.WriteNumber("real_seconds", Math.Round(realSeconds, 3));
        w.WriteNumber("seed", engine.GameplayRandom.Seed);

        w.WriteStartObject("prefs");
        foreach (var (key, kind, value) in engine.Store.Entries())
        {
            w.WriteStartObject(key);
            w.WriteString("kind", kind switch { SavedValueKind.Int => "int", SavedValueKind.Float => "float", _ => "string" });
            switch (value)
            {
                case int i: w.WriteNumber("value", i); break;
                case float f when float.IsFinite(f): w.WriteNumber("value", f); break;
                case float f: w.WriteString("value", f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                default: w.WriteString("value", value?.ToString() ?? ""); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();

        w.WriteStartObject("log");
        w.WriteNumber("info", Log.InfoCount);
        w.WriteNumber("warning", Log.WarningCount);
        w.WriteNumber("error", Log.ErrorCount);
        w.WriteEndObject();
        w.WriteStartArray("errors");
        foreach (var e in Log.FirstErrors) w.WriteStringValue(e);
        w.WriteEndArray();

        var (median, p99, max) = stats.Summary();
        w.WriteStartObject("frame_ms");
        w.WriteNumber("median", Math.Round(median, 4));
        w.WriteNumber("p99", Math.Round(p99, 4));
        w.WriteNumber("max", Math.Round(max, 4));
        w.WriteEndObject();
        w.WriteNumber("alloc_bytes_per_frame", Math.Round(stats.MeanAllocBytes, 1));

        foreach (var (name, section) in Sections(engine))
        {
            // Each section is written on its own first, so one that fails cannot break the file.
            byte[]? json = null;
            try
            {
                using var buffer = new MemoryStream();
                using (var sw = new Utf8JsonWriter(buffer)) section(sw, engine);
                json = buffer.ToArray();
            }
            catch (Exception e) { Log.Exception("Report section " + name, e); }
            w.WritePropertyName(name);
            if (json is { Length: > 0 }) w.WriteRawValue(json, skipInputValidation: false);
            else w.WriteNullValue();
        }
        w.WriteEndObject();
    }
}
