using Velmora.Engine.UI;

namespace Velmora.Game.Tests;

/// <summary>Rectangle tests shared by the screen layout checks.</summary>
internal static class LayoutGeometry
{
    /// <summary>A later, nearly opaque, unclipped shape covers the whole line.</summary>
    public static bool Occluded(UiDrawCommand[] cmds, int index, Rect r)
    {
        for (int j = index + 1; j < cmds.Length; j++)
        {
            ref readonly var c = ref cmds[j];
            if (c.HasClip || c.Color.A < 0.95f) continue;
            if (c.Kind is not (UiDrawKind.Rect or UiDrawKind.RoundedRect or UiDrawKind.Gradient)) continue;
            if (Inside(r, c.Rect)) return true;
        }
        return false;
    }

    /// <summary>An opaque shape drawn after the first text and before the second hides where they meet.</summary>
    public static bool CoveredBetween(UiDrawCommand[] cmds, int first, int second, Rect where)
    {
        for (int j = first + 1; j < second; j++)
        {
            ref readonly var c = ref cmds[j];
            if (c.HasClip || c.Color.A < 0.95f) continue;
            if (c.Kind is not (UiDrawKind.Rect or UiDrawKind.RoundedRect or UiDrawKind.Gradient)) continue;
            if (Inside(where, c.Rect)) return true;
        }
        return false;
    }

    public static Rect Intersection(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f &&
        inner.X + inner.Width <= outer.X + outer.Width + 1f && inner.Y + inner.Height <= outer.Y + outer.Height + 1f;

    public static bool Overlap(Rect a, Rect b) =>
        a.X + 1f < b.X + b.Width && b.X + 1f < a.X + a.Width && a.Y + 1f < b.Y + b.Height && b.Y + 1f < a.Y + a.Height;
}
