/*
 * Checks the rules that turn a quality preset into render options and decide which preset a window
 * opens with, without opening one. RenderOptions.ForPreset supplies the shading values,
 * WindowPrefs.OpeningPreset chooses from two stored names, and VideoSettings compares the window's
 * multisampling with what the preset wants. Multisampling is the value that needs a restart, which
 * is why the opening preset must be known beforehand.
 */
using Velmora.Desktop.Backends;
using Velmora.Game.frontend;

namespace Velmora.Desktop.Tests;

/// <summary>What each quality preset draws with, and the multisampling a window opens with.</summary>
public class QualityPresetTests
{
    [Theory]
    [InlineData(QualityPreset.Low, false, false, false, 3, "software rasterizers: diffuse light and blob shadows, as before the presets; minimap every third frame")]
    [InlineData(QualityPreset.Medium, true, false, false, 1, "highlights on glossy paint, still blob shadows, no multisampling")]
    [InlineData(QualityPreset.High, true, true, true, 1, "highlights, the sun's shadow map and 4x multisampling")]
    public void EachPresetTurnsOnItsOwnShading(QualityPreset preset, bool specular, bool shadowMap, bool msaa, int minimapEvery, string reason)
    {
        var o = RenderOptions.ForPreset(preset);
        // The values are compared as one tuple, so a failure prints the row's reason but not which
        // value differed.
        Assert.True((o.Preset, o.Specular, o.ShadowMap, o.Msaa, o.TextureCameraEvery) == (preset, specular, shadowMap, msaa, minimapEvery), reason);
        Assert.True(o.CullBeyondFog, "every preset leaves out what the fog hides");
    }

    [Fact]
    public void OptionsMadeByHandDrawAsLow()
    {
        var bare = new RenderOptions();
        var low = RenderOptions.ForPreset(QualityPreset.Low);
        // A new option that changes the drawing has to be added to both tuples, or a differing
        // default goes unnoticed here.
        Assert.Equal((low.Specular, low.ShadowMap, low.Msaa, low.TextureCameraEvery, low.DrawDistance), (bare.Specular, bare.ShadowMap, bare.Msaa, bare.TextureCameraEvery, bare.DrawDistance));
    }

    [Theory]
    [InlineData("High", null, QualityPreset.High, "the player's choice")]
    [InlineData("Low", "High", QualityPreset.Low, "the player's choice wins over the game's last one")]
    [InlineData(null, "High", QualityPreset.High, "no choice: what the game chose for these graphics last time")]
    [InlineData(null, null, QualityPreset.Low, "first start: no multisampling until the graphics are known")]
    [InlineData("Ultra", null, QualityPreset.Low, "an unknown name is not High")]
    [InlineData("2", "Medium", QualityPreset.Medium, "a number is not a name; the game's last choice then")]
    public void TheWindowOpensForTheChosenOrLastChosenPreset(string? quality, string? auto, QualityPreset expected, string reason)
    {
        // The order is Quality, then AutoQuality, then Low, and a text that is no preset name
        // counts as missing. Enum.TryParse alone would accept "2" as a value, so the last row
        // holds the rule that only names count.
        var p = new WindowPrefs { Quality = quality, AutoQuality = auto };
        Assert.True(p.OpeningPreset() == expected, reason);
    }

    [Fact]
    public void TheGameChoosingAPresetRemembersItForTheNextOpening()
    {
        var v = new VideoSettings();
        // With software false the choice is High. FromVideo must store it as the game's choice and
        // leave Quality null, so it is not taken for the player's.
        v.ChooseQualityFor("Some GPU", software: false);
        var p = new WindowPrefs();
        p.FromVideo(v);
        Assert.Null(p.Quality);
        Assert.Equal(QualityPreset.High, p.OpeningPreset());
    }

    [Theory]
    [InlineData(false, QualityPreset.High, true, "opened without multisampling, High wants it")]
    [InlineData(true, QualityPreset.Low, true, "opened with it, Low does without")]
    [InlineData(true, QualityPreset.High, false, "as it opened")]
    [InlineData(false, QualityPreset.Medium, false, "Medium has none either")]
    public void ARestartIsNeededOnlyWhenThePresetsMultisamplingDiffersFromTheWindows(bool windowMsaa, QualityPreset preset, bool restart, string reason)
    {
        // MultisamplesAt lets VideoSettings ask what a preset wants without knowing RenderOptions.
        // RestartNeeded compares its answer for Quality with Multisampled: a window without it and
        // High differ, while Medium agrees.
        var v = new VideoSettings { Quality = preset, Multisampled = windowMsaa, MultisamplesAt = q => RenderOptions.ForPreset(q).Msaa };
        Assert.True(v.RestartNeeded == restart, reason);
        Assert.False(new VideoSettings { Quality = preset }.RestartNeeded, "no window: nothing to restart");
    }
}
