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
        var ui = UiSystem.Of(e);
        // Canvas units: 1 at 1280×720, 1.5 at 1920×1080, about 0.72 at 800×600 (the scaler matches width and height halfway).
        float scale = ui.Canvases.FirstOrDefault(c => c.IsRootCanvas)?.ScaleFactor ?? e.Screen.Height / 720f;
        return TextAndButtonProblems(e, scale, honourMasks: true, checkButton: ui.IsReachable);
    }
}
