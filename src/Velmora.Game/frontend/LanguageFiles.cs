using System.Reflection;
using System.Xml;
using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>
/// The game's language files, shipped inside its assembly (Content/Languages), at their fixed positions. Each is
/// listed on the menu's language list by its own name, its LANG.
/// </summary>
public static class LanguageFiles
{
    /// <summary>File names by position: 0 English … 5 Arabic (right to left) … 9 Italian.</summary>
    public static readonly string[] Codes = { "en", "es", "fr", "de", "tr", "ar", "pt", "ru", "id", "it" };

    /// <summary>Each language's own name, as its file's LANG gives it.</summary>
    public static readonly string[] Names =
    {
        "English", "Español", "Français", "Deutsch", "Türkçe", "العربية", "Português", "Русский", "Bahasa Indonesia", "Italiano",
    };

    static readonly Lazy<string?[]> all = new(() => Codes.Select(Read).ToArray());
    static readonly Lazy<HashSet<string>> englishKeys = new(() => KeysOf(all.Value[0]));

    /// <summary>The files' texts by position (null where a file is missing from the build).</summary>
    public static IReadOnlyList<string?> All => all.Value;

    /// <summary>Whether a label text is a key of the English file (and so gets translated).</summary>
    public static bool IsKey(string text) => text.Length > 0 && englishKeys.Value.Contains(text);

    public static IReadOnlyCollection<string> EnglishKeys => englishKeys.Value;

    static string? Read(string code)
    {
        using var s = typeof(LanguageFiles).Assembly.GetManifestResourceStream("Velmora.Game.Content.Languages." + code + ".xml");
        if (s == null) { Log.Warning("Language file " + code + ".xml is missing from the build"); return null; }
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The keys of a file, read as safely as the manager reads it (empty when it cannot be read).</summary>
    public static HashSet<string> KeysOf(string? xml)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (xml == null) return keys;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = Language_Changer_Manager.MaxFileCharacters };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            while (reader.Read())
                if (reader.NodeType == XmlNodeType.Element && reader.Depth == 1 && reader.GetAttribute("key") is string k) keys.Add(k);
        }
        catch (XmlException e) { Log.Warning("File was not in correct format: " + e.Message); }
        return keys;
    }
}
