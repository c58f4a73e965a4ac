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
        "start", "running", "parking", "pause", "victory", "victory-rate", "victory-question", "victory-doubled", "failure", "failure-noplace", "loading",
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
            s.Kind = state == "parking" ? LevelType.Parking : LevelType.Lap;
            s.Laps = 12;
            s.LevelNo = state == "victory-rate" ? 1 : 3;
            s.LevelsUnlocked = state.StartsWith("victory") ? 3 : 1;
            if (state == "parking") s.Opponents = Array.Empty<int>();
            more?.Invoke(s);
        });
        var gui = f.Gui;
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
                break;
            case "failure-noplace":
                f.End(won: false, place: -1);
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
            string line = c.TextSpan.ToString();
            if (Occluded(cmds, i, c.Rect)) continue;
            texts.Add((i, c.Rect, t, line));
            var own = t.RectTransform.ScreenRect;
            if (!Inside(c.Rect, own)) problems.Add($"'{line}' ({t.GameObject.Path}) overflows its rectangle: {c.Rect} in {own}");
            if (!Inside(c.Rect, screen)) problems.Add($"'{line}' ({t.GameObject.Path}) is off screen: {c.Rect}");
            if (c.FontSize < 14f * scale - 0.01f) problems.Add($"'{line}' ({t.GameObject.Path}) is {c.FontSize / scale:0.#} units high, too small to read");
        }
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
            {
                if (ReferenceEquals(texts[a].Source, texts[b].Source)) continue;
                if (Overlap(texts[a].Rect, texts[b].Rect) && !CoveredBetween(cmds, texts[a].Index, texts[b].Index, Intersection(texts[a].Rect, texts[b].Rect)))
                    problems.Add($"'{texts[a].Line}' ({texts[a].Source.GameObject.Path}) overlaps '{texts[b].Line}' ({texts[b].Source.GameObject.Path})");
            }
        // The driving HUD keeps off the kit's on-screen controls (pedals, steering, lever): whatever it draws over
        // one hides it, so a covered control is a fault even where no two texts meet.
        var kitControls = new List<(Rect Rect, string Path)>();
        foreach (var hold in e.FindObjectsOfType<HoldButton>())
            if (hold.GameObject.ActiveInHierarchy) kitControls.Add((RectTransform.Of(hold.GameObject).ScreenRect, hold.GameObject.Path));
        foreach (var slider in e.FindObjectsOfType<Slider>())
            if (slider.GameObject.ActiveInHierarchy && slider.GameObject.Path.StartsWith("Drv_Canvas", StringComparison.Ordinal))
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
        foreach (var s in ui.Selectables)
        {
            if (s is not Button b || !b.IsInteractable()) continue;
            var r = b.RectTransform.ScreenRect;
            if (MathF.Min(r.Width, r.Height) < 48f * scale - 0.01f) problems.Add($"button '{b.Label}' ({b.GameObject.Path}) is only {r.Width / scale:0}x{r.Height / scale:0}");
        }
        return problems;
    }
}
