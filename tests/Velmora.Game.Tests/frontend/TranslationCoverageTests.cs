using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content.Levels;
using Velmora.Game.frontend;
using Velmora.Game.Tests.hud;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// Every label the menu and HUD screens build reads from the English file: it translates, or it shows a text the
/// English file has (written by the game at run time), or it is a name or a value that stays as it is.
/// </summary>
public class TranslationCoverageTests
{
    static readonly Regex[] Formats = LanguageFiles.EnglishKeys.Where(k => k.Contains('{'))
        .Select(k => new Regex("^" + Regex.Replace(Regex.Escape(k), @"\\\{\d+}", ".+") + "$")).ToArray();

    static readonly HashSet<string> Names = new(StringComparer.Ordinal)
    {
        "VELMORA",
        "X",          // the promo's close mark
    };

    static bool IsName(string text)
    {
        if (Names.Contains(text) || LanguageFiles.Names.Contains(text) || MenuBuild.Languages.Contains(text)) return true;
        for (int n = 1; n < MenuCars.All.Count; n++) if (MenuCars.All[n].Name == text) return true;
        return LevelCatalogue.Levels.Any(l => l != null && (l.Title == text || l.Title.ToUpperInvariant() == text));
    }

    /// <summary>Paths whose labels are names, key names or the kit's own marks, never translated.</summary>
    static bool IsNamePlace(string path) =>
        path.StartsWith("HUD/Running/Standings/", StringComparison.Ordinal)          // the cars' and drivers' names
        || path.EndsWith("/Key", StringComparison.Ordinal) || path.EndsWith("/Key/Text", StringComparison.Ordinal)   // "Q", "SHIFT"
        || path.Contains("/Gear Lever/Gear ", StringComparison.Ordinal)              // the gears P R N D
        || path.Contains("/GearLever/Mark_", StringComparison.Ordinal)               // the same on the kit's lever
        || path.EndsWith("/Kind/Letter", StringComparison.Ordinal)                   // a level tile's kind letter
        || path.EndsWith("/Grade/Letter", StringComparison.Ordinal)                  // a parking grade, S to C
        || path.EndsWith("/Environment", StringComparison.Ordinal)                   // a level tile's place name
        || path.Contains("/Results/Row ", StringComparison.Ordinal) && path.EndsWith("/Name", StringComparison.Ordinal)   // drivers
        || path.Contains("Bindings Panel/Bindings/Page ", StringComparison.Ordinal)
            && (path.EndsWith(" Keyboard/Text", StringComparison.Ordinal) || path.EndsWith(" Gamepad/Text", StringComparison.Ordinal))   // bound keys
        // The bindings panel's line after a key is bound: the action's name and the key's ("Handbrake: Space").
        || path.EndsWith("Bindings Panel/Tuning/Warning", StringComparison.Ordinal);

    public static List<string> Untranslated(GameEngine e)
    {
        var problems = new List<string>();
        foreach (var t in e.FindObjectsOfType<Text>(includeInactive: true))
        {
            var text = t.Content;
            if (!text.Any(char.IsLetter)) continue;
            var tr = t.GetComponent<Langauge_Changer_UI_Text>();
            if (tr != null)
            {
                var key = tr.save_orignal_word ? tr.temp : text;      // not enabled yet: its text is its key
                if (!LanguageFiles.IsKey(key)) problems.Add($"'{key}' ({t.GameObject.Path}) translates a key the English file lacks");
                continue;
            }
            if (LanguageFiles.IsKey(text) || Formats.Any(f => f.IsMatch(text)) || IsName(text) || IsNamePlace(t.GameObject.Path)) continue;
            problems.Add($"'{text}' ({t.GameObject.Path}) is not in the English file");
        }
        return problems;
    }

    [Theory]
    [MemberData(nameof(MenuStates))]
    public void EveryMenuLabelIsInTheEnglishFile(string state)
    {
        using var w = MenuLayoutTests.Open(state, 1280, 720);
        var problems = Untranslated(w.E);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(HudStates))]
    public void EveryHudLabelIsInTheEnglishFile(string state)
    {
        using var f = HudScreens.Open(state, 1280, 720);
        var problems = Untranslated(f.E);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheCheckFindsALabelWithoutAnEntry()
    {
        using var w = new MenuWorld();
        var canvas = w.E.Find("MenuCanvas")!.Transform;
        MenuStyle.Label(canvas, "New", "A label nobody translated", MenuStyle.Body, default, default, new System.Numerics.Vector2(300f, 30f));
        Assert.Contains(Untranslated(w.E), p => p.StartsWith("'A label nobody translated'"));
    }

    public static IEnumerable<object[]> MenuStates() => MenuLayoutTests.States.Select(s => new object[] { s });
    public static IEnumerable<object[]> HudStates() => HudScreens.States.Select(s => new object[] { s });
}
