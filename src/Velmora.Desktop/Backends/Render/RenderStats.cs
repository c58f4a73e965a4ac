using System.Text.Json;
using Velmora.Game.Hosting;

namespace Velmora.Desktop.Backends;

/// <summary>
/// What the window's frames cost, for the run report's "render" section: the time from one frame's drawing to
/// the next (the frame rate as seen), the drawing's own time, and the triangles, draw calls and cameras.
/// Fixed size however long the run.
/// </summary>
public sealed class RenderStats
{
    /// <summary>Milliseconds from the start of one frame's drawing to the start of the next.</summary>
    public FrameStats FrameMs { get; } = new();

    /// <summary>Milliseconds of the drawing itself (cameras, overlays and the swap).</summary>
    public FrameStats DrawMs { get; } = new();

    public long Frames { get; private set; }
    public long TrianglesTotal { get; private set; }
    public long DrawCallsTotal { get; private set; }
    public long MaxTriangles { get; private set; }
    public int LastCameras { get; private set; }

    public void Add(double drawMs, long triangles, int drawCalls, int cameras)
    {
        DrawMs.Add(drawMs, 0);
        Frames++;
        TrianglesTotal += triangles;
        DrawCallsTotal += drawCalls;
        if (triangles > MaxTriangles) MaxTriangles = triangles;
        LastCameras = cameras;
    }

    public void Write(Utf8JsonWriter w, RenderOptions options)
    {
        var (fMedian, fP99, fMax) = FrameMs.Summary();
        var (dMedian, dP99, _) = DrawMs.Summary();
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        w.WriteNumber("frame_ms_median", Math.Round(fMedian, 3));
        w.WriteNumber("frame_ms_p99", Math.Round(fP99, 3));
        w.WriteNumber("frame_ms_max", Math.Round(fMax, 3));
        w.WriteNumber("draw_ms_median", Math.Round(dMedian, 3));
        w.WriteNumber("draw_ms_p99", Math.Round(dP99, 3));
        w.WriteNumber("triangles_mean", Frames == 0 ? 0 : TrianglesTotal / Frames);
        w.WriteNumber("triangles_max", MaxTriangles);
        w.WriteNumber("draw_calls_mean", Frames == 0 ? 0 : Math.Round(DrawCallsTotal / (double)Frames, 1));
        w.WriteNumber("cameras", LastCameras);
        w.WriteBoolean("cull_beyond_fog", options.CullBeyondFog);
        w.WriteNumber("texture_camera_every", options.TextureCameraEvery);
        w.WriteBoolean("uncapped", options.Uncapped);
        w.WriteString("quality", options.Preset?.ToString() ?? "custom");
        w.WriteBoolean("specular", options.Specular);
        w.WriteBoolean("shadow_map", options.ShadowMap);
        w.WriteEndObject();
    }
}
