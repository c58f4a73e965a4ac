using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.race;

/// <summary>
/// Lays out the place signs shown above the cars for the camera that fills the screen: each sign faces the
/// camera at one size on screen (a twentieth of its height), just above its car's roof, and a sign that would
/// cover one nearer the camera is lifted above it, so two signs never overlap and each stays over its car.
/// </summary>
public static class PlaceMarkerLayout
{
    /// <summary>Sign height as a share of the screen's height, and its limits in pixels.</summary>
    public const float ScreenShare = 0.05f, MinPixels = 22f, MaxPixels = 64f;
    /// <summary>Gap in pixels between a sign and the roof point below it, and between stacked signs.</summary>
    public const float GapPixels = 4f;
    /// <summary>Height above the car's roof of the point a sign stands on.</summary>
    public const float RoofLift = 0.35f;

    /// <summary>The sign's own size: width and height of the quad it is drawn on, at scale 1.</summary>
    public static readonly Vector2 SignSize = new(2.2f, 1.1f);

    struct Placed
    {
        public CarStatus Status;
        public Vector3 Anchor;   // world point on the roof the sign stands above
        public float Depth;      // distance in front of the camera
        public float X, Y;       // centre on screen, pixels from the top-left
    }

    static Placed[] scratch = new Placed[8];

    /// <summary>The camera that draws the screen: the highest of the enabled cameras covering most of it.</summary>
    public static Camera? ScreenCamera(GameEngine e)
    {
        Camera? best = null;
        var cams = e.Graphics.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture != null) continue;
            var r = c.Rect;
            if (r.Width * r.Height < 0.5f) continue;
            if (best == null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }

    /// <summary>Sign height in pixels on a screen <paramref name="pixelHeight"/> tall.</summary>
    public static float SignPixels(int pixelHeight) => Math.Clamp(MathF.Round(pixelHeight * ScreenShare), MinPixels, MaxPixels);

    /// <summary>Places every shown sign of <paramref name="cars"/> for <paramref name="cam"/>.</summary>
    public static void Layout(Camera cam, IReadOnlyList<CarStatus?> cars)
    {
        var rect = cam.PixelRect;
        if (rect.Height <= 0) return;
        float h = SignPixels(rect.Height), w = h * SignSize.X / SignSize.Y;
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var camT = cam.Transform;
        var camUp = camT.Up;

        int n = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var s = cars[i];
            if (s == null || s.IsDestroyed || s.MarkerPlace < 0 || s.GameObject.Engine != cam.GameObject.Engine) continue;
            var sign = s.positionStatusShower;
            if (sign == null || sign.IsDestroyed) continue;
            var anchor = s.Transform.Position + s.Transform.Up * (s.RoofHeight + RoofLift);
            var p = cam.WorldToScreenPoint(anchor);
            if (p.Z <= cam.NearClipPlane) continue;   // behind the camera: not drawn for it
            if (n == scratch.Length) Array.Resize(ref scratch, n * 2);
            scratch[n++] = new Placed { Status = s, Anchor = anchor, Depth = p.Z, X = p.X, Y = p.Y - GapPixels - h * 0.5f };
        }

        // Nearest first: a nearer sign keeps its place, farther ones move up out of its way.
        for (int i = 1; i < n; i++)
        {
            var c = scratch[i];
            int j = i - 1;
            while (j >= 0 && scratch[j].Depth > c.Depth) { scratch[j + 1] = scratch[j]; j--; }
            scratch[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            ref var me = ref scratch[i];
            // Each move only goes up, past one of the signs before it, so this ends within i passes.
            for (int pass = 0; pass <= i; pass++)
            {
                bool moved = false;
                for (int j = 0; j < i; j++)
                {
                    ref var other = ref scratch[j];
                    if (MathF.Abs(me.X - other.X) >= w + GapPixels || MathF.Abs(me.Y - other.Y) >= h + GapPixels) continue;
                    me.Y = other.Y - h - GapPixels;
                    moved = true;
                }
                if (!moved) break;
            }
        }

        for (int i = 0; i < n; i++)
        {
            ref var me = ref scratch[i];
            var sign = me.Status.positionStatusShower!.Transform;
            // World size of one pixel at the sign's distance.
            float perPixel = 2f * me.Depth * tanHalf / rect.Height;
            var anchorOnScreen = cam.WorldToScreenPoint(me.Anchor);
            float lift = anchorOnScreen.Y - me.Y;
            sign.Position = me.Anchor + camUp * (lift * perPixel);
            sign.Rotation = camT.Rotation;
            float scale = h * perPixel / SignSize.Y;
            sign.LocalScale = new Vector3(scale, scale, scale);
            scratch[i].Status = null!;
        }
    }

    /// <summary>The screen rectangle (pixels, top-left origin) a sign covers for <paramref name="cam"/>: for tests and checks.</summary>
    public static (float X0, float Y0, float X1, float Y1) ScreenBox(Camera cam, Transform sign)
    {
        var half = new Vector2(SignSize.X, SignSize.Y) * 0.5f * sign.LossyScale.X;
        var right = sign.Right * half.X;
        var up = sign.Up * half.Y;
        var a = cam.WorldToScreenPoint(sign.Position - right - up);
        var b = cam.WorldToScreenPoint(sign.Position + right + up);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
