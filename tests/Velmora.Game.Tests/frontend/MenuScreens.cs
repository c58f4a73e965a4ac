using static Velmora.Game.Tests.LayoutGeometry;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// What the painter would draw, checked the way a player reads it: every visible text inside its own rectangle
/// and on screen, no two visible texts on top of each other, type at least 14 canvas units high (14 px at 1280×720)
/// and buttons at least 48 units. Text cut away by a mask (a scrolled strip) is not visible and not checked; text a mask cuts in part
/// is checked for the part that shows.
/// </summary>
static class MenuScreens
{
    public static List<string> Problems(GameEngine e)
    {
        var problems = new List<string>();
        var ui = UiSystem.Of(e);
        ui.RebuildDrawList();
        // Canvas units: 1 at 1280×720, 1.5 at 1920×1080, about 0.72 at 800×600 (the scaler matches width and height halfway).
        float scale = ui.Canvases.FirstOrDefault(c => c.IsRootCanvas)?.ScaleFactor ?? e.Screen.Height / 720f;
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
}
