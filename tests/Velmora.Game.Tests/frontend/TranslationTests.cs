/*
 * Runs the translation manager and its label component on language files written inline as XML,
 * then on the game's menu and HUD scenes. In the first class a case builds its manager through one
 * helper, which stores the selected language, hands over the files and steps a frame; the case
 * then reads the manager's two tables or asks for a text. A lookup translates when the stored
 * number, the file's position in the list and the file's own ID agree. Log lines arrive through a
 * static event, so a case can assert on warnings and errors, and the handler has to come off again
 * afterwards. The second class works through labelled buttons and finished labels instead.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// The translation manager and the translated label on a bare engine with small language files: loading, lookups
/// and their fallbacks in both kinds of build, broken and hostile files, and the one manager kept across scenes.
/// </summary>
public sealed class TranslationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the engine, its store and both
    /// lists start fresh.
    /// </summary>
    readonly GameEngine e = new(seed: 1);
    readonly List<string> warnings = new(), errors = new();
    /// <summary>
    /// Kept in a field because Dispose has to remove the very delegate that the constructor added.
    /// </summary>
    readonly Action<LogLevel, string> onLine;

    public TranslationTests()
    {
        // Levels other than Warning and Error are dropped.
        onLine = (level, text) =>
        {
            if (level == LogLevel.Warning) warnings.Add(text);
            if (level == LogLevel.Error) errors.Add(text);
        };
        Log.Line += onLine;
    }

    /// <summary>
    /// The handler goes first, so lines logged while the engine shuts down do not reach the lists.
    /// Left on, the static event would keep this instance alive and feed it the lines of later
    /// cases.
    /// </summary>
    public void Dispose()
    {
        Log.Line -= onLine;
        e.Dispose();
    }

    /// <summary>
    /// The entries go in unescaped, so they must be well-formed XML themselves. Inside this class
    /// the name hides System.IO.File.
    /// </summary>
    static string File(int id, string entries, string lang = "Test") =>
        $"<Language ID=\"{id}\" LANG=\"{lang}\">{entries}</Language>";

    /// <summary>
    /// Neither entry is "Garage" or "Back", which leaves those keys free for the fallback cases.
    /// </summary>
    const string Entries = "<Text key=\"Play\">Spielen</Text><Text key=\"Shop\">Laden</Text>";

    /// <summary>
    /// An index in the files is a language position, and a null holds a position that has no file.
    /// The choice is stored before the component exists, so the first load already sees it; a later
    /// change needs language_has_been_changed.
    /// </summary>
    Language_Changer_Manager Manager(int selected, params string?[] files)
    {
        e.Store.SetInt(PrefKeys.language_selected, selected);
        var go = new GameObject(e, "Language_Changer_Manager");
        var m = go.AddComponent<Language_Changer_Manager>(c => c.languageFiles.AddRange(files));
        e.StepFrames(1);
        return m;
    }

    /// <summary>
    /// The kind of build matters only for an absent key: "Play" gives "Spielen" in both, while
    /// "Garage" gives itself or "Undefined". The flag is set before the manager is made.
    /// </summary>
    [Theory]
    // development build, key, expected
    [InlineData(false, "Play", "Spielen")]
    [InlineData(true, "Play", "Spielen")]
    [InlineData(false, "Garage", "Garage")]          // release: an absent key comes back as it is
    [InlineData(true, "Garage", "Undefined")]        // development: an absent key shows up
    public void ALookupTranslatesOrFallsBackByTheKindOfBuild(bool development, string key, string expected)
    {
        e.Platform.IsDevelopmentBuild = development;
        var m = Manager(1, File(0, ""), File(1, Entries));
        Assert.Equal(expected, m.GetText(key));
        Assert.Equal(1, m.Current_Language_Number);
        // This table goes from a file's ID to its LANG, here the helper's default name.
        Assert.Equal("Test", m.lang_dictionary[1]);
    }

    /// <summary>
    /// Entries load in document order: "Play" as A, "Shop" as B, then the second "Play" ends the
    /// load. "Back" comes after it and is not in the table, so its lookup returns the key.
    /// </summary>
    [Fact]
    public void ADuplicateKeyStopsTheLoadThereAndKeepsTheEntriesBeforeIt()
    {
        var m = Manager(0, File(0, "<Text key=\"Play\">A</Text><Text key=\"Shop\">B</Text><Text key=\"Play\">C</Text><Text key=\"Back\">D</Text>"));
        Assert.Equal(new[] { "Play", "Shop" }, m.key_text_dictionary.Keys.Order());
        Assert.Equal("A", m.GetText("Play"));
        Assert.Equal("Back", m.GetText("Back"));
        Assert.Contains(warnings, w => w.Contains("\"Play\" is there twice"));
    }

    /// <summary>
    /// The file sits at position 1 but says ID 2. Its two entries and its language name are loaded,
    /// yet the selected number is 1, so the lookup falls back to the key.
    /// </summary>
    [Fact]
    public void AFileWhoseIdIsNotItsPositionLoadsButNeverMatches()
    {
        var m = Manager(1, File(0, ""), File(2, Entries));
        Assert.Equal(2, m.key_text_dictionary.Count);
        Assert.True(m.lang_dictionary.ContainsKey(2));
        Assert.Equal("Play", m.GetText("Play"));
    }

    /// <summary>
    /// The ID must be a plain decimal number that fits 32 bits, and LANG must be there. 99999999999
    /// consists of digits only but exceeds 2147483647, so it is refused like the word. The second
    /// argument serves only as the failure message.
    /// </summary>
    [Theory]
    [InlineData("<Language LANG=\"X\"><Text key=\"Play\">P</Text></Language>", "no ID")]
    [InlineData("<Language ID=\"0\"><Text key=\"Play\">P</Text></Language>", "no LANG")]
    [InlineData("<Language ID=\"zero\" LANG=\"X\"><Text key=\"Play\">P</Text></Language>", "a word for an ID")]
    [InlineData("<Language ID=\"0x0\" LANG=\"X\"><Text key=\"Play\">P</Text></Language>", "a hexadecimal ID")]
    [InlineData("<Language ID=\"0.0\" LANG=\"X\"><Text key=\"Play\">P</Text></Language>", "a fraction for an ID")]
    [InlineData("<Language ID=\"99999999999\" LANG=\"X\"><Text key=\"Play\">P</Text></Language>", "an ID beyond a 32-bit integer")]
    public void ARootWithoutADecimalIdOrALanguageLeavesTheTablesEmpty(string xml, string reason)
    {
        var m = Manager(0, xml);
        Assert.True(m.lang_dictionary.Count == 0 && m.key_text_dictionary.Count == 0, reason);
        Assert.Equal("Play", m.GetText("Play"));
        Assert.Contains(warnings, w => w.StartsWith("File was not in correct format"));
    }

    /// <summary>
    /// Each entity from b to g repeats the one before it about twenty times, so six levels multiply
    /// to tens of millions of copies of a. The raw string strips the indentation, which matters
    /// because an XML declaration may stand only at the very start of a document.
    /// </summary>
    const string EntityBomb = """
        <?xml version="1.0"?>
        <!DOCTYPE Language [
          <!ENTITY a "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa">
          <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
          <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">
          <!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">
          <!ENTITY e "&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;">
          <!ENTITY f "&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;">
          <!ENTITY g "&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;">
        ]>
        <Language ID="0" LANG="X"><Text key="Play">&g;</Text></Language>
        """;

    /// <summary>
    /// In the last case the text alone is as long as the cap, so the tags around it push the file
    /// over.
    /// </summary>
    public static IEnumerable<object[]> BrokenFiles() => new[]
    {
        new object[] { EntityBomb, "an entity bomb (a billion expansions)" },
        new object[] { "<!DOCTYPE Language [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Language ID=\"0\" LANG=\"X\"><Text key=\"Play\">&x;</Text></Language>", "an external entity" },
        new object[] { "<!DOCTYPE Language SYSTEM \"http://127.0.0.1:9/lang.dtd\"><Language ID=\"0\" LANG=\"X\"><Text key=\"Play\">P</Text></Language>", "an outside document type" },
        new object[] { "<Language ID=\"0\" LANG=\"X\"><Text key=\"Play\">P</Text>", "a root never closed" },
        new object[] { "<Language ID=\"0\" LANG=\"X\"><Text key=\"Play\">P</Txt></Language>", "mismatched tags" },
        new object[] { "", "an empty file" },
        new object[] { "Play=Spielen", "not XML at all" },
        new object[] { "<Language ID=\"0\" LANG=\"X\"><Text key=\"Play\">" + new string('x', Language_Changer_Manager.MaxFileCharacters) + "</Text></Language>", "larger than the cap" },
    };

    /// <summary>
    /// A refusal leaves both tables empty and is logged as a warning, not as an error. The clock
    /// starts before the manager is built because the load happens in there; a parser that expanded
    /// the entities would run into the five seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AMalformedOrHostileFileIsRefusedWithAWarningAndNothingLoaded(string xml, string reason)
    {
        var clock = Stopwatch.StartNew();
        var m = Manager(0, xml);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), reason + " took " + clock.Elapsed);
        Assert.True(m.lang_dictionary.Count == 0 && m.key_text_dictionary.Count == 0, reason);
        Assert.Equal("Play", m.GetText("Play"));
        Assert.Contains(warnings, w => w.StartsWith("File was not in correct format"));
        Assert.Empty(errors);
    }

    /// <summary>
    /// With two list entries, 10 and -1 are out of range, while 1 is in range but null. The
    /// development build makes the fallback "Undefined", which cannot be mistaken for the key or
    /// for file 0's "Spielen".
    /// </summary>
    [Theory]
    [InlineData(10, "past the end of the list")]
    [InlineData(-1, "a negative number")]
    [InlineData(1, "a position with no file")]
    public void ALanguageWithoutAFileLoadsNothing(int selected, string reason)
    {
        e.Platform.IsDevelopmentBuild = true;
        var m = Manager(selected, File(0, Entries), null);
        Assert.True(m.key_text_dictionary.Count == 0, reason);
        Assert.Equal("Undefined", m.GetText("Play"));
    }

    /// <summary>
    /// The whole second object goes, not just its component. The static Tr still answers from the
    /// first file, "Spielen" and not "Other".
    /// </summary>
    [Fact]
    public void ASecondManagerIsDestroyedAndTheFirstStaysTheInstance()
    {
        var first = Manager(0, File(0, Entries));
        var go = new GameObject(e, "Second");
        go.AddComponent<Language_Changer_Manager>(c => c.languageFiles.Add(File(0, "<Text key=\"Play\">Other</Text>")));
        e.StepFrames(2);
        Assert.False(go.IsAlive());
        Assert.Same(first, Language_Changer_Manager.Instance);
        Assert.True(Language_Changer_Manager.objCreated);
        Assert.Equal("Spielen", Language_Changer_Manager.Tr("Play"));
    }

    /// <summary>
    /// The first enable saves the label's text as its key in temp. Later enables look up that key
    /// and not the text on show, otherwise "Spielen" would be searched for as a key after the first
    /// change.
    /// </summary>
    [Fact]
    public void ALabelRemembersItsKeyOnceAndLooksItUpOnEveryEnable()
    {
        var m = Manager(0, File(0, "<Text key=\"Play\">Play</Text>"), File(1, Entries));
        var label = UiBuilder.Text(UiBuilder.Canvas(e, "C").Transform, "Label", "Play", 20f);
        var tr = label.GameObject.AddComponent<Langauge_Changer_UI_Text>();
        e.StepFrames(1);
        Assert.Equal(("Play", true, "Play"), (tr.temp, tr.save_orignal_word, label.Content));

        // The number is stored first, since language_has_been_changed takes no argument and reads
        // it from the store.
        e.Store.SetInt(PrefKeys.language_selected, 1);
        m.language_has_been_changed();
        Assert.Equal("Play", label.Content);         // reaches the label at its next enable
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        Assert.Equal(("Play", "Spielen"), (tr.temp, label.Content));

        // A value the game wrote since is the game's: the label keeps it.
        label.Content = "42";
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        Assert.Equal("42", label.Content);
    }

    /// <summary>
    /// Shaping goes by the selected position, not by the characters: at position 5 the letters come
    /// back as presentation forms in reverse order, while the same word at position 1 comes back as
    /// stored. The empty files before it only bring the Arabic one to index 5.
    /// </summary>
    [Fact]
    public void ArabicComesBackShapedAndOtherLanguagesAsStored()
    {
        var m = Manager(5, File(0, ""), File(1, ""), File(2, ""), File(3, ""), File(4, ""),
            File(5, "<Text key=\"Play\">العب</Text><Text key=\"Level\">المرحلة {0}</Text>"));
        Assert.Equal("\uFE90\uFECC\uFEDF\uFE8D", m.GetText("Play"));     // ا ل ع ب joined, right to left
        // The placeholder stands last in the stored text, so after the reversal the 3 comes first.
        Assert.Equal("3 \uFE94\uFEE0\uFea3\uFEAE\uFEE4\uFEDF\uFE8D", Language_Changer_Manager.Tr("Level", 3));
        Assert.True(UiSystem.Of(e).RightToLeft);

        e.Store.SetInt(PrefKeys.language_selected, 1);
        m.languageFiles[1] = File(1, "<Text key=\"Play\">العب</Text>");
        m.language_has_been_changed();
        Assert.Equal("العب", m.GetText("Play"));
        Assert.False(UiSystem.Of(e).RightToLeft);
    }
}

/// <summary>The game's own scenes: a language chosen on the menu holds when the menu scene loads again.</summary>
public class TranslationSceneTests
{
    /// <summary>
    /// The reloaded scene brings a manager of its own, which needs a few frames to go. The count
    /// includes inactive objects, so a manager that was merely switched off would fail the test
    /// too.
    /// </summary>
    [Fact]
    public void TheManagerOfAReloadedMenuGoesAndTheFirstKeepsTranslating()
    {
        using var w = new MenuWorld();
        var first = Language_Changer_Manager.Instance;
        Assert.NotNull(first);
        w.Press("Languages");
        w.Press("Русский");
        Assert.True(w.CanPress("Играть"));

        w.E.LoadSceneNow(Scenes.GameSetup.MenuScene);
        w.Step(3);
        Assert.Same(first, Language_Changer_Manager.Instance);
        Assert.Single(w.E.FindObjectsOfType<Language_Changer_Manager>(includeInactive: true));
        Assert.True(w.CanPress("Играть"));
        Assert.True(w.CanPress("Настройки"));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The card shows the place as the German ordinal "4.", while the level's record holds the
    /// number 4, so the report does not depend on the language of the label.
    /// </summary>
    [Fact]
    public void TheHudReadsTheChosenLanguageAndTheReportStillKnowsThePlace()
    {
        using var f = hud.HudScreens.Open("victory", 1280, 720, language: 3);
        Assert.Equal("4.", f.E.Find("HUD/Victory/Card/Stats/Place/Value")!.GetComponent<Text>()!.Content);
        Assert.Equal("LEVEL GESCHAFFT", f.E.Find("HUD/Victory/Card/Title")!.GetComponent<Text>()!.Content);
        Assert.Equal("BREMSE", f.E.Find("Drv_Canvas/Controls/Pedals/Brake/Label")!.GetComponent<Text>()!.Content);
        // The Game prefix is needed because a bare hud means the tests' own namespace here.
        Assert.Equal(4, Game.hud.LevelRecord.For(f.E).Place);
    }
}
