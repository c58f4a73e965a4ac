using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

public enum selectType { HORIZONTAL = 0, VERTICAL = 1 }

/// <summary>
/// Brings the newest open level to a reference point when the level panel opens: the panel glides there over
/// <see cref="frames"/> frames and stops on it. A drag by the player stops the motion.
/// </summary>
public sealed class LevelSelectionScroll : Component
{
    public selectType Scroll_Type = selectType.HORIZONTAL;
    public float frames = 20f;
    public GameObject? Com1;
    public GameObject? panel;
    public Vector3 OriginalPos_PanelObj, InitalPos, DestPos;
    public List<GameObject?> Levels_Unlocked = new();
    public int UnLocked_Level;
    public float distance;
    public float time_Fac;
    public bool start;

    protected override void OnEnable()
    {
        if (frames < 1f) frames = 1f;
        time_Fac = 1f / frames;
        if (!panel.IsAlive()) return;
        OriginalPos_PanelObj = panel!.Transform.Position;
        var locking = GetComponent<level_selection_locking>() ?? GetComponentInParent<level_selection_locking>();
        if (locking != null) Levels_Unlocked = locking.unlocked_levels;
        int n = Engine.Store.GetInt(PrefKeys.levels_unlocked);
        if (n > mission_sel_locking.levels_in_mission || n < 1) n = 1;
        UnLocked_Level = n;
        var target = n < Levels_Unlocked.Count ? Levels_Unlocked[n] : null;
        if (!Com1.IsAlive() || !target.IsAlive()) return;
        // The signed gap: a level left of (or above) the reference point moves the panel the other way.
        var gap = Com1!.Transform.Position - target!.Transform.Position;
        float d = Scroll_Type == selectType.HORIZONTAL ? gap.X : gap.Y;
        distance = MathF.Abs(d);
        InitalPos = panel.Transform.Position;
        DestPos = Scroll_Type == selectType.HORIZONTAL ? InitalPos + new Vector3(d, 0f, 0f) : InitalPos + new Vector3(0f, d, 0f);
        start = true;
    }

    protected override void Update()
    {
        if (!start || !panel.IsAlive()) return;
        if (time_Fac <= 1f)
        {
            MoveAlong(Vector3.Lerp(InitalPos, DestPos, time_Fac));
            time_Fac += 1f / frames;
            return;
        }
        // Summed steps stop short of 1; the glide ends on the level itself.
        MoveAlong(DestPos);
        start = false;
    }

    protected override void OnDisable()
    {
        start = false;
        if (panel.IsAlive()) MoveAlong(OriginalPos_PanelObj);
    }

    /// <summary>
    /// Moves the panel along the scroll direction only: the other coordinate is the layout's, which changes with
    /// the window (the panel's position read while it was hidden can be from another window size).
    /// </summary>
    void MoveAlong(Vector3 to)
    {
        var now = panel!.Transform.Position;
        panel.Transform.Position = Scroll_Type == selectType.HORIZONTAL ? new Vector3(to.X, now.Y, now.Z) : new Vector3(now.X, to.Y, now.Z);
    }

    public void StartDrag() => start = false;
}

/// <summary>
/// The second level scroller: glides the panel toward the last level until the newest open level's box meets
/// the box at the middle of the view, then keeps the panel between the first and the last button.
/// </summary>
public sealed class levelSelection_Scroll : Component
{
    public selectType Scroll_Type = selectType.HORIZONTAL;
    public BoxCollider2D? mid_coll;
    public List<GameObject?> unlocked = new();
    public RectTransform? panel;
    public List<RectTransform?> bttn = new();
    public bool dragging;
    public int unlocked_level_number;
    public float coll_size_x, coll_size_y;
    public float speed = 0.2f;
    public bool start;
    bool pendingEnable;

    // The buttons below may wake after this component: their boxes are read on the first frame step.
    protected override void OnEnable() => pendingEnable = true;

    void TakeEnable()
    {
        pendingEnable = false;
        speed = 0.2f;
        if (panel != null) panel.AnchoredPosition = Vector2.Zero;
        start = true;
        int n = Engine.Store.GetInt(PrefKeys.levels_unlocked);
        if (n < 1) n = 1;
        if (n >= unlocked.Count) n = unlocked.Count - 1;
        unlocked_level_number = n;
        var box = n >= 1 ? unlocked[n]?.GetComponent<BoxCollider2D>() : null;
        if (box != null) { coll_size_x = box.Size.X; coll_size_y = box.Size.Y; }
        for (int k = 1; k < n; k++) RemoveBox(unlocked[k]);
    }

    protected override void Update()
    {
        if (pendingEnable) TakeEnable();
        if (panel == null) return;
        var nObj = unlocked_level_number >= 1 && unlocked_level_number < unlocked.Count ? unlocked[unlocked_level_number] : null;
        var box = nObj.IsAlive() ? nObj!.GetComponent<BoxCollider2D>() : null;
        if (box != null && mid_coll != null && Gap(box.Bounds, mid_coll.Bounds) < 0.2f)
        {
            speed = 10f;
            start = false;
            RemoveBox(nObj);
        }
        var first = bttn.Count > 0 ? bttn[0] : null;
        var last = bttn.Count > 0 ? bttn[^1] : null;
        bool horizontal = Scroll_Type == selectType.HORIZONTAL;
        if (start && last != null) Glide(horizontal, -Axis(last.AnchoredPosition, horizontal));
        if (dragging || first == null || last == null) return;
        float p = Axis(panel.AnchoredPosition, horizontal);
        float lo = -Axis(first.AnchoredPosition, horizontal), hi = -Axis(last.AnchoredPosition, horizontal);
        if (horizontal)
        {
            if (p > lo) Glide(true, lo);
            else if (p < hi) Glide(true, hi);
        }
        else
        {
            if (p < lo) Glide(false, lo);
            else if (p > hi) Glide(false, hi);
        }
    }

    protected override void OnDisable()
    {
        for (int k = 1; k < unlocked.Count; k++)
        {
            var o = unlocked[k];
            if (!o.IsAlive()) continue;
            if (o!.GetComponent<Rigidbody2D>() == null) o.AddComponent<Rigidbody2D>();
            if (o.GetComponent<BoxCollider2D>() == null) o.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(coll_size_x, coll_size_y));
        }
    }

    public void StartDrag() => dragging = true;
    public void EndDrag() => dragging = false;

    void Glide(bool horizontal, float target)
    {
        float t = Engine.Time.TimeScale >= 0.1f ? Engine.Time.DeltaTime * speed : 0.2f;
        var p = panel!.AnchoredPosition;
        if (horizontal) p.X = MathUtil.Lerp(p.X, target, t);
        else p.Y = MathUtil.Lerp(p.Y, target, t);
        panel.AnchoredPosition = p;
    }

    static float Axis(Vector2 v, bool horizontal) => horizontal ? v.X : v.Y;

    /// <summary>Distance between two boxes (negative when they overlap).</summary>
    public static float Gap(Rect a, Rect b)
    {
        float dx = MathF.Abs(a.Center.X - b.Center.X) - (a.Width + b.Width) * 0.5f;
        float dy = MathF.Abs(a.Center.Y - b.Center.Y) - (a.Height + b.Height) * 0.5f;
        return MathF.Max(dx, dy);
    }

    static void RemoveBox(GameObject? o)
    {
        if (!o.IsAlive()) return;
        var rb = o!.GetComponent<Rigidbody2D>();
        var bc = o.GetComponent<BoxCollider2D>();
        if (rb != null) GameObject.Destroy(rb);
        if (bc != null) GameObject.Destroy(bc);
    }
}
