using Velmora.Engine.UI;

namespace Velmora.Game.Tests.frontend;

/// <summary>Arabic reads from the right: a settings row puts its label on the right of its slider, aligned right.</summary>
public class RightToLeftTests
{
    [Theory]
    // language position, label right of the slider, the label's alignment
    [InlineData(0, false, TextAnchor.MiddleLeft)]
    [InlineData(5, true, TextAnchor.MiddleRight)]
    public void ASettingsRowReadsInItsLanguagesDirection(int language, bool labelOnTheRight, TextAnchor alignment)
    {
        using var w = MenuLayoutTests.Open("settings", 1280, 720, language);
        var label = w.E.Find("MenuCanvas/Settings Panel/Card/Music/Label")!.GetComponent<Text>()!;
        var slider = w.E.Find("MenuCanvas/Settings Panel/Card/Music/Slider")!.GetComponent<RectTransform>()!.ScreenRect;
        var box = label.RectTransform.ScreenRect;
        Assert.Equal(labelOnTheRight, box.X > slider.X);
        Assert.Equal(alignment, label.Alignment);
    }
}
