using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>
/// The front end's look: dark translucent panels with rounded corners, one accent colour, DejaVu Sans, and the
/// builders the menu scene uses for its labels, buttons, chips and pop-ups. Sizes are canvas units of the
/// 1280×720 reference; no text is smaller than <see cref="Small"/>.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Accent = new(1f, 0.72f, 0.2f);
    public static readonly Color OnAccent = new(0.09f, 0.08f, 0.07f);
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.84f);
    public static readonly Color CardColor = new(0.11f, 0.14f, 0.19f, 0.92f);
    public static readonly Color SecondaryColor = new(0.2f, 0.24f, 0.31f, 0.96f);
    public static readonly Color LockedColor = new(0.16f, 0.17f, 0.2f, 0.9f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f);
    public static readonly Color MutedText = new(0.68f, 0.72f, 0.79f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    public const float Title = 40f, Heading = 28f, Body = 20f, Button = 22f, Caption = 16f, Small = 14f;

    /// <summary>Buttons brighten under the pointer and when focused, darken when pressed.</summary>
    public static readonly ColorBlock Tints = new(
        new Color(0.88f, 0.88f, 0.88f), Color.White, new Color(0.7f, 0.7f, 0.7f), Color.White,
        new Color(0.55f, 0.55f, 0.55f, 0.55f), 1f, 0.08f);

    public static readonly Sprite Rounded = Sprite.RoundedRect(14f, "menu-rounded");
    public static readonly Sprite RoundedSmall = Sprite.RoundedRect(8f, "menu-rounded-small");
    public static readonly Sprite Disc = Sprite.Circle("menu-disc");

    static readonly Vector2 Centre = new(0.5f);

    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        UiBuilder.Element(parent, name).Place(anchor, pos, size, pivot);

    /// <summary>A rounded panel or card.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null, Vector2? pivot = null)
    {
        var img = UiBuilder.Image(parent, name, color ?? PanelColor, Rounded);
        img.RectTransform.Place(anchor, pos, size, pivot);
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false, Vector2? pivot = null)
    {
        var t = UiBuilder.Text(parent, name, text, MathF.Max(Small, size), align, color ?? TextColor, bold ? FontStyle.Bold : FontStyle.Normal);
        t.RectTransform.Place(anchor, pos, box, pivot);
        t.Wrap = true;
        return Langauge_Changer_UI_Text.Attach(t);
    }

    static Button MakeButton(Transform parent, string name, string label, Action? onClick, Color bg, Color fg, float fontSize)
    {
        var b = UiBuilder.Button(parent, name, label, onClick, bg, MathF.Max(Small, fontSize));
        b.Colors = Tints;
        var img = b.GetComponent<Image>();
        if (img != null) img.Sprite = Rounded;
        var t = b.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null) { t.Color = fg; t.Wrap = false; Langauge_Changer_UI_Text.Attach(t); }
        return b;
    }

    /// <summary>The main action of a screen: accent background, dark bold text.</summary>
    public static Button Primary(Transform parent, string name, string label, Action? onClick, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = Button, Vector2? pivot = null)
    {
        var b = MakeButton(parent, name, label, onClick, Accent, OnAccent, fontSize);
        b.RectTransform.Place(anchor, pos, size, pivot);
        b.GameObject.AddComponent<menu_primary>();
        return b;
    }

    /// <summary>Any other action: slate background, light text.</summary>
    public static Button Secondary(Transform parent, string name, string label, Action? onClick, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = Button, Vector2? pivot = null)
    {
        var b = MakeButton(parent, name, label, onClick, SecondaryColor, TextColor, fontSize);
        b.RectTransform.Place(anchor, pos, size, pivot);
        return b;
    }

    /// <summary>A coin: an accent disc.</summary>
    public static Image Coin(Transform parent, string name, Vector2 anchor, Vector2 pos, float size = 22f, Vector2? pivot = null)
    {
        var c = UiBuilder.Image(parent, name, Accent, Disc);
        c.RectTransform.Place(anchor, pos, new Vector2(size), pivot);
        c.RaycastTarget = false;
        var inner = UiBuilder.Image(c.Transform, "Inner", new Color(0.85f, 0.55f, 0.1f), Disc);
        inner.RectTransform.Fill(size * 0.22f);
        inner.RaycastTarget = false;
        return c;
    }

    /// <summary>The coin balance in a chip (a value label), anchored at the top right of its parent.</summary>
    public static show_values CoinChip(Transform parent, string name = "Coins")
    {
        var chip = Panel(parent, name, new Vector2(1f, 1f), new Vector2(-28f, -22f), new Vector2(170f, 48f), CardColor, new Vector2(1f, 1f));
        chip.RaycastTarget = false;
        Coin(chip.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(14f, 0f), 24f, new Vector2(0f, 0.5f));
        var value = Label(chip.Transform, "Value", "0", Body, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(110f, 40f), TextAnchor.MiddleRight, bold: true, pivot: new Vector2(1f, 0.5f));
        return chip.GameObject.AddComponent<show_values>(v => { v.type = value_type.coins; v.text = value; });
    }

    /// <summary>A screen's top bar: a back button, the title, and the coin balance.</summary>
    public static Button Header(Transform screen, string title, Action onBack, string backLabel = "Back")
    {
        var back = Secondary(screen, "Back", backLabel, onBack, new Vector2(0f, 1f), new Vector2(28f, -22f), new Vector2(128f, 48f), Body, new Vector2(0f, 1f)).With("Back");
        Label(screen, "Title", title, Heading, new Vector2(0f, 1f), new Vector2(180f, -22f), new Vector2(560f, 48f), bold: true, pivot: new Vector2(0f, 1f));
        CoinChip(screen);
        return back;
    }

    /// <summary>
    /// A pop-up: a dim layer over the whole screen that takes every click, and a card in the middle. Returns
    /// the pop-up's root (shown and hidden as a whole) and the card to fill.
    /// </summary>
    public static (GameObject Root, Transform Card) Modal(Transform canvas, string name, Vector2 size)
    {
        var root = UiBuilder.Image(canvas, name, Dim);
        root.RectTransform.Fill();
        var card = Panel(root.Transform, "Card", Centre, Vector2.Zero, size, new Color(0.09f, 0.11f, 0.16f, 0.97f));
        return (root.GameObject, card.Transform);
    }

    /// <summary>
    /// A full-screen screen root. Screens that are mostly text and controls dim the showroom behind them
    /// (the dim layer takes the clicks that miss the controls); screens about the car leave it clear.
    /// </summary>
    public static RectTransform Screen(Transform canvas, string name, bool dim = false)
    {
        if (!dim) return UiBuilder.Element(canvas, name).Fill();
        var bg = UiBuilder.Image(canvas, name, new Color(0.03f, 0.04f, 0.06f, 0.62f));
        bg.RectTransform.Fill();
        return bg.RectTransform;
    }

    /// <summary>A thin accent outline (four bars) used as the keyboard focus ring.</summary>
    public static RectTransform FocusRing(Transform canvas)
    {
        var ring = UiBuilder.Element(canvas, "FocusRing");
        const float w = 3f;
        Bar(ring.Transform, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, w));
        Bar(ring.Transform, "Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, w));
        Bar(ring.Transform, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(w, 0f));
        Bar(ring.Transform, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(w, 0f));
        ring.GameObject.SetActive(false);
        return ring;
    }

    static void Bar(Transform ring, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var img = UiBuilder.Image(ring, name, Accent);
        img.RectTransform.Set(min, max, pivot, Vector2.Zero, size);
        img.RaycastTarget = false;
    }
}
