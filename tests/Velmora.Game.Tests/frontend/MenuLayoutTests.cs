using Velmora.Desktop.Backends;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// Every menu screen as the player meets it, checked as the painter would draw it at 800×600, 1280×720 and
/// 1920×1080: each text inside its own rectangle and on screen, no two visible texts on top of each other, text at
/// least 14 px at 1280×720, buttons large enough.
/// </summary>
public class MenuLayoutTests
{
    public static readonly string[] States =
    {
        "main", "car", "car-locked", "upgrades", "garage", "garage-locked", "levels", "levels-last", "shop", "shop-air", "shop-grenade",
        "coins", "settings", "controls", "languages", "question", "rate",
        "video", "bindings", "bindings-level", "bindings-menus", "bindings-waiting", "bindings-clash",
    };

    internal static MenuWorld Open(string state, int width, int height, int language = 0)
    {
        var w = new MenuWorld(prefs: s =>
        {
            s.SetInt("language_selected", language);
            s.SetInt("total_coins", 10);
            s.SetInt("yes_no_rate_us", -1);
            s.SetInt("levels_unlocked", state == "levels-last" ? 30 : 7);
            s.SetFloat("music_value", 1f);
            s.SetFloat("sound_value", 0f);
        }, size: (width, height));
        // Buttons are pressed by what they read in the language shown.
        void P(string english) => w.Press(Language_Changer_Manager.Tr(english));
        switch (state)
        {
            case "car": P("Play"); break;
            case "car-locked": P("Play"); P("Next \u2192"); break;
            case "upgrades": P("Play"); P("Upgrades"); break;
            case "garage": P("Play"); P("Garage"); w.Step(150); break;
            case "garage-locked": P("Play"); P("Garage"); w.Step(150); P("Next \u2192"); w.Step(200); break;
            case "levels": case "levels-last": P("Play"); P("Continue"); w.Step(30); break;
            case "shop": P("Shop"); break;
            case "shop-air": P("Shop"); P("Air strikes"); break;
            case "shop-grenade": P("Shop"); P("Grenades"); break;
            case "coins": P("Shop"); P("Buy"); break;
            case "settings": P("Settings"); break;
            case "controls": P("Controls"); break;
            case "languages": P("Languages"); break;
            case "video": P("Settings"); P("Video settings"); break;
            case "bindings": P("Controls"); P("Keys, gamepad and on-screen controls"); break;
            case "bindings-level": P("Controls"); P("Keys, gamepad and on-screen controls"); P("In the level"); break;
            case "bindings-menus": P("Controls"); P("Keys, gamepad and on-screen controls"); P("Menus"); break;
            case "bindings-waiting":
                P("Controls"); P("Keys, gamepad and on-screen controls");
                w.Find<bindings_screen>().Capture(Velmora.Engine.Input.InputAction.Handbrake, Velmora.Engine.Input.InputDevice.Keyboard);
                break;
            case "bindings-clash":
                P("Controls"); P("Keys, gamepad and on-screen controls");
                w.Find<bindings_screen>().Capture(Velmora.Engine.Input.InputAction.Handbrake, Velmora.Engine.Input.InputDevice.Keyboard);
                w.Step();
                w.Key(Velmora.Engine.Input.Key.C);
                break;
            case "question": P("Exit"); break;
            case "rate": P("Exit"); P("Yes"); break;
        }
        w.Step(60);   // the panel has slid in
        return w;
    }

    /// <summary>The smallest window the game supports, the default one and full HD.</summary>
    public static readonly (int Width, int Height)[] Sizes = { (800, 600), (1280, 720), (1920, 1080) };

    /// <summary>Every language file, by position.</summary>
    public static readonly int[] Languages = Enumerable.Range(0, LanguageFiles.Codes.Length).ToArray();

    public static IEnumerable<object[]> Cases() =>
        from state in States
        from size in Sizes
        from language in Languages
        select new object[] { state, size.Item1, size.Item2, language };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryMenuScreenFitsWithTheLayoutMeasurer(string state, int width, int height, int language)
    {
        using var w = Open(state, width, height, language);
        var problems = MenuScreens.Problems(w.E);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    // window the menu was built in → window when the level pages open
    [InlineData(1280, 720, 800, 600)]
    [InlineData(800, 600, 1920, 1080)]
    public void TheLevelStripStaysInPlaceAfterTheWindowChangesSize(int w0, int h0, int w1, int h1)
    {
        // The pages glide to the newest open level along the strip only; a position read while the pages
        // were hidden, in the first window, must not move the cards up or down.
        using var w = new MenuWorld(size: (w0, h0));
        w.Step(3);
        (w.E.Screen.Width, w.E.Screen.Height) = (w1, h1);
        w.Step(3);
        w.Press("Play");
        w.Press("Continue");
        w.Step(60);
        var strip = w.E.Find("MenuCanvas/LevelSelection/Strip/Viewport")!.GetComponent<RectTransform>()!.ScreenRect;
        var card = w.E.Find("MenuCanvas/LevelSelection/Strip/Viewport/Content/Page 1/Level 1")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.InRange(card.Y, strip.Y, strip.YMax);
        Assert.InRange(card.YMax, strip.Y, strip.YMax);
        var problems = MenuScreens.Problems(w.E);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryTextOfTheMenuIsAtLeastFourteenUnitsHigh()
    {
        using var w = new MenuWorld();
        var texts = w.E.FindObjectsOfType<Text>(includeInactive: true);
        Assert.True(texts.Length > 200);
        Assert.All(texts, t => Assert.True(t.FontSize >= 14f, t.GameObject.Path + " is " + t.FontSize));
    }
}

/// <summary>The same check with the real DejaVu metrics of the window's painter.</summary>
[Collection("HudWindow")]
public class MenuLayoutWindowTests
{
    [SkippableFact]
    public void EveryMenuScreenFitsWithTheRealFont()
    {
        Skip.If(RaylibWindow.NoDisplayReason() != null, "No display (run under xvfb-run)");
        var all = new List<string>();
        foreach (var language in MenuLayoutTests.Languages)
            all.AddRange(LayoutGeometry.ProblemsWithTheRealFont("Velmora menu layout", MenuLayoutTests.States, MenuLayoutTests.Sizes,
                (state, wd, ht) => MenuLayoutTests.Open(state, wd, ht, language), w => w.E, MenuScreens.Problems)
                .Select(p => $"{LanguageFiles.Codes[language]} {p}"));
        Assert.True(all.Count == 0, string.Join("\n", all));
    }
}
