using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, laid out against its parent's rectangle.
/// <para>
/// Anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, 0..1 of the parent's size) give the reference points;
/// <see cref="SizeDelta"/> is the size beyond the anchors' span, <see cref="AnchoredPosition"/> the offset of the
/// <see cref="Pivot"/> from the anchor point. Units are canvas units (1280×720 reference pixels by default), Y up.
/// </para>
/// <para>
/// The object's <see cref="Engine.Transform"/> is kept in step: its local position is the pivot's place in the
/// parent's space, so <c>Transform.Position</c> reads (and moves) the element in canvas world space, which for a
/// screen-space canvas is window pixels from the bottom-left corner. Moving the transform directly is picked up as
/// a change of the anchored position. The transform's scale and Z rotation scale and turn the element on screen.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100f, 100f);
    Rect rect = new(-50f, -50f, 100f, 100f);
    Vector2 writtenLocal;
    Transform? writtenParent;
    bool hasWritten;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }

    public Vector2 AnchoredPosition
    {
        get { PickUpTransformMoves(); return anchoredPosition; }
        set { anchoredPosition = value; Changed(); }
    }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    /// <summary>The rectangle in the object's own space (relative to the pivot), canvas units.</summary>
    public Rect Rect { get { Refresh(); return rect; } }

    /// <summary>The rectangle of the last layout, without laying out again.</summary>
    internal Rect LaidOutRect => rect;

    /// <summary>The laid-out size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Changed();
        }
    }

    /// <summary>Anchors at the corners of the parent and no offsets: fills the parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        Changed();
        return this;
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        hasWritten = false;
        Changed();
        return this;
    }

    /// <summary>Gives the element this laid-out width or height whatever its anchors span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect();
        float span = (anchorMax - anchorMin)[axis] * (axis == 0 ? parent.Width : parent.Height);
        var d = sizeDelta;
        d[axis] = size - span;
        SizeDelta = d;
    }

    /// <summary>The element's on-screen placement (window pixels, top-left origin), laid out now.</summary>
    public UiGeometry ScreenGeometry
    {
        get
        {
            Refresh();
            return UiGeometry.From(Transform.LocalToWorld, rect, ScreenHeight);
        }
    }

    /// <summary>The axis-aligned bounds of the element on screen in window pixels.</summary>
    public Rect ScreenRect => ScreenGeometry.Bounds;

    public bool ContainsScreenPoint(Vector2 windowPixel) => ScreenGeometry.Contains(windowPixel);

    float ScreenHeight => GameObject.Engine.Screen.Height;

    // ---- Layout ----

    void Changed()
    {
        if (IsAttachedAlive) Refresh();
    }

    bool IsAttachedAlive
    {
        get
        {
            try { return !IsDestroyed && GameObject != null; }
            catch (InvalidOperationException) { return false; }
        }
    }

    /// <summary>Lays out this element and its ancestors from the root canvas down.</summary>
    internal void Refresh()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            canvas.ApplyRootLayout();
            return;
        }
        Apply(ParentRect());
    }

    Rect ParentRect()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
        {
            var prt = p.GameObject.GetComponent<RectTransform>();
            if (prt != null) { prt.Refresh(); return prt.rect; }
        }
        return default;
    }

    void PickUpTransformMoves()
    {
        if (!hasWritten || !IsAttachedAlive) return;
        var lp = Transform.LocalPosition;
        if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
        {
            anchoredPosition += new Vector2(lp.X - writtenLocal.X, lp.Y - writtenLocal.Y);
            writtenLocal = new Vector2(lp.X, lp.Y);
        }
    }

    /// <summary>Lays out against the parent's rectangle (parent's own space) and writes the transform.</summary>
    internal void Apply(Rect parent)
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var amin = parent.Min + anchorMin * parent.Size;
        var amax = parent.Min + anchorMax * parent.Size;
        var reference = amin + (amax - amin) * pivot;
        if (hasWritten)
        {
            bool moved = lp.X != writtenLocal.X || lp.Y != writtenLocal.Y;
            if (t.Parent != writtenParent)
            {
                // Re-parented: a kept world place (local position changed) becomes the new anchored position;
                // a kept local place keeps the anchored position.
                if (moved) anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            }
            else if (moved)
            {
                anchoredPosition += new Vector2(lp.X - writtenLocal.X, lp.Y - writtenLocal.Y);
            }
        }
        var size = amax - amin + sizeDelta;
        var pos = reference + anchoredPosition;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (lp.X != pos.X || lp.Y != pos.Y) t.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
        writtenLocal = pos;
        writtenParent = t.Parent;
        hasWritten = true;
    }

    /// <summary>Used by the root canvas, whose rectangle is the screen.</summary>
    internal void SetRootRect(Vector2 size)
    {
        anchorMin = anchorMax = pivot = new Vector2(0.5f);
        sizeDelta = size;
        anchoredPosition = Vector2.Zero;
        rect = new Rect(-0.5f * size.X, -0.5f * size.Y, size.X, size.Y);
        hasWritten = false;
    }

    /// <summary>The rectangle transform of an object, added when missing.</summary>
    public static RectTransform Of(GameObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}

/// <summary>
/// Where an element lands on screen: its unrotated rectangle in window pixels (top-left origin), the clockwise
/// rotation in degrees about <see cref="Pivot"/> (a window-pixel point), and the screen pixels per canvas unit.
/// </summary>
public readonly record struct UiGeometry(Rect Rect, float Rotation, Vector2 Pivot, Vector2 Scale)
{
    /// <summary>From an element's world matrix and local rectangle; world Y up, screen Y down.</summary>
    public static UiGeometry From(in Matrix4x4 m, Rect local, float screenHeight)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        // A counter-clockwise turn in the canvas (Y up) is a negative, clockwise-positive angle on screen.
        float rot = MathF.Abs(m.M12) < 1e-6f ? 0f : -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var pivot = new Vector2(m.M41, screenHeight - m.M42);
        var r = new Rect(pivot.X + local.X * sx, pivot.Y - (local.Y + local.Height) * sy, local.Width * sx, local.Height * sy);
        return new UiGeometry(r, rot, pivot, new Vector2(sx, sy));
    }

    public bool IsRotated => Rotation != 0f;

    /// <summary>Whether a window-pixel point falls inside the (possibly rotated) rectangle.</summary>
    public bool Contains(Vector2 p)
    {
        if (Rotation == 0f) return Rect.Contains(p);
        return Rect.Contains(RotateAround(p, Pivot, -Rotation));
    }

    /// <summary>The axis-aligned bounds on screen.</summary>
    public Rect Bounds
    {
        get
        {
            if (Rotation == 0f) return Rect;
            var a = RotateAround(Rect.Min, Pivot, Rotation);
            var b = RotateAround(new Vector2(Rect.XMax, Rect.Y), Pivot, Rotation);
            var c = RotateAround(Rect.Max, Pivot, Rotation);
            var d = RotateAround(new Vector2(Rect.X, Rect.YMax), Pivot, Rotation);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Rotates a screen point clockwise (on screen) by degrees about a centre.</summary>
    public static Vector2 RotateAround(Vector2 p, Vector2 centre, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        var d = p - centre;
        // Screen Y is down, so a clockwise turn on screen is the usual counter-clockwise formula.
        return centre + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}
