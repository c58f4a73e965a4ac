using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.hud;

/// <summary>A built button: the slot to place, the button, its background and its label.</summary>
public readonly record struct HudButtonParts(RectTransform Root, Button Button, Image Background, Text Label);

/// <summary>The pieces the in-level screens are made of, in the HUD's look.</summary>
public static class HudParts
{
    public static Text Label(Transform parent, string name, string text, float size,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var t = UiBuilder.Text(parent, name, text, size, align, color ?? HudTheme.TextMain, bold ? FontStyle.Bold : FontStyle.Normal);
        t.Wrap = false;
        return frontend.Langauge_Changer_UI_Text.Attach(t);
    }

    /// <summary>A label that shrinks (down to <paramref name="min"/>) to fit its rectangle.</summary>
    public static Text FitLabel(Transform parent, string name, string text, int max, int min,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var t = Label(parent, name, text, max, align, color, bold);
        t.BestFit = true;
        t.MaxSize = max;
        t.MinSize = min;
        return t;
    }

    /// <summary>A plain shape; decorative ones let the pointer through.</summary>
    public static Image Box(Transform parent, string name, Color color, float radius = HudTheme.Radius, bool raycast = false)
    {
        var img = UiBuilder.Image(parent, name, color, radius > 0f ? HudTheme.Rounded(radius) : null);
        img.RaycastTarget = raycast;
        return img;
    }

    public static Image Disc(Transform parent, string name, Color color, float diameter)
    {
        var img = UiBuilder.Image(parent, name, color, Sprite.Circle());
        img.RaycastTarget = false;
        img.RectTransform.Centered(0f, 0f, diameter, diameter);
        return img;
    }

    /// <summary>A button in a slot, with a focus ring behind it. The label is its first text (scripts press
    /// buttons by it). The slot is named "<paramref name="name"/> Slot", the button itself <paramref name="name"/>.</summary>
    public static HudButtonParts Button(Transform parent, string name, string label, Action? onClick,
        bool primary = false, float fontSize = 26f, Sprite? shape = null)
    {
        var root = UiBuilder.Element(parent, name + " Slot");
        var ring = UiBuilder.Image(root.Transform, "Focus", primary ? Color.White : HudTheme.Accent,
            shape ?? HudTheme.Rounded(HudTheme.Radius + 4f));
        ring.RectTransform.Fill(-4f);
        ring.RaycastTarget = false;
        ring.Enabled = false;
        var bg = UiBuilder.Image(root.Transform, name, primary ? HudTheme.Accent : HudTheme.Secondary, shape ?? HudTheme.Rounded());
        bg.RectTransform.Fill();
        var b = bg.GameObject.AddComponent<Button>();
        b.Colors = HudTheme.Tint;
        if (onClick != null) b.OnClick.AddListener(onClick);
        var t = FitLabel(bg.Transform, "Text", label, (int)fontSize, 14, TextAnchor.MiddleCenter,
            primary ? HudTheme.TextOnAccent : HudTheme.TextMain, bold: true);
        t.RectTransform.Fill(8f);
        root.GameObject.AddComponent<FocusRing>(f => { f.target = b; f.ring = ring; });
        return new HudButtonParts(root, b, bg, t);
    }

    /// <summary>A full-screen panel that dims what is under it and catches the pointer, with a card in the middle
    /// that slides in when the panel opens. Hidden until shown.</summary>
    public static (GameObject Panel, RectTransform Card) Overlay(Transform parent, string name, float width, float height,
        GameObject? slideTarget = null, string? slideMessage = null, Action<Transform>? underCard = null)
    {
        var panel = UiBuilder.Image(parent, name, HudTheme.Backdrop);
        panel.RectTransform.Stretch();
        underCard?.Invoke(panel.Transform);
        var card = UiBuilder.Image(panel.Transform, "Card", HudTheme.Card, HudTheme.Rounded(22f));
        card.RectTransform.Centered(0f, 0f, width, height);
        var group = card.GameObject.AddComponent<CanvasGroup>();
        panel.GameObject.AddComponent<PanelSlideIn>(s =>
        {
            s.card = card.RectTransform;
            s.group = group;
            s.target = slideTarget;
            s.completedMessage = slideMessage;
        });
        panel.GameObject.SetActive(false);
        return (panel.GameObject, card.RectTransform);
    }

    /// <summary>A small modal over a panel: a title, an optional line, and one or two buttons.</summary>
    public static (GameObject Panel, Button First) Prompt(Transform parent, string name, string title, string? line,
        string primaryLabel, Action primary, string? secondaryLabel = null, Action? secondary = null, float width = 600f)
    {
        float height = line != null ? 300f : 250f;
        var (panel, card) = Overlay(parent, name, width, height);
        Label(card.Transform, "Title", title, 36, TextAnchor.MiddleCenter, bold: true).RectTransform.Row(28f, 48f, 24f);
        if (line != null)
        {
            var l = FitLabel(card.Transform, "Line", line, 22, 14, TextAnchor.MiddleCenter, HudTheme.TextSoft);
            l.RectTransform.Row(88f, 60f, 30f);
        }
        float y = height - 104f;
        Button first;
        if (secondaryLabel != null)
        {
            float w = (width - 90f) / 2f;
            var a = Button(card.Transform, primaryLabel, primaryLabel, primary, primary: true);
            a.Root.TopLeft(30f, y, w, 72f);
            var b = Button(card.Transform, secondaryLabel, secondaryLabel, secondary);
            b.Root.TopLeft(60f + w, y, w, 72f);
            first = a.Button;
        }
        else
        {
            var a = Button(card.Transform, primaryLabel, primaryLabel, primary, primary: true);
            a.Root.TopCenter(0f, y, 280f, 72f);
            first = a.Button;
        }
        return (panel, first);
    }

    /// <summary>A stat tile: a caption over a big value.</summary>
    public static (RectTransform Tile, Text Value) Tile(Transform parent, string name, string caption, string value, Color? valueColour = null)
    {
        var tile = Box(parent, name, HudTheme.Tile, 16f);
        Label(tile.Transform, "Caption", caption, 18, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true).RectTransform.Row(14f, 24f, 10f);
        var v = FitLabel(tile.Transform, "Value", value, 52, 24, TextAnchor.MiddleCenter, valueColour ?? HudTheme.TextMain, bold: true);
        v.RectTransform.Row(44f, 70f, 12f);
        return (tile.RectTransform, v);
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
