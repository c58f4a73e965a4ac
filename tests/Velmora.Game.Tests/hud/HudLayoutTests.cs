/*
 * Opens each in-level HUD screen through HudScreens.Open in a named state and window size, then
 * measures what is laid out. The broad tests collect a list of problem strings and pass when it is
 * empty, once with the layout measurer and once with the window's real font. The narrower ones
 * look objects up by path and compare their ScreenRect or text. The sizes declared in
 * HudLayoutTests are shared by the other classes, so a size added there widens their runs too.
 */
using Velmora.Desktop.Backends;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.hud;

/// <summary>
/// Tests that join this collection by name do not run in parallel with other tests, which matters
/// because HudLayoutWindowTests needs a display.
/// </summary>
[CollectionDefinition("HudWindow", DisableParallelization = true)]
public sealed class HudWindowCollection { }

/// <summary>Readable at 1280×720, 1920×1080 and 800×600 (4:3, where the canvas is wider in units and the kit's
/// pedals come closer to the middle): texts fit and do not overlap, buttons are large enough.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// The last size is the 4:3 one. At 800×600 the scale handed to the text and button check is
    /// 600 / 720, about 0.83, so the size limits shrink with the window.
    /// </summary>
    public static readonly (int W, int H)[] Sizes = { (1280, 720), (1920, 1080), (800, 600) };

    /// <summary>
    /// Full cross product: 16 states by 3 sizes gives 48 cases for each language, and a new state
    /// in HudScreens.States is picked up here without further edits.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from state in HudScreens.States
        from size in Sizes
        from language in frontend.MenuLayoutTests.Languages
        select new object[] { state, size.W, size.H, language };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryScreenFitsWithTheLayoutMeasurer(string state, int width, int height, int language)
    {
        using var f = HudScreens.Open(state, width, height, language: language);
        var problems = HudScreens.Problems(f.E);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The expected texts follow from the values HudScreens.Open sets: a start time 754.2 s in the
    /// past reads 12:34, and place 3 counts from zero, so it shows as 4TH. A null text marks the
    /// row whose tip may vary, where only the "Tip: " prefix is checked.
    /// </summary>
    [Theory]
    [InlineData("start", "HUD/Running/Start Panel/Title", "LEVEL 3")]
    [InlineData("start", "HUD/Running/Start Panel/Hint", "Finish first after 12 laps.")]
    [InlineData("running", "HUD/Running/Clock/Value", "12:34")]
    [InlineData("pause", "HUD/Pause/Card/Title", "PAUSED")]
    [InlineData("victory", "HUD/Victory/Card/Stats/Place/Value", "4TH")]
    [InlineData("failure-noplace", "HUD/Failure/Card/Tip", null)]
    [InlineData("failure", "HUD/Failure/Card/Place/Value", "4TH")]
    [InlineData("loading", "Loading Screen/Percentage", "99%")]
    public void TheScreensShowWhatThePlayerExpects(string state, string path, string? text)
    {
        using var f = HudScreens.Open(state, 1280, 720);
        var label = f.E.Find(path)?.GetComponent<Text>();
        if (text != null) Assert.Equal(text, label?.Content);
        else Assert.StartsWith("Tip: ", label?.Content);
        // The start panel must be gone in the other states, so each row also checks that the race
        // start hides it.
        Assert.Equal(state == "start", HudFixture.Shown(f.Display.startPanel));
    }
}

public class HudCardLayoutTests
{
    [Fact]
    public void TheVictoryCardClosesUpAroundWhatItCannotOfferAndCentresTheRestOfARow()
    {
        using var f = HudScreens.Open("victory", 1280, 720);
        // The rectangles come from the finished layout, so the gaps below are measured between the
        // bottom edge of one block and the top edge of the next.
        var stats = f.E.Find("HUD/Victory/Card/Stats")!.GetComponent<RectTransform>()!.ScreenRect;
        var ways = f.E.Find("HUD/Victory/Card/Ways On")!.GetComponent<RectTransform>()!.ScreenRect;
        var results = f.E.Find("HUD/Victory/Card/Results")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Null(f.E.Find("HUD/Victory/Card/Double Coins Slot"));      // no rewarded video ready
        // The results card stands between the stats and the ways on, one spacing from each.
        Assert.Equal(18f, results.Y - (stats.Y + stats.Height), 1);
        Assert.Equal(18f, ways.Y - (results.Y + results.Height), 1);
        var card = f.E.Find("HUD/Victory/Card")!.GetComponent<RectTransform>()!.ScreenRect;
        var restart = f.E.Find("HUD/Victory/Card/More/Restart Slot")!.GetComponent<RectTransform>()!.ScreenRect;
        var replay = f.E.Find("HUD/Victory/Card/More/Replay Slot")!.GetComponent<RectTransform>()!.ScreenRect;
        // The midpoint between the left edge of the first slot and the right edge of the last must
        // equal the card's middle. A slot left empty but still taking up room would shift it.
        Assert.Equal(card.X + card.Width / 2f, (restart.X + replay.X + replay.Width) / 2f, 1);   // the three left are centred
    }
}

/// <summary>The same check with the real DejaVu metrics of the window's painter.</summary>
[Collection("HudWindow")]
public class HudLayoutWindowTests
{
    [SkippableFact]
    public void EveryScreenFitsWithTheRealFont()
    {
        // Must come before the first window is opened: without a display the test is reported as
        // skipped, not failed.
        Skip.If(RaylibWindow.NoDisplayReason() != null, "No display (run under xvfb-run)");
        var all = new List<string>();
        // Problems from all languages are gathered before the single assert, each prefixed with
        // its language code, so one run lists everything that does not fit.
        foreach (var language in frontend.MenuLayoutTests.Languages)
            all.AddRange(LayoutGeometry.ProblemsWithTheRealFont("Velmora HUD layout", HudScreens.States, HudLayoutTests.Sizes,
                (state, w, h) => HudScreens.Open(state, w, h, language: language), f => f.E, HudScreens.Problems)
                .Select(p => $"{Game.frontend.LanguageFiles.Codes[language]} {p}"));
        Assert.True(all.Count == 0, string.Join("\n", all));
    }
}

/// <summary>The prompts that come up by themselves over the victory card leave its result in view.</summary>
public class VictoryPromptPlacementTests
{
    public static IEnumerable<object[]> Cases() =>
        from size in HudLayoutTests.Sizes
        from video in new[] { false, true }
        select new object[] { size.W, size.H, video };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRatingPromptAfterTheFirstWinStandsUnderThePlaceCoinsAndTime(int width, int height, bool video)
    {
        using var f = HudScreens.Open("victory-rate", width, height);
        if (video)
        {
            // A rewarded video ready: the card is a row taller.
            f.Gui.level_success_panel!.Transform.Find("Card/Double Coins Slot")!.GameObject.SetActive(true);
            // The layout has to run again with the extra row before any rectangle is read,
            // otherwise the old card would be measured.
            f.E.StepFrames(2);
        }
        Assert.True(f.Gui.should_show_rate_us);                      // level 1: the prompt's cadence as before
        Assert.True(HudFixture.Shown(f.Gui.rate_us_panel));
        var prompt = f.E.Find("HUD/Victory/Rate Prompt/Card")!.GetComponent<RectTransform>()!.ScreenRect;
        var screen = new Rect(0f, 0f, width, height);
        Assert.True(LayoutGeometry.Inside(prompt, screen), "the prompt is off screen: " + prompt);
        foreach (var tile in new[] { "Place", "Coins", "Time" })
        {
            var o = f.E.Find("HUD/Victory/Card/Stats/" + tile);
            // A tile that is absent or inactive cannot be covered, so it is passed over.
            if (o == null || !o.ActiveInHierarchy) continue;
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(LayoutGeometry.Overlap(r, prompt), tile + " " + r + " is under the prompt " + prompt);
        }
        Assert.Equal(f.Gui.total_coins.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gui.game_end_total_coins!.Content);
    }
}
