using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.effects;

/// <summary>
/// How the menu panels come in: a panel slides in from one side at each showing and, at 40 % of the slide, an
/// accent stripe sweeps along its top edge and vanishes; the newest level's card wears a blinking "NEW" badge.
/// The menus' buttons stay live during the slide (keyboard and pad players act at once); a panel can make them
/// wait with <c>buttonsWait</c>.
/// </summary>
public static class MenuEffects
{
    public const string NewBadgeName = "New Badge";

    /// <summary>
    /// Slides <paramref name="panel"/> in from <paramref name="from"/> (canvas units) at each showing; with
    /// <paramref name="buttonsWait"/> its buttons come on at 40 % of the slide. The slide holds while
    /// <paramref name="rateUs"/> is up.
    /// </summary>
    public static curveMove SlideIn(RectTransform panel, Vector3 from, GameObject? rateUs = null, bool buttonsWait = false)
    {
        var move = panel.GameObject.AddComponent<curveMove>(m =>
        {
            m.curve = EffectCurves.PanelSlide;
            m.quickSlideDistance = from;
            m.rateUs = rateUs;
        });
        if (panel.GetComponent<frontend.panel_whoosh>() == null) panel.GameObject.AddComponent<frontend.panel_whoosh>();
        if (buttonsWait)
            foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true))
                move.next_obj.Add(b.GameObject);
        // The stripe sweeps when the buttons come on, at every showing.
        move.next_obj.Add(Sweep(panel).GameObject);
        return move;
    }

    /// <summary>A thin accent stripe along the top edge that sweeps in from the left and vanishes on arrival.</summary>
    public static curve_move_disable Sweep(RectTransform panel)
    {
        var stripe = UiBuilder.Image(panel.Transform, "Sweep", MenuStyle.Accent, MenuStyle.RoundedSmall);
        stripe.RaycastTarget = false;
        stripe.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -3f), new Vector2(120f, 4f));
        return stripe.GameObject.AddComponent<curve_move_disable>(m =>
        {
            m.curve = EffectCurves.Sweep;
            m.quickSlideDistance = new Vector3(-300f, 0f, 0f);
        });
    }

    /// <summary>The "NEW" badge of a level card: hidden until the card is the newest open level, then blinking.</summary>
    public static GameObject NewBadge(Transform card)
    {
        var holder = UiBuilder.Element(card, NewBadgeName);
        // A sticker on the card's top edge, clear of the card's own lines and inside the strip's view: the strip
        // leaves 15 units above a card, so the sticker reaches 14 above the edge and 8 below it.
        holder.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(64f, 22f));
        var badge = UiBuilder.Image(holder.Transform, "Badge", MenuStyle.OnAccent, MenuStyle.RoundedSmall);
        badge.RaycastTarget = false;
        badge.RectTransform.Stretch();
        var text = UiBuilder.Text(badge.Transform, "Text", frontend.Language_Changer_Manager.Tr("NEW"), MenuStyle.Small, TextAnchor.MiddleCenter, MenuStyle.Accent, FontStyle.Bold);
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        holder.GameObject.AddComponent<recursive_call>(r => r.Object.Add(badge.GameObject));
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }

    public static GameObject? NewBadgeOf(GameObject? card) =>
        card.IsAlive() ? card!.Transform.Find(NewBadgeName)?.GameObject : null;
}
