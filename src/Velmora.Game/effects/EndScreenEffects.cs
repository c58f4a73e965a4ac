using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.audio;
using Velmora.Game.hud;

namespace Velmora.Game.effects;

/// <summary>
/// How the level-end cards come in: the card pops up with a wooden hit, its buttons come on once it has
/// finished, an accent ribbon slides in along its top edge (on the victory card it tells the in-level interface
/// when the card is in, which brings the rating and sharing prompts), and the coins won count up.
/// </summary>
public static class EndScreenEffects
{
    /// <summary>Pops the card of <paramref name="panel"/> in at each showing; every button on the card waits for it.</summary>
    public static popup_scaling PopIn(GameObject panel, RectTransform card)
    {
        // The panel's own slide gives way to the pop-up.
        var slide = panel.GetComponent<PanelSlideIn>();
        if (slide != null) slide.Enabled = false;
        SoundRigs.Effects(card.GameObject);
        var buttons = card.GetComponentsInChildren<Button>(includeInactive: true);
        return card.GameObject.AddComponent<popup_scaling>(p =>
        {
            p.curve = EffectCurves.PopUp;
            p.initial_scale_factor = 0.55f;
            p.final_scale_factor = 1f;
            p.speed = 1f;
            p.is_sound_depended = true;
            p.hit_sound = GameSounds.WoodHit;
            foreach (var b in buttons) p.next_obj.Add(b.GameObject);
        });
    }

    /// <summary>An accent ribbon along the card's top edge that slides in from the left at each showing.</summary>
    public static curveMove Ribbon(RectTransform card, Color color, bool tellsTheInterface)
    {
        var ribbon = UiBuilder.Image(card.Transform, "Ribbon", color, HudTheme.Rounded(3f));
        ribbon.RaycastTarget = false;
        var rt = ribbon.RectTransform;
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(220f, 6f));
        return ribbon.GameObject.AddComponent<curveMove>(m =>
        {
            m.curve = EffectCurves.PanelSlide;
            m.quickSlideDistance = new Vector3(-260f, 0f, 0f);
            m.effect_completed_msg = tellsTheInterface;
        });
    }

    /// <summary>
    /// A figure that counts up to the number in <paramref name="value"/>, drawn over it; the label itself keeps
    /// the real number (and stays clear), so whatever reads it reads the settled count.
    /// </summary>
    public static count_up CountUp(Text value)
    {
        var shown = UiBuilder.Text(value.Transform.Parent!, value.GameObject.Name + " Count", value.Content, value.FontSize,
            value.Alignment, value.Color, value.FontStyle);
        shown.Wrap = value.Wrap;
        shown.BestFit = value.BestFit;
        shown.MinSize = value.MinSize;
        shown.MaxSize = value.MaxSize;
        shown.RaycastTarget = false;
        var from = value.RectTransform;
        shown.RectTransform.Set(from.AnchorMin, from.AnchorMax, from.Pivot, from.AnchoredPosition, from.SizeDelta);
        value.Color = value.Color with { A = 0f };
        return shown.GameObject.AddComponent<count_up>(c => { c.source = value; c.label = shown; });
    }
}
