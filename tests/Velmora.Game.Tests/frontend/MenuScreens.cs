using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// What the painter would draw, checked the way a player reads it: every visible text inside its own rectangle
/// and on screen, no two visible texts on top of each other, type at least 14 px at 720 lines, buttons at least
/// 48 px. Text cut away by a mask (a scrolled strip) is not visible and not checked; text a mask cuts in part
/// is checked for the part that shows.
/// </summary>
static class MenuScreens
{
    public static List<string> Problems(GameEngine e)
    {
        var problems = new List<string>();
        var ui = UiSystem.Of(e);
        ui.RebuildDrawList();
        float scale = e.Screen.Height / 720f;
        var screen = new Rect(0f, 0f, e.Screen.Width, e.Screen.Height);
        var cmds = ui.DrawList.Commands.ToArray();
        var texts = new List<(int Index, Rect Rect, Text Source, string Line)>();
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind != UiDrawKind.Text || c.Source is not Text t) continue;
            var r = c.Rect;
            if (c.HasClip)
            {
                r = Intersection(r, c.Clip);
                if (r.Width <= 1f || r.Height <= 1f) continue;
            }
            string line = c.TextSpan.ToString();
            if (Occluded(cmds, i, r)) continue;
            texts.Add((i, r, t, line));
            if (!Inside(c.Rect, t.RectTransform.ScreenRect)) problems.Add($"'{line}' ({t.GameObject.Path}) overflows its rectangle: {c.Rect} in {t.RectTransform.ScreenRect}");
            if (!Inside(r, screen)) problems.Add($"'{line}' ({t.GameObject.Path}) is off screen: {r}");
            if (c.FontSize < 14f * scale - 0.01f) problems.Add($"'{line}' ({t.GameObject.Path}) is {c.FontSize / scale:0.#} units high");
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
            if (s is not Button b || !b.IsInteractable() || !ui.IsReachable(b)) continue;
            var r = b.RectTransform.ScreenRect;
            if (MathF.Min(r.Width, r.Height) < 48f * scale - 0.01f) problems.Add($"button '{b.Label}' ({b.GameObject.Path}) is only {r.Width / scale:0}x{r.Height / scale:0}");
        }
        return problems;
    }

    static bool Occluded(UiDrawCommand[] cmds, int index, Rect r)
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

    static bool CoveredBetween(UiDrawCommand[] cmds, int first, int second, Rect where)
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

    static Rect Intersection(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f &&
        inner.X + inner.Width <= outer.X + outer.Width + 1f && inner.Y + inner.Height <= outer.Y + outer.Height + 1f;

    static bool Overlap(Rect a, Rect b) =>
        a.X + 1f < b.X + b.Width && b.X + 1f < a.X + a.Width && a.Y + 1f < b.Y + b.Height && b.Y + 1f < a.Y + a.Height;
}
