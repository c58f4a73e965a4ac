/*
 * Checks that the parking camera's corner view stays clear of the HUD and disappears while a panel
 * is over the level. CarPark opens a parking level, adds the camera through the setup's Extra hook
 * and switches it on. The tests then look for the camera in Graphics.Cameras, the list it leaves
 * when the view is hidden, and compare its pixel rectangle with what the UI draws.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.Props;
using Velmora.Game.race;
using Velmora.Vehicle;
using static Velmora.Game.Tests.LayoutGeometry;

namespace Velmora.Game.Tests.hud;

/// <summary>The parking top view (its own camera drawing into a corner of the screen) next to the HUD.</summary>
public class ParkingViewTests
{
    /// <summary>
    /// Extra must have run inside Open before cam is used, since that callback is what fills it in.
    /// The caller disposes the fixture; top is the camera whose view is tested.
    /// </summary>
    static HudFixture CarPark(int width, int height, out Camera top)
    {
        GameObject? cam = null;
        var f = HudScreens.Open("parking", width, height, s => s.Extra = (_, fx) =>
        {
            var bay = new GameObject(fx.E, "bay");
            cam = RaceCameraRigs.ParkingTopCamera(fx.E, bay.Transform);
        });
        cam!.SetActive(true);               // the car came near the bay
        f.E.StepFrames(40);
        top = cam.GetComponent<Camera>()!;
        return f;
    }

    static Rect Pixels(Camera c)
    {
        var p = c.PixelRect;
        return new Rect(p.X, p.Y, p.Width, p.Height);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void NothingOnTheHudOrTheKitsControlsCoversTheTopView(int width, int height)
    {
        using var f = CarPark(width, height, out var top);
        Assert.Contains(top, f.E.Graphics.Cameras);
        var view = Pixels(top);
        // A tiny view would pass the overlap check too easily, so a minimum is required: at 1280 x
        // 720 more than 192 by 144 pixels.
        Assert.True(view.Width > 0.15f * width && view.Height > 0.2f * height, "the view is only " + view);
        var ui = UiSystem.Of(f.E);
        // Rebuilt here so that the commands match the HUD as it stands after the last frame.
        ui.RebuildDrawList();
        var covering = new List<string>();
        foreach (var c in ui.DrawList.Commands)
        {
            // Commands without a source or almost fully transparent cover nothing visible.
            if (c.Source == null || c.Color.A <= 0.01f) continue;
            string path = c.Source.GameObject.Path;
            // The view's own HUD element lies over the same area by design and is not counted.
            if (path.StartsWith("HUD/Running/Parking View", StringComparison.Ordinal)) continue;
            if (Overlap(c.Rect, view)) covering.Add(path + " " + c.Rect);
        }
        Assert.True(covering.Count == 0, "over the top view " + view + ":\n" + string.Join("\n", covering));
        Assert.True(HudFixture.Shown(f.E.Find("HUD/Running/Parking View")));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("shop")]
    [InlineData("victory")]
    [InlineData("failure")]
    public void TheTopViewIsHiddenWhileAPanelIsOverTheLevelAndComesBackAfterThePause(string panel)
    {
        using var f = CarPark(1280, 720, out var top);
        Assert.Contains(top, f.E.Graphics.Cameras);
        switch (panel)
        {
            case "pause": f.Gui.paused_btn_pressed(); break;
            // The shop is reached through the pause card, so the game is paused and stepped one
            // frame first.
            case "shop": f.Gui.paused_btn_pressed(); f.E.StepFrames(1); f.Gui.shop_btn_pressed(); break;
            case "victory": f.End(won: true); break;
            case "failure": f.End(won: false); break;
        }
        f.E.StepFrames(2);
        Assert.DoesNotContain(top, f.E.Graphics.Cameras);
        Assert.False(HudFixture.Shown(f.E.Find("HUD/Running/Parking View")));
        Assert.Equal(CameraMode.TOP, RaceScene.KitCamera(f.E)!.cameraMode);     // the view is only hidden, not left

        // Only the pause case goes on to resume and expects the camera back in the list.
        if (panel != "pause") return;
        f.Gui.resume_pressed();
        f.E.StepFrames(2);
        Assert.Contains(top, f.E.Graphics.Cameras);
    }
}
