using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks;

/// <summary>
/// The UI's per-frame cost without a window: laying out a menu-like screen of 200 elements (buttons with labels,
/// filled bars, radial dials, texts) and building its draw list, and the start-of-frame pass (layout, hit test,
/// pointer and focus handling). Goal: the whole screen paints in 1 ms, so these should stay well below it and
/// allocate nothing.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class UiBenchmarks
{
    GameEngine engine = null!;
    UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 1);
        engine.AddSystem(new InputSystem());
        ui = UiSystem.Of(engine);
        engine.Scenes.Register(new SceneDefinition("ui", _ => Build(UiBuilder.Canvas(engine), 200)));
        engine.LoadSceneNow("ui");
        engine.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int BuildDrawList200() => ui.RebuildDrawList().Count;

    [Benchmark]
    public int LayoutAndHitTest200()
    {
        ui.UpdateLayout();
        return ui.RaycastTop(new Vector2(300f, 200f)) == null ? 0 : 1;
    }

    /// <summary>Rows of buttons (each with its label), bars, dials and texts, six to a row.</summary>
    static void Build(Canvas c, int elements)
    {
        int made = 0;
        for (int row = 0; made < elements; row++)
        {
            for (int col = 0; col < 6 && made < elements; col++)
            {
                var pos = new Vector2(20f + col * 210f, -20f - (row % 8) * 86f);
                var topLeft = new Vector2(0f, 1f);
                switch (made % 4)
                {
                    case 0:
                        var b = UiBuilder.Button(c.Transform, "b" + made, "Level " + made, fontSize: 22f);
                        b.RectTransform.Place(topLeft, pos, new Vector2(190f, 70f), topLeft);
                        made += 2;
                        break;
                    case 1:
                        var bar = UiBuilder.Image(c.Transform, "bar" + made, new Color(0.9f, 0.6f, 0.1f), Sprite.RoundedRect(8f));
                        bar.RectTransform.Place(topLeft, pos, new Vector2(190f, 30f), topLeft);
                        bar.Type = ImageType.Filled;
                        bar.FillAmount = 0.7f;
                        made++;
                        break;
                    case 2:
                        var dial = UiBuilder.Image(c.Transform, "dial" + made, new Color(0.2f, 0.8f, 0.9f), Sprite.Circle());
                        dial.RectTransform.Place(topLeft, pos, new Vector2(60f, 60f), topLeft);
                        dial.Type = ImageType.Filled;
                        dial.FillMethod = FillMethod.Radial360;
                        dial.FillAmount = 0.4f;
                        made++;
                        break;
                    default:
                        var t = UiBuilder.Text(c.Transform, "t" + made, "Coins 12345", 20f, TextAnchor.MiddleLeft);
                        t.RectTransform.Place(topLeft, pos, new Vector2(190f, 40f), topLeft);
                        made++;
                        break;
                }
            }
        }
    }
}
