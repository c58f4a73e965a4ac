/*
 * Walks the active root canvases in sorted order, laying out each parent before its children. The
 * same walk passes alpha, clip and raycast blocking down the tree, fills the draw list when asked,
 * and records raycast targets in hits. RaycastTop scans that record backwards, so the target
 * visited last wins, and IsReachable builds on it for focus navigation. Both answer from the
 * latest Traverse, so moved elements are not seen until it runs again.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

public sealed partial class UiSystem
{
    struct HitEntry
    {
        public Graphic Graphic;
        public UiGeometry Geometry;
        public Rect Clip;
        public bool HasClip;
    }

    HitEntry[] hits = new HitEntry[128];
    int hitCount;
    readonly List<Canvas> sorted = new();
    float screenHeight;

    /// <summary>Lays out every root canvas and records the raycast targets in draw order; with emit, fills the draw list.</summary>
    void Traverse(bool emit)
    {
        // Must run before hitCount is reset: it clears just the used entries, so old Graphic
        // references are not held by the array.
        Array.Clear(hits, 0, hitCount);
        hitCount = 0;
        if (emit) DrawList.Clear();
        screenHeight = Engine.Screen.Height;

        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A nested canvas is left out here because Visit reaches it as a child of its root.
            if (c.IsActiveAndEnabled && c.IsRootCanvas) sorted.Add(c);
        }
        // Insertion sort: stable and allocation-free for the handful of canvases.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && Canvas.Compare(sorted[j], c) > 0) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }

        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            try
            {
                canvas.ApplyRootLayout();
                bool clipToCamera = canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera != null;
                var state = new UiPaintState(canvas.PixelRect, clipToCamera, 1f);
                Visit(canvas.GameObject, default, isRoot: true, state, blocks: true, emit);
            }
            catch (Exception e) { Log.Exception("Canvas '" + canvas.Name + "'", e); }
        }
    }

    /// <summary>
    /// Reassigning state and blocks here affects this object and its descendants, never its
    /// siblings.
    /// </summary>
    void Visit(GameObject o, Rect parentRect, bool isRoot, UiPaintState state, bool blocks, bool emit)
    {
        var comps = o.Components;
        RectTransform? rt = null;
        Mask? mask = null;
        // Groups and masks are gathered before any graphic is handled, so component order does not
        // matter between them.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) rt = r;
            else if (c is CanvasGroup g && g.Enabled)
            {
                float a = g.IgnoreParentGroups ? 1f : state.Alpha;
                // Alpha multiplies down the tree: 0.5 inside 0.5 gives 0.25, or 0.5 when the inner
                // group ignores its parents.
                state = state with { Alpha = a * Math.Clamp(g.Alpha, 0f, 1f) };
                blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
            }
            else if (c is Mask m && m.Enabled) mask = m;
        }

        // Without a RectTransform the object draws nothing and its mask has no effect; its
        // children are laid out against the parent's rectangle.
        Rect myRect = parentRect;
        UiGeometry geometry = default;
        if (rt != null)
        {
            if (!isRoot) rt.Apply(parentRect);
            myRect = rt.LaidOutRect;
            geometry = UiGeometry.From(o.Transform.LocalToWorld, myRect, screenHeight);

            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.Enabled || gr.IsDestroyed) continue;
                if (emit && (mask == null || mask.ShowMaskGraphic))
                {
                    try { gr.Populate(DrawList, geometry, state); }
                    catch (Exception e) { Log.Exception("Drawing '" + o.Name + "'", e); }
                }
                // Recorded whatever emit says, so a layout-only pass refreshes hit testing, and a
                // mask with a hidden graphic can still be hit.
                if (gr.RaycastTarget && blocks) AddHit(gr, geometry, state);
            }
            if (mask != null)
            {
                var b = geometry.Bounds;
                // Set after the object's own graphics, so a mask clips its descendants and not
                // itself. Nested masks keep the overlap: spans 0 to 100 and 50 to 150 leave 50 to
                // 100.
                state = state with { Clip = state.HasClip ? state.Clip.Intersect(b) : b, HasClip = true };
            }
        }

        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy) continue;
            Visit(child, myRect, isRoot: false, state, blocks, emit);
        }
    }

    void AddHit(Graphic g, in UiGeometry geometry, in UiPaintState s)
    {
        if (hitCount == hits.Length) Array.Resize(ref hits, hits.Length * 2);
        // Taken after the resize, since growing replaces the array and an earlier reference would
        // write to the old one.
        ref var h = ref hits[hitCount++];
        h.Graphic = g;
        h.Geometry = geometry;
        h.Clip = s.Clip;
        h.HasClip = s.HasClip;
    }

    /// <summary>
    /// The object of the top-most raycast target under a window-pixel point, as of the last layout (the start of
    /// the frame, or <see cref="UpdateLayout"/>): hidden, inactive, masked-out and pass-through elements are skipped.
    /// </summary>
    public GameObject? RaycastTop(Vector2 windowPixel)
    {
        for (int i = hitCount - 1; i >= 0; i--)
        {
            ref var h = ref hits[i];
            if (h.HasClip && !h.Clip.Contains(windowPixel)) continue;
            if (!h.Geometry.Contains(windowPixel)) continue;
            // Checked again because the graphic may have been disabled since it was recorded.
            if (!h.Graphic.IsActiveAndEnabled) continue;
            return h.Graphic.GameObject;
        }
        return null;
    }

    /// <summary>Whether the pointer at the middle of the control would reach it (nothing covers it there).</summary>
    public bool IsReachable(Selectable s)
    {
        if (!s.IsActiveAndEnabled) return false;
        var centre = s.RectTransform.ScreenGeometry.Bounds.Center;
        var top = RaycastTop(centre);
        // A hit on a descendant, such as a button's label, counts. A control covered or masked out
        // at its centre fails even if its edges show.
        return top != null && top.Transform.IsChildOf(s.Transform);
    }
}
