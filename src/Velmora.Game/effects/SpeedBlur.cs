using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.effects;

/// <summary>
/// The rush of a nitrous kick on the player's screen: faint streaks round the edges of the picture (the middle stays
/// clear), under the HUD. It flares as the nitrous lights and fades within a second, leaving a trace while the
/// nitrous burns at speed. Made only with a window, by the player's <see cref="CarEffects"/>.
/// </summary>
public sealed class SpeedBlur : Component
{
    /// <summary>Below the HUD's canvas (10), above the 3D view.</summary>
    public const int SortingOrder = 5;
    /// <summary>Strongest opacity of the streaks.</summary>
    public const float Peak = 0.5f;
    /// <summary>Seconds for the flare to fall to about a third.</summary>
    public const float FadeTime = 0.35f;
    /// <summary>The trace left while the nitrous keeps burning, at top speed, as a share of the peak.</summary>
    public const float Sustain = 0.3f;

    RawImage? image;
    bool wasBoosting;
    float flare;

    /// <summary>Opacity the streaks are drawn with this frame.</summary>
    public float Strength { get; private set; }

    /// <summary>The speed blur of the active scene, made on first use.</summary>
    public static SpeedBlur Create(GameEngine engine)
    {
        var canvas = UiBuilder.Canvas(engine, "Speed Blur", SortingOrder);
        var rt = UiBuilder.Element(canvas.Transform, "Streaks").Fill();
        var img = rt.GameObject.AddComponent<RawImage>(i =>
        {
            i.Texture = Streaks;
            i.Color = Color.White.WithAlpha(0f);
            i.RaycastTarget = false;
        });
        img.Enabled = false;
        var blur = canvas.GameObject.AddComponent<SpeedBlur>();
        blur.image = img;
        return blur;
    }

    /// <summary>Called each frame by the player's car: is the nitrous burning, and how fast (0..1 of top speed).</summary>
    public void Feed(bool boosting, float speedShare, float dt)
    {
        if (boosting && !wasBoosting) flare = 1f;
        wasBoosting = boosting;
        flare *= MathF.Exp(-MathF.Max(dt, 0f) / FadeTime);
        if (flare < 0.01f) flare = 0f;
        float sustain = boosting ? Sustain * MathUtil.Clamp01(speedShare) : 0f;
        Strength = Peak * MathF.Max(flare, sustain);
        if (image == null || image.IsDestroyed) return;
        bool on = Strength > 0.005f;
        if (image.Enabled != on) image.Enabled = on;
        if (on) image.Color = Color.White.WithAlpha(Strength);
    }

    static Texture2D? streaks;
    static readonly object gate = new();

    /// <summary>White streaks pointing out from the middle, clear in the middle and strongest at the rim.</summary>
    static Texture2D Streaks
    {
        get
        {
            lock (gate)
            {
                if (streaks != null) return streaks;
                const int W = 256, H = 144, Rays = 90;
                var t = new Texture2D(W, H) { Name = "speed streaks" };
                // A fixed pattern of ray strengths (a small hash, so every run looks the same).
                var ray = new float[Rays];
                uint h = 0x9E3779B9u;
                for (int i = 0; i < Rays; i++)
                {
                    h ^= h << 13; h ^= h >> 17; h ^= h << 5;
                    ray[i] = (h & 0xFFFF) / 65535f;
                }
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                    {
                        var p = new Vector2((x + 0.5f) / W * 2f - 1f, (y + 0.5f) / H * 2f - 1f);
                        float r = p.Length();
                        float angle = (MathF.Atan2(p.Y, p.X) / (2f * MathF.PI) + 0.5f) * Rays;
                        int k = (int)angle % Rays;
                        float within = angle - MathF.Floor(angle);
                        float line = ray[k] > 0.55f ? MathF.Max(0f, 1f - MathF.Abs(within - 0.5f) * 4f) * ray[k] : 0f;
                        float rim = MathUtil.Clamp01((r - 0.62f) / 0.6f);
                        float a = rim * rim * (0.25f + 0.75f * line);
                        t.SetPixel(x, y, new Color(1f, 1f, 1f, MathUtil.Clamp01(a)));
                    }
                t.Apply();
                return streaks = t;
            }
        }
    }
}
