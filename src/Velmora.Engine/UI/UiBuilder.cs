using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Builds user-interface objects in code with sensible defaults: a canvas, panels, labels, buttons, sliders,
/// toggles and scroll views. Every element gets a <see cref="RectTransform"/> and is placed under its parent
/// keeping its local values (so a canvas's scale does not shrink it).
/// </summary>
public static class UiBuilder
{
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.92f);
    public static readonly Color ButtonColor = new(0.16f, 0.5f, 0.9f);
    public static readonly Color TrackColor = new(0.2f, 0.22f, 0.27f);
    public static readonly Color AccentColor = new(1f, 0.73f, 0.15f);

    /// <summary>A root canvas (screen-space overlay, 1280×720 reference) in the scene being built or the active scene.</summary>
    public static Canvas Canvas(GameEngine engine, string name = "Canvas", int sortingOrder = 0)
    {
        var o = new GameObject(engine, name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        return c;
    }

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0) => Canvas(GameEngine.Current, name, sortingOrder);

    /// <summary>An empty element under a parent, 100×100 at the parent's centre.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var o = new GameObject(parent.GameObject.Engine, name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<RectTransform>();
    }

    public static RectTransform Element(Component parent, string name) => Element(parent.Transform, name);

    /// <summary>Anchors at one point of the parent (0..1 each way), with a position from it and a size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        rt.Set(anchor, anchor, pivot ?? anchor, position, size);

    /// <summary>Fills the parent less a margin on every side.</summary>
    public static RectTransform Fill(this RectTransform rt, float margin = 0f) =>
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * margin));

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = Element(parent, name);
        return rt.GameObject.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; });
    }

    public static Image Panel(Transform parent, string name, float cornerRadius = 16f) =>
        Image(parent, name, PanelColor, UI.Sprite.RoundedRect(cornerRadius));

    public static Text Text(Transform parent, string name, string content, float fontSize = 24f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var rt = Element(parent, name);
        return rt.GameObject.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? Color.White;
            t.FontStyle = style;
            t.RaycastTarget = false;
        });
    }

    /// <summary>A rounded button with a centred label filling it.</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null, Color? color = null, float fontSize = 26f)
    {
        var bg = Image(parent, name, color ?? ButtonColor, UI.Sprite.RoundedRect(14f));
        bg.RectTransform.SizeDelta = new Vector2(240f, 64f);
        var b = bg.GameObject.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        Text(bg.Transform, "Text", label, fontSize, style: FontStyle.Bold).RectTransform.Fill(6f);
        return b;
    }

    /// <summary>A horizontal slider: a track, a fill area with the fill, and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var track = Image(parent, name, TrackColor, UI.Sprite.RoundedRect(10f));
        track.RectTransform.SizeDelta = new Vector2(320f, 20f);
        var fillArea = Element(track.Transform, "Fill Area").Fill();
        var fill = Image(fillArea.Transform, "Fill", AccentColor, UI.Sprite.RoundedRect(10f));
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fill.RaycastTarget = false;
        var handleArea = Element(track.Transform, "Handle Slide Area").Fill();
        var handle = Image(handleArea.Transform, "Handle", Color.White, UI.Sprite.Circle());
        handle.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(28f, 8f));
        var s = track.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.RectTransform;
            s.HandleRect = handle.RectTransform;
            s.TargetGraphic = handle;
        });
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A toggle: a box with a check mark on the left and a label beside it.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false)
    {
        var root = Element(parent, name);
        root.SizeDelta = new Vector2(260f, 40f);
        // An invisible catcher so the whole row, label included, takes the click.
        root.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var box = Image(root.Transform, "Background", TrackColor, UI.Sprite.RoundedRect(8f));
        box.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        var mark = Image(box.Transform, "Checkmark", AccentColor, UI.Sprite.RoundedRect(5f));
        mark.RectTransform.Fill(8f);
        mark.RaycastTarget = false;
        var text = Text(root.Transform, "Label", label, 24f, TextAnchor.MiddleLeft);
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(26f, 0f), new Vector2(-52f, 0f));
        var t = root.GameObject.AddComponent<Toggle>(t => { t.Graphic = mark; t.TargetGraphic = box; });
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A scroll view: a masked viewport filling it and a content rectangle to put the items in.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 contentSize, bool horizontal = true, bool vertical = false)
    {
        var bg = Image(parent, name, new Color(0f, 0f, 0f, 0.25f));
        bg.RectTransform.SizeDelta = new Vector2(600f, 300f);
        var viewport = Image(bg.Transform, "Viewport", Color.White);
        viewport.RectTransform.Fill();
        viewport.GameObject.AddComponent<Mask>(m => m.ShowMaskGraphic = false);
        var content = Element(viewport.Transform, "Content");
        // Top-left anchored, so the content starts at the view's top-left corner.
        content.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, contentSize);
        return bg.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Viewport = viewport.RectTransform;
            s.Horizontal = horizontal;
            s.Vertical = vertical;
        });
    }
}
