using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>
/// A translated label: its text at the first enable is its key, and every enable writes the key's translation.
/// The label builders of the menu and the HUD add it to every label whose text is a key of the English file.
/// </summary>
public sealed class Langauge_Changer_UI_Text : Component
{
    public string temp = "";
    public bool save_orignal_word;

    /// <summary>When set, <see cref="temp"/> is a text with {0}, {1}… and these values go into it.</summary>
    public object[]? values;

    Text? label;
    string? written;

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        if (label == null) return;
        if (!save_orignal_word)
        {
            temp = label.Content;
            save_orignal_word = true;
        }
        var manager = Language_Changer_Manager.Instance;
        if (manager == null) return;
        // A label the game has since rewritten (a value, a state) keeps what the game wrote.
        if (written != null && !ReferenceEquals(label.Content, written) && label.Content != written && label.Content != temp) return;
        written = values != null ? Language_Changer_Manager.Tr(temp, values) : manager.GetText(temp);
        label.Content = written;
    }

    /// <summary>
    /// A one-line label made for its English text may shrink a little (down to four fifths, never below 14) when a
    /// translation is longer; one that fits keeps its size.
    /// </summary>
    static void ShrinkToFit(Text label)
    {
        if (label.Wrap || label.BestFit || label.FontSize != MathF.Floor(label.FontSize)) return;
        label.BestFit = true;
        label.MaxSize = (int)label.FontSize;
        label.MinSize = Math.Min(label.MaxSize, Math.Max(14, (int)MathF.Ceiling(label.FontSize * 0.8f)));
    }

    /// <summary>A label that shows a translated text with values in it ("Car {0} of {1}"), written again on every enable.</summary>
    public static Text Format(Text label, string key, params object[] values)
    {
        var c = label.GetComponent<Langauge_Changer_UI_Text>() ?? label.GameObject.AddComponent<Langauge_Changer_UI_Text>();
        c.temp = key;
        c.values = values;
        c.save_orignal_word = true;
        c.written = Language_Changer_Manager.Tr(key, values);
        label.Content = c.written;
        return label;
    }

    /// <summary>
    /// Makes <paramref name="label"/> a translated one when its text is a key of the English file; values, names
    /// and numbers are left as they are.
    /// </summary>
    public static Text Attach(Text label)
    {
        if (LanguageFiles.IsKey(label.Content) && label.GetComponent<Langauge_Changer_UI_Text>() == null)
        {
            label.GameObject.AddComponent<Langauge_Changer_UI_Text>();
            ShrinkToFit(label);
        }
        return label;
    }
}

/// <summary>
/// Translates, once when it starts, the labels under its object that are keys of the English file: for controls
/// built by the vehicle kit, which knows nothing of the game's languages (the language cannot change in a level).
/// A longer translation may shrink its label a little.
/// </summary>
public sealed class translate_labels_below : Component
{
    protected override void Start()
    {
        foreach (var t in GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (!LanguageFiles.IsKey(t.Content)) continue;
            var text = Language_Changer_Manager.Tr(t.Content);
            if (ReferenceEquals(text, t.Content) || text == t.Content) continue;
            t.Content = text;
            if (t.Wrap || t.BestFit || t.FontSize != MathF.Floor(t.FontSize)) continue;
            t.BestFit = true;
            t.MaxSize = (int)t.FontSize;
            t.MinSize = Math.Min(t.MaxSize, Math.Max(14, (int)MathF.Ceiling(t.FontSize * 0.7f)));
        }
    }
}

/// <summary>
/// A row of a label and its value or control: in a right-to-left language the row reads from the right, so its
/// children swap sides (each one's place is mirrored about the row's middle); back again in other languages.
/// </summary>
public sealed class rtl_row : Component
{
    bool mirrored;

    protected override void OnEnable()
    {
        var m = Language_Changer_Manager.Instance;
        bool rtl = m != null && m.Current_Language_Number == Language_Changer_Manager.RightToLeftLanguage;
        if (rtl == mirrored) return;
        mirrored = rtl;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } rt) Mirror(rt);
    }

    static void Mirror(RectTransform rt)
    {
        var min = rt.AnchorMin; var max = rt.AnchorMax; var pivot = rt.Pivot; var pos = rt.AnchoredPosition;
        rt.AnchorMin = new System.Numerics.Vector2(1f - max.X, min.Y);
        rt.AnchorMax = new System.Numerics.Vector2(1f - min.X, max.Y);
        rt.Pivot = new System.Numerics.Vector2(1f - pivot.X, pivot.Y);
        rt.AnchoredPosition = new System.Numerics.Vector2(-pos.X, pos.Y);
    }
}
