using Velmora.Desktop.Backends;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.hud;

[CollectionDefinition("HudWindow", DisableParallelization = true)]
public sealed class HudWindowCollection { }

/// <summary>Readable at 1280×720 and 1920×1080: texts fit and do not overlap, buttons are large enough.</summary>
public class HudLayoutTests
{
    public static IEnumerable<object[]> Cases() =>
        from state in HudScreens.States
        from size in new[] { (1280, 720), (1920, 1080) }
        select new object[] { state, size.Item1, size.Item2 };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryScreenFitsWithTheLayoutMeasurer(string state, int width, int height)
    {
        using var f = HudScreens.Open(state, width, height);
        Assert.Empty(HudScreens.Problems(f.E));
    }

    [Theory]
    [InlineData("start", "HUD/Running/Start Panel/Title", "LEVEL 3")]
    [InlineData("start", "HUD/Running/Start Panel/Hint", "Finish first after 12 laps.")]
    [InlineData("running", "HUD/Running/Clock/Value", "12:34")]
    [InlineData("pause", "HUD/Pause/Card/Title", "PAUSED")]
    [InlineData("victory", "HUD/Victory/Card/Place/Value", "4TH")]
    [InlineData("failure", "HUD/Failure/Card/Place/Value", "4TH")]
    [InlineData("loading", "Loading Screen/Percentage", "99%")]
    public void TheScreensShowWhatThePlayerExpects(string state, string path, string text)
    {
        using var f = HudScreens.Open(state, 1280, 720);
        Assert.Equal(text, f.E.Find(path)?.GetComponent<Text>()?.Content);
        Assert.Equal(state == "start", HudFixture.Shown(f.Display.startPanel));
    }
}

/// <summary>The same check with the real DejaVu metrics of the window's painter.</summary>
[Collection("HudWindow")]
public class HudLayoutWindowTests
{
    [SkippableFact]
    public void EveryScreenFitsWithTheRealFont()
    {
        Skip.If(RaylibWindow.NoDisplayReason() != null, "No display (run under xvfb-run)");
        using var window = RaylibWindow.Open(new RaylibWindow.Settings
        {
            Title = "Velmora HUD layout", Width = 1280, Height = 720, VSync = false, TargetFrameRate = 0,
            RememberState = false, Resizable = false,
        });
        Assert.NotNull(window);
        var all = new List<string>();
        foreach (var state in HudScreens.States)
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            {
                using var f = HudScreens.Open(state, w, h);
                using var painter = new RaylibUiPainter(f.E);
                Assert.False(f.Ui.TextMeasurer is ApproximateTextMeasurer);
                all.AddRange(HudScreens.Problems(f.E).Select(p => $"{state} {w}x{h}: {p}"));
            }
        Assert.Empty(all);
    }
}
