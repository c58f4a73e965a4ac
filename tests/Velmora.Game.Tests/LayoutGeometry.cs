using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests;

/// <summary>Rectangle tests and the text check shared by the menu and HUD screen layout checks.</summary>
internal static class LayoutGeometry
{
    /// <summary>
    /// What the painter would draw, checked the way a player reads it: every visible text inside its own rectangle
    /// and on screen, no two visible texts on top of each other (unless something opaque drawn between them hides
    /// where they meet), type at least 14 canvas units high and enabled buttons at least 48 units.
    /// With <paramref name="honourMasks"/>, text a mask cuts away is not visible and not checked, and text a mask cuts
    /// in part is checked for the part that shows. <paramref name="checkButton"/> picks the buttons that count.
    /// </summary>
    public static List<string> TextAndButtonProblems(GameEngine e, float scale, bool honourMasks, Func<Button, bool> checkButton)
    {
        var problems = new List<string>();
        var ui = UiSystem.Of(e);
        ui.RebuildDrawList();
        var screen = new Rect(0f, 0f, e.Screen.Width, e.Screen.Height);
        var cmds = ui.DrawList.Commands.ToArray();
        var texts = new List<(int Index, Rect Rect, Text Source, string Line)>();
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind != UiDrawKind.Text || c.Source is not Text t) continue;
            var r = c.Rect;
            if (honourMasks && c.HasClip)
            {
                r = Intersection(r, c.Clip);
                if (r.Width <= 1f || r.Height <= 1f) continue;
            }
            string line = c.TextSpan.ToString();
            if (Occluded(cmds, i, r)) continue;
            texts.Add((i, r, t, line));
            var own = t.RectTransform.ScreenRect;
            if (!Inside(c.Rect, own)) problems.Add($"'{line}' ({t.GameObject.Path}) overflows its rectangle: {c.Rect} in {own}");
            if (!Inside(r, screen)) problems.Add($"'{line}' ({t.GameObject.Path}) is off screen: {r}");
            if (c.FontSize < 14f * scale - 0.01f) problems.Add($"'{line}' ({t.GameObject.Path}) is {c.FontSize / scale:0.#} units high, too small to read");
        }
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
            {
                if (ReferenceEquals(texts[a].Source, texts[b].Source)) continue;
                if (Overlap(texts[a].Rect, texts[b].Rect) && !CoveredBetween(cmds, texts[a].Index, texts[b].Index, Intersection(texts[a].Rect, texts[b].Rect)))
                    problems.Add($"'{texts[a].Line}' ({texts[a].Source.GameObject.Path}) overlaps '{texts[b].Line}' ({texts[b].Source.GameObject.Path})");
            }
        foreach (var s in ui.Selectables)
        {
            if (s is not Button b || !b.IsInteractable() || !checkButton(b)) continue;
            var r = b.RectTransform.ScreenRect;
            if (MathF.Min(r.Width, r.Height) < 48f * scale - 0.01f) problems.Add($"button '{b.Label}' ({b.GameObject.Path}) is only {r.Width / scale:0}x{r.Height / scale:0}");
        }
        return problems;
    }

    /// <summary>
    /// The same check with the desktop's real font: opens one window, then builds every screen of every size in
    /// turn (<paramref name="open"/> gives the world and its engine), measures with the window's painter and lists
    /// each problem with its screen and size.
    /// </summary>
    public static List<string> ProblemsWithTheRealFont<TWorld>(string title, IEnumerable<string> states, IEnumerable<(int Width, int Height)> sizes,
        Func<string, int, int, TWorld> open, Func<TWorld, GameEngine> engine, Func<GameEngine, List<string>> problems) where TWorld : IDisposable
    {
        using var window = RaylibWindow.Open(new RaylibWindow.Settings
        {
            Title = title, Width = 1280, Height = 720, VSync = false, TargetFrameRate = 0,
            RememberState = false, Resizable = false,
        });
        Assert.NotNull(window);
        var all = new List<string>();
        foreach (var state in states)
            foreach (var (w, h) in sizes)
            {
                using var world = open(state, w, h);
                var e = engine(world);
                using var painter = new RaylibUiPainter(e);
                Assert.False(UiSystem.Of(e).TextMeasurer is ApproximateTextMeasurer);
                all.AddRange(problems(e).Select(p => $"{state} {w}x{h}: {p}"));
            }
        return all;
    }

    /// <summary>A later, nearly opaque, unclipped shape covers the whole line.</summary>
    public static bool Occluded(UiDrawCommand[] cmds, int index, Rect r)
    {
        for (int j = index + 1; j < cmds.Length; j++)
        {
            ref readonly var c = ref cmds[j];
            if (c.HasClip || c.Color.A < 0.95f) continue;
            if (c.Kind is not (UiDrawKind.Rect or UiDrawKind.RoundedRect or UiDrawKind.Gradient)) continue;
            if (Inside(r, c.Rect)) return true;
        }
        return false;
    }

    /// <summary>An opaque shape drawn after the first text and before the second hides where they meet.</summary>
    public static bool CoveredBetween(UiDrawCommand[] cmds, int first, int second, Rect where)
    {
        for (int j = first + 1; j < second; j++)
        {
            ref readonly var c = ref cmds[j];
            if (c.HasClip || c.Color.A < 0.95f) continue;
            if (c.Kind is not (UiDrawKind.Rect or UiDrawKind.RoundedRect or UiDrawKind.Gradient)) continue;
            if (Inside(where, c.Rect)) return true;
        }
        return false;
    }

    public static Rect Intersection(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f &&
        inner.X + inner.Width <= outer.X + outer.Width + 1f && inner.Y + inner.Height <= outer.Y + outer.Height + 1f;

    public static bool Overlap(Rect a, Rect b) =>
        a.X + 1f < b.X + b.Width && b.X + 1f < a.X + a.Width && a.Y + 1f < b.Y + b.Height && b.Y + 1f < a.Y + a.Height;
}
