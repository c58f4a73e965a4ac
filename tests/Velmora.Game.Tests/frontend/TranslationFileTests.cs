using System.Text.RegularExpressions;
using HarfBuzzSharp;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// The shipped language files: all ten at their positions, every English key in every file with the same
/// placeholders, every character drawable by the painter's DejaVu faces, and the Arabic shaped as HarfBuzz shapes it.
/// </summary>
public class TranslationFileTests
{
    const string FontDir = "/usr/share/fonts/truetype/dejavu/";
    static readonly string[] Faces = { FontDir + "DejaVuSans.ttf", FontDir + "DejaVuSans-Bold.ttf" };

    public static IEnumerable<object[]> Positions() => Enumerable.Range(0, LanguageFiles.Codes.Length).Select(i => new object[] { i });

    static Dictionary<string, string> Entries(int position)
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml(LanguageFiles.All[position]!);
        return doc.DocumentElement!.ChildNodes.OfType<System.Xml.XmlElement>().ToDictionary(x => x.GetAttribute("key"), x => x.InnerText);
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void EveryFileHasItsPositionItsOwnNameAndEveryEnglishKey(int position)
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml(LanguageFiles.All[position]!);
        Assert.Equal(position.ToString(), doc.DocumentElement!.GetAttribute("ID"));
        Assert.Equal(LanguageFiles.Names[position], doc.DocumentElement.GetAttribute("LANG"));
        var english = Entries(0);
        var here = Entries(position);
        Assert.Empty(english.Keys.Except(here.Keys));
        Assert.Empty(here.Keys.Except(english.Keys));
        var placeholders = new Regex(@"\{\d+\}");
        foreach (var (key, text) in here)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), key + " is empty in " + LanguageFiles.Codes[position]);
            Assert.Equal(placeholders.Matches(key).Select(m => m.Value).Order(), placeholders.Matches(text).Select(m => m.Value).Order());
        }
        if (position > 0)
        {
            // A careful translation, not a copy: most entries differ from the English.
            int same = here.Count(kv => kv.Value == kv.Key);
            Assert.True(same < here.Count / 4, same + " of " + here.Count + " entries are the English text");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Positions))]
    public void EveryCharacterOfEveryFileHasAGlyphInBothFacesAndInThePaintersAtlas(int position)
    {
        Skip.If(!File.Exists(Faces[0]), "DejaVu Sans is not installed");
        var missing = new List<string>();
        foreach (var path in Faces)
        {
            using var font = Open(path);
            foreach (var (key, text) in Entries(position).Append(new("LANG", LanguageFiles.Names[position])))
            {
                // What is drawn: Arabic as presentation forms.
                var shown = position == Language_Changer_Manager.RightToLeftLanguage ? ArabicShaper.Shape(text) : text;
                foreach (var ch in shown.Distinct())
                {
                    if (ch == '\n') continue;
                    if (ch != ' ' && !font.TryGetGlyph(ch, out _)) missing.Add($"U+{(int)ch:X4} '{ch}' of \"{key}\" not in {Path.GetFileName(path)}");
                    if (!TextGlyphs.Has(ch)) missing.Add($"U+{(int)ch:X4} '{ch}' of \"{key}\" not in the painter's atlas");
                }
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }

    [SkippableFact]
    public void TheGlyphCheckFindsACharacterTheFontLacks()
    {
        Skip.If(!File.Exists(Faces[0]), "DejaVu Sans is not installed");
        using var font = Open(Faces[0]);
        Assert.True(font.TryGetGlyph('\uFEFB', out _));
        Assert.False(font.TryGetGlyph('\u4E2D', out _));     // a Chinese character: not in DejaVu Sans
        Assert.False(TextGlyphs.Has('\u4E2D'));
    }

    static HbFont Open(string path)
    {
        var blob = Blob.FromFile(path);
        var face = new Face(blob, 0);
        return new HbFont(face);
    }

    /// <summary>Runs of the Arabic file's entries that hold only Arabic letters, spaces and marks: there HarfBuzz's
    /// right-to-left shaping is the whole answer (it does not reorder mixed runs, so numbers and Latin are left out).</summary>
    public static IEnumerable<object[]> ArabicRuns()
    {
        var seen = new HashSet<string>();
        foreach (var text in Entries(Language_Changer_Manager.RightToLeftLanguage).Values)
            foreach (Match m in Regex.Matches(text, @"[\u0600-\u06FF][\u0600-\u06FF ،؟!.:]*"))
            {
                var run = m.Value.TrimEnd(' ', '.', ':', '!');
                if (run.Length >= 2 && seen.Add(run)) yield return new object[] { run };
            }
    }

    [SkippableTheory]
    [MemberData(nameof(ArabicRuns))]
    public void TheShaperMatchesHarfBuzzOnTheGamesArabic(string run)
    {
        Skip.If(!File.Exists(Faces[0]), "DejaVu Sans is not installed");
        using var font = Open(Faces[0]);
        using var buffer = new HbBuffer();
        buffer.AddUtf16(run);
        buffer.Direction = Direction.RightToLeft;
        buffer.Script = Script.Arabic;
        buffer.Language = new Language("ar");
        font.Shape(buffer);
        var reference = buffer.GlyphInfos.Select(g => g.Codepoint).ToArray();

        // DejaVu draws a lone letter with the letter's own glyph, which HarfBuzz picks; ours names the isolated
        // presentation form, the same drawing under another glyph number.
        var ours = ArabicShaper.Shape(run).Select(ch => font.TryGetGlyph(Isolated.GetValueOrDefault(ch, ch), out uint g) ? g : uint.MaxValue).ToArray();
        Assert.Equal(Names(font, reference), Names(font, ours));
    }

    static readonly Dictionary<char, char> Isolated = Enumerable.Range(0x0621, 0x064A - 0x0621 + 1)
        .Select(c => ((char)c, ArabicShaper.JoinForms(((char)c).ToString())[0]))
        .Where(p => p.Item1 != p.Item2)
        .ToDictionary(p => p.Item2, p => p.Item1);

    static string Names(HbFont font, uint[] glyphs) => string.Join(" ", glyphs.Select(g => font.GlyphToString(g)));
}
