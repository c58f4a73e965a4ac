using static Velmora.Game.Tests.LayoutGeometry;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// What the painter would draw, checked the way a player reads it: every visible text inside its own rectangle
/// and on screen, no two visible texts on top of each other, type at least 14 canvas units high (14 px at 1280×720)
/// and buttons at least 48 units. Text cut away by a mask (a scrolled strip) is not visible and not checked; text a mask cuts in part
/// is checked for the part that shows. The studio banner's place at the bottom centre (where a network banner sits
/// too) is kept free: no menu text and no card or button reaches under it, whether or not a banner shows now.
/// </summary>
static class MenuScreens
{
    public static List<string> Problems(GameEngine e)
    {
        var ui = UiSystem.Of(e);
        // Canvas units: 1 at 1280×720, 1.5 at 1920×1080, about 0.72 at 800×600 (the scaler matches width and height halfway).
        float scale = ui.Canvases.FirstOrDefault(c => c.IsRootCanvas)?.ScaleFactor ?? e.Screen.Height / 720f;
        var problems = TextAndButtonProblems(e, scale, honourMasks: true, checkButton: ui.IsReachable);
        problems.AddRange(BannerProblems(e, scale));
        return problems;
    }

    /// <summary>The studio banner's box on screen: 400×44 canvas units at the bottom centre.</summary>
    public static Rect BannerBox(GameEngine e, float scale)
    {
        float w = 400f * scale, h = 44f * scale;
        return new Rect((e.Screen.Width - w) * 0.5f, e.Screen.Height - h, w, h);
    }

    /// <summary>Menu texts, cards and buttons drawn where the banner sits (the banner's own parts and full-screen
    /// backdrops aside).</summary>
    public static List<string> BannerProblems(GameEngine e, float scale)
    {
        var problems = new List<string>();
        var banner = BannerBox(e, scale);
        var ui = UiSystem.Of(e);
        ui.RebuildDrawList();
        foreach (var c in ui.DrawList.Commands.ToArray())
        {
            if (c.Source is not Component source || IsAdScreen(source.GameObject)) continue;
            var r = c.HasClip ? Intersection(c.Rect, c.Clip) : c.Rect;
            if (r.Width <= 1f || r.Height <= 1f || !Overlap(r, banner)) continue;
            if (c.Kind == UiDrawKind.Text)
                problems.Add($"'{c.TextSpan.ToString()}' ({source.GameObject.Path}) lies under the studio banner: {r} meets {banner}");
            else if (c.Kind is UiDrawKind.Rect or UiDrawKind.RoundedRect && c.Color.A >= 0.5f && r.Width < e.Screen.Width * 0.95f)
                problems.Add($"card {source.GameObject.Path} lies under the studio banner: {r} meets {banner}");
        }
        return problems;
    }

    static bool IsAdScreen(GameObject o)
    {
        var root = o.Transform;
        while (root.Parent != null) root = root.Parent;
        return root.GameObject.Name is PromoHost.ScreensName or TarnMobileAds.AdScreens.HolderName;
    }
}
