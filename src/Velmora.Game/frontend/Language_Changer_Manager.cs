using System.Globalization;
using System.Xml;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>
/// The translation manager: loads the language file chosen on the menu's language list ("language_selected") into
/// a key-to-text table and answers lookups from it. The first manager is kept across scene loads; one arriving with
/// a later scene is destroyed. Arabic (position 5) comes back shaped for right-to-left display.
/// </summary>
public sealed class Language_Changer_Manager : Component
{
    /// <summary>The position of the language that reads right to left and is shaped.</summary>
    public const int RightToLeftLanguage = 5;

    /// <summary>Files larger than this are refused unread: ours are a few kilobytes.</summary>
    public const int MaxFileCharacters = 256 * 1024;

    /// <summary>The language files (XML); position p holds the file whose ID is p.</summary>
    public List<string?> languageFiles = new();

    public int Current_Language_Number;
    public Dictionary<int, string> lang_dictionary = new();
    public Dictionary<string, string> key_text_dictionary = new(StringComparer.Ordinal);

    readonly Dictionary<string, string> shaped = new(StringComparer.Ordinal);

    // Per thread, as the engine is: tests run engines side by side.
    [ThreadStatic] static Language_Changer_Manager? instance;
    [ThreadStatic] static bool objCreatedFlag;
    [ThreadStatic] static GameEngine? createdOn;

    /// <summary>Set once the first manager has been kept (per engine: a test's new engine is a new run).</summary>
    public static bool objCreated => objCreatedFlag && createdOn != null && GameEngine.HasCurrent && createdOn == GameEngine.Current;

    /// <summary>The kept manager on the running engine, or none.</summary>
    public static Language_Changer_Manager? Instance =>
        GameEngine.HasCurrent && instance.IsAlive() && instance!.GameObject.Engine == GameEngine.Current ? instance : null;

    /// <summary>Forgets the kept manager (the process-wide reset between runs).</summary>
    internal static void ForgetKept() { instance = null; objCreatedFlag = false; createdOn = null; }

    /// <summary>Adds a manager with the game's own language files to the scene being built.</summary>
    public static Language_Changer_Manager AddTo(GameEngine engine) =>
        new GameObject(engine, nameof(Language_Changer_Manager)).AddComponent<Language_Changer_Manager>(m => m.languageFiles.AddRange(LanguageFiles.All));

    protected override void Awake()
    {
        if (Instance == null || !objCreated)
        {
            GameObject.DontDestroyOnLoad();
            objCreatedFlag = true;
            createdOn = Engine;
            instance = this;
        }
        else Engine.Destroy(GameObject);
        Load_Tables();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) { instance = null; objCreatedFlag = false; createdOn = null; }
    }

    /// <summary>Reloads the tables for the stored "language_selected" (the menu calls it after a new choice).</summary>
    public void language_has_been_changed() => Load_Tables();

    void Load_Tables()
    {
        Current_Language_Number = Engine.Store.GetInt(PrefKeys.language_selected, 0);
        lang_dictionary.Clear();
        key_text_dictionary.Clear();
        shaped.Clear();
        if (ReferenceEquals(instance, this)) UiSystem.Of(Engine).RightToLeft = false;
        int n = Current_Language_Number;
        if (n < 0 || n >= languageFiles.Count || languageFiles[n] == null)
        {
            Log.Warning("Language " + n + " has no file; texts stay untranslated");
            return;
        }
        XmlDocument doc;
        try { doc = Parse(languageFiles[n]!); }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("File was not in correct format: language " + n + ": " + e.Message);
            return;
        }
        var root = doc.DocumentElement;
        string? id = root?.GetAttribute("ID"), lang = root?.GetAttribute("LANG");
        if (root == null || !root.HasAttribute("ID") || !root.HasAttribute("LANG")
            || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fileId))
        {
            Log.Warning("File was not in correct format: language " + n + " needs a decimal ID and a LANG on its root");
            return;
        }
        lang_dictionary[fileId] = lang!;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            if (!e.HasAttribute("key"))
            {
                Log.Warning("Language " + n + ": an entry without a key; the entries after it are not loaded");
                break;
            }
            string key = e.GetAttribute("key");
            if (!key_text_dictionary.TryAdd(key, e.InnerText))
            {
                Log.Warning("Language " + n + ": the key \"" + key + "\" is there twice; the entries from it on are not loaded");
                break;
            }
        }
        if (ReferenceEquals(instance, this)) UiSystem.Of(Engine).RightToLeft = fileId == n && n == RightToLeftLanguage;
    }

    /// <summary>
    /// Reads a language file as untrusted text: no document type, so no entities to expand and nothing fetched
    /// from outside, and a cap on its size.
    /// </summary>
    static XmlDocument Parse(string xml)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxFileCharacters,
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    /// <summary>The translation of a key; the key itself (release) or "Undefined" (development) when there is none.</summary>
    public string GetText(string key) => Lookup(key, out _);

    internal string Lookup(string key, out bool found)
    {
        Current_Language_Number = Engine.Store.GetInt(PrefKeys.language_selected, 0);
        if (lang_dictionary.ContainsKey(Current_Language_Number) && key_text_dictionary.TryGetValue(key, out var text))
        {
            found = true;
            if (Current_Language_Number != RightToLeftLanguage) return text;
            // Shaped once per load: the HUD looks some texts up every frame.
            if (!shaped.TryGetValue(key, out var display)) shaped[key] = display = ArabicShaper.Shape(text);
            return display;
        }
        found = false;
        return Engine.Platform.IsDevelopmentBuild ? "Undefined" : key;
    }

    /// <summary>
    /// A text the game writes while it runs ("PAUSED", "1ST"…), translated; the English text when there is no
    /// manager or no entry, so a development build never shows "Undefined" in a live label.
    /// </summary>
    public static string Tr(string key)
    {
        var m = Instance;
        if (m == null) return key;
        var text = m.Lookup(key, out bool found);
        return found ? text : key;
    }

    /// <summary>The stored translation of a key, unshaped (to be put into another text before shaping); the key when there is none.</summary>
    public static string Raw(string key)
    {
        var m = Instance;
        if (m == null) return key;
        int lang = m.Engine.Store.GetInt(PrefKeys.language_selected, 0);
        return m.lang_dictionary.ContainsKey(lang) && m.key_text_dictionary.TryGetValue(key, out var t) ? t : key;
    }

    /// <summary>A translated text with values put into its {0}, {1}… before it is shaped.</summary>
    public static string Tr(string key, params object[] values)
    {
        var m = Instance;
        string raw = key;
        int lang = m?.Engine.Store.GetInt(PrefKeys.language_selected, 0) ?? 0;
        if (m != null && m.lang_dictionary.ContainsKey(lang) && m.key_text_dictionary.TryGetValue(key, out var t))
            raw = t;
        string s;
        try { s = string.Format(CultureInfo.InvariantCulture, raw, values); }
        catch (FormatException) { s = string.Format(CultureInfo.InvariantCulture, key, values); }
        return lang == RightToLeftLanguage && !ReferenceEquals(raw, key) ? ArabicShaper.Shape(s) : s;
    }
}
