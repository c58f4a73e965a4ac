using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.Tests.frontend;

/// <summary>Which interface sounds the menu's buttons and panels ask the main camera for.</summary>
public class InterfaceSoundTests
{
    sealed class SoundLog : Component
    {
        public readonly List<string> Heard = new();
        public void Click() => Heard.Add("Click");
        public void LockClick() => Heard.Add("LockClick");
        public void Start_Game() => Heard.Add("Start_Game");
        public void Back() => Heard.Add("Back");
        public void Whoosh() => Heard.Add("Whoosh");
    }

    public static TheoryData<string, string, string> Presses => new()
    {
        // screen reached by these presses, the object pressed (a path under the menu canvas), the sound it adds
        { "Play,Continue", "LevelSelection/Strip/Viewport/Content/Page 1/Level 7", "Start_Game" },
        { "Play,Continue", "LevelSelection/Strip/Viewport/Content/Page 1/Level 8 locked", "LockClick" },
        { "Settings", "Settings Panel/Back", "Back" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void EachButtonAddsItsOwnSoundBesideTheClick(string route, string pressed, string sound)
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("levels_unlocked", 7));
        var log = w.E.Graphics.MainCamera!.GameObject.AddComponent<SoundLog>();
        foreach (var label in route.Split(',')) w.Press(label);
        w.Step(30);
        log.Heard.Clear();
        // A mouse click on the middle of it, as the player gives it.
        var box = w.E.Find("MenuCanvas/" + pressed)!.GetComponent<RectTransform>()!.ScreenRect;
        w.Keys.Click(new System.Numerics.Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f));
        w.Step(4);
        Assert.Contains(sound, log.Heard);
    }

    [Fact]
    public void ASlidingPanelWhooshesEachTimeItIsShown()
    {
        using var w = new MenuWorld();
        var log = w.E.Graphics.MainCamera!.GameObject.AddComponent<SoundLog>();
        w.Press("Play");
        w.Press("Back");
        w.Step(5);
        Assert.Contains("Whoosh", log.Heard);   // the main panel slid back in
    }
}
