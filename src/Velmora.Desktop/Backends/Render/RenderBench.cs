using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Desktop.Backends;

/// <summary>Measures the frame rate of the box field in a real window with no frame cap.</summary>
public static class RenderBench
{
    public readonly record struct Result(int Boxes, int Frames, double Seconds, int DrawCalls, int Instances)
    {
        public double FramesPerSecond => Frames / Seconds;
        public override string ToString() =>
            $"{Boxes} boxes: {FramesPerSecond:F1} fps over {Frames} frames ({1000.0 * Seconds / Frames:F2} ms a frame), {DrawCalls} draw calls, {Instances} instances";
    }

    /// <summary>A window, engine and box-field scene ready to step, uncapped; dispose it to close the window.</summary>
    public sealed class Session : IDisposable
    {
        public GameEngine Engine { get; }
        public RaylibWindow Window { get; }
        public RaylibRenderSystem Renderer { get; }

        Session(GameEngine engine, RaylibWindow window, RaylibRenderSystem renderer)
        {
            Engine = engine; Window = window; Renderer = renderer;
        }

        /// <param name="quality">The preset drawn with (the bench's figures are Low's unless asked).</param>
        public static Session? Open(int boxes, int width = 1280, int height = 720, Velmora.Game.frontend.QualityPreset quality = Velmora.Game.frontend.QualityPreset.Low)
        {
            var win = RaylibWindow.Open(new RaylibWindow.Settings
            {
                Width = width, Height = height, VSync = false, TargetFrameRate = 0, RememberState = false, Resizable = false,
            });
            if (win == null) return null;
            var engine = new GameEngine(seed: 1);
            engine.Time.TargetFrameRate = -1;
            var renderer = engine.AddSystem(new RaylibRenderSystem(win, RenderOptions.ForPreset(quality)));
            engine.Scenes.Register(new SceneDefinition("boxes", s => RenderTestScenes.BoxField(s, boxes)));
            engine.LoadSceneNow("boxes");
            return new Session(engine, win, renderer);
        }

        public void Frame() => Engine.Step(1f / 60f);

        public void Dispose()
        {
            Engine.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>Renders <paramref name="frames"/> frames after a warm-up and reports the rate; null without a display.</summary>
    public static Result? Measure(int boxes = 2000, int frames = 300)
    {
        using var s = Session.Open(boxes);
        if (s == null) return null;
        for (int i = 0; i < 30; i++) s.Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) s.Frame();
        sw.Stop();
        return new Result(boxes, frames, sw.Elapsed.TotalSeconds, s.Renderer.DrawCalls, s.Renderer.Instances);
    }
}
