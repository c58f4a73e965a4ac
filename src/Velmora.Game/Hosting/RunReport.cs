using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Game.Hosting;

/// <summary>Per-frame measurements of the engine's own work.</summary>
public sealed class FrameStats
{
    double[] ms = new double[4096];
    int count;
    long allocTotal;
    long allocFrames;

    public int Count => count;

    public void Add(double milliseconds, long allocatedBytes)
    {
        if (count == ms.Length) Array.Resize(ref ms, ms.Length * 2);
        ms[count++] = milliseconds;
        allocTotal += allocatedBytes;
        allocFrames++;
    }

    public (double Median, double P99, double Max) Summary()
    {
        if (count == 0) return (0, 0, 0);
        var sorted = ms.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double Pick(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * count) - 1, 0, count - 1)];
        return (Pick(0.5), Pick(0.99), sorted[^1]);
    }

    public double MeanAllocBytes => allocFrames == 0 ? 0 : (double)allocTotal / allocFrames;
}

/// <summary>The JSON report written at exit with --report.</summary>
public static class RunReport
{
    /// <summary>Extra sections of the report by name ("level", "ui"), added by the game's subsystems.</summary>
    public static readonly Dictionary<string, Action<Utf8JsonWriter, GameEngine>> Sections = new();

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

        foreach (var (name, section) in Sections)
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
