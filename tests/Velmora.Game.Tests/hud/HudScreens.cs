using static Velmora.Game.Tests.LayoutGeometry;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.hud;

/// <summary>
/// The in-level screens in the states a player sees them, with long values where values vary, and a check of
/// what the painter would draw: every text inside its own rectangle and on screen, no two visible texts on top of
/// each other, type and buttons large enough.
/// </summary>
static class HudScreens
{
    public static readonly string[] States =
    {
        "start", "running", "running-pointer", "running-pad", "parking", "parking-pointer", "pause", "victory", "victory-rate", "victory-question", "victory-doubled", "failure", "failure-noplace", "loading",
        "shop", "shop-coins",
    };

    public static HudFixture Open(string state, int width, int height, Action<HudSetup>? more = null, int language = 0)
    {
        var f = new HudFixture(s =>
        {
            // The HUD in the chosen language, from the manager the run keeps since the menu.
            s.Store = e =>
            {
                e.Store.SetInt(PrefKeys.language_selected, language);
                Language_Changer_Manager.AddTo(e);
            };
            s.Width = width;
            s.Height = height;
            s.Kind = state.StartsWith("parking") ? LevelType.Parking : LevelType.Lap;
            s.Laps = 12;
            s.LevelNo = state == "victory-rate" ? 1 : 3;
            s.LevelsUnlocked = state.StartsWith("victory") ? 3 : 1;
            if (state.StartsWith("parking")) s.Opponents = Array.Empty<int>();
            more?.Invoke(s);
        });
        var gui = f.Gui;
        // The kit's on-screen controls follow the device used last: the pointer brings them up, keys and pads
        // show prompts instead.
        var input = f.E.GetSystem<Velmora.Engine.Input.InputSystem>();
        if (input != null && state.EndsWith("-pointer")) input.State.LastDevice = Velmora.Engine.Input.InputDevice.Pointer;
        if (input != null && state.EndsWith("-pad")) input.State.LastDevice = Velmora.Engine.Input.InputDevice.Gamepad;
        if (state == "start")
        {
            f.E.StepFrames(1);
            return f;
        }
        f.Race(0.5f);
        gui.start_time = f.E.Time.Time - 754.2f;                 // 12:34
        var cc = RaceScene.Controller(f.PlayerCar);
        if (cc != null) cc.speed = 188f;
        gui.Update_Laps(11);
        gui.SetStandingsName(0, "Rival With A Long Name");
        gui.SetStandingsName(1, "Velmora GT");
        gui.SetStandingsName(2, "Rival B");
        gui.SetStandingsName(3, "Another Rival Car");
        gui.Enable_WrongDirectionPanel();
        f.Display.ShowToast("GRENADE: NO RIVAL IN RANGE");
        f.E.StepFrames(2);
        switch (state)
        {
            case "pause":
                gui.paused_btn_pressed();
                break;
            case "shop":
            case "shop-coins":
                gui.paused_btn_pressed();
                f.E.StepFrames(1);
                f.Press(Language_Changer_Manager.Tr("SHOP"));
                f.Seconds(0.5f);
                if (state == "shop-coins") f.Press(Language_Changer_Manager.Tr("BUY"));      // 10 coins: too few for any pack
                f.Seconds(0.5f);
                break;
            case "victory":
            case "victory-rate":
            case "victory-question":
            case "victory-doubled":
                f.End(won: true, place: 3);
                f.Seconds(0.5f);
                if (state == "victory-question") gui.rate_us_check!.SetActive(true);
                if (state == "victory-doubled") gui.reward_video_add_coins();
                f.Seconds(0.5f);   // a prompt's own slide-in
                break;
            case "failure":
                f.End(won: false, place: 3);
                f.E.StepFrames(34);   // the card pops in on the stopped screen: 34 frames
                break;
            case "failure-noplace":
                f.End(won: false, place: -1);
                f.E.StepFrames(34);
                break;
            case "loading":
                f.Press(Language_Changer_Manager.Tr("PAUSE"));
                f.E.StepFrames(1);
                f.Press(Language_Changer_Manager.Tr("HOME"));
                var screen = f.Loading;
                // Hold just before activation, at 99%.
                f.E.StepUntil(() => screen.counter >= 10, 60);
                break;
        }
        f.E.StepFrames(1);
        return f;
    }

    public static List<string> Problems(GameEngine e)
    {
        var ui = UiSystem.Of(e);
        var problems = TextAndButtonProblems(e, e.Screen.Height / 720f, honourMasks: false, checkButton: _ => true);
        var cmds = ui.DrawList.Commands.ToArray();
        // The driving HUD keeps off the kit's on-screen controls (pedals, steering, lever): whatever it draws over
        // one hides it, so a covered control is a fault even where no two texts meet.
        var kitControls = new List<(Rect Rect, string Path)>();
        // Hidden ones (the keyboard or a pad drives) are not in the way.
        bool kitShown = e.FindObjectsOfType<DrivingControls>().Any(d => d.OnScreenShown);
        foreach (var hold in e.FindObjectsOfType<HoldButton>())
            if (kitShown && hold.GameObject.ActiveInHierarchy) kitControls.Add((RectTransform.Of(hold.GameObject).ScreenRect, hold.GameObject.Path));
        foreach (var slider in e.FindObjectsOfType<Slider>())
            if (kitShown && slider.GameObject.ActiveInHierarchy && slider.GameObject.Path.StartsWith("Drv_Canvas", StringComparison.Ordinal))
                kitControls.Add((slider.RectTransform.ScreenRect, slider.GameObject.Path));
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Source == null || c.Color.A <= 0.01f) continue;
            string path = c.Source.GameObject.Path;
            if (!path.StartsWith("HUD/Running/", StringComparison.Ordinal)) continue;
            foreach (var (rect, kit) in kitControls)
                if (Overlap(c.Rect, rect)) problems.Add($"{path} covers the kit's {kit}: {c.Rect} over {rect}");
        }
        return problems;
    }
}
