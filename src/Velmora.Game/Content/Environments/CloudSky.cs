using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Environments;

/// <summary>
/// The environments' sky pictures: a panorama of the look's sky colour fading to its fog at the horizon, with
/// drifts of cloud, so a turning sky can be seen to turn. Drawn once per look, from a fixed seed.
/// </summary>
public static class CloudSky
{
    public const int Width = 512, Height = 256;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Color, Color), Lazy<Texture2D>> cache = new();

    /// <summary>The sky picture of a look (drawn on first use, or waited for when a worker is drawing it).</summary>
    public static Texture2D For(Color top, Color horizon) => Entry(top, horizon).Value;

    /// <summary>Starts drawing a look's sky on a worker thread, so the scene that shows it finds it ready.</summary>
    public static void DrawAhead(Color top, Color horizon)
    {
        var entry = Entry(top, horizon);
        if (entry.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static l => { try { _ = l.Value; } catch (Exception) { /* seen again where it is used */ } }, entry, preferLocal: false);
    }

    static Lazy<Texture2D> Entry(Color top, Color horizon) =>
        cache.GetOrAdd((top, horizon), k => new Lazy<Texture2D>(() => Draw(k.Item1, k.Item2, (uint)HashCode.Combine(k.Item1, k.Item2)), LazyThreadSafetyMode.ExecutionAndPublication));

    static Texture2D Draw(Color top, Color horizon, uint seed)
    {
        var t = new Texture2D(Width, Height) { Name = "cloud sky" };
        var cloud = Color.Lerp(horizon, Color.White, 0.92f);
        for (int y = 0; y < Height; y++)
        {
            float elevation = (0.5f - (y + 0.5f) / Height) * 180f;
            for (int x = 0; x < Width; x++)
            {
                Color c;
                if (elevation <= 0f) c = horizon;
                else
                {
                    c = Color.Lerp(horizon, top, MathF.Pow(Math.Clamp(elevation / 70f, 0f, 1f), 0.6f));
                    if (elevation > 2f && elevation < 65f)
                    {
                        float u = (float)x / Width;
                        float n = Fbm(u, elevation / 65f, seed);
                        // Thin near the horizon and the top of the band, fullest in between.
                        float band = MathF.Sin(MathF.PI * (elevation - 2f) / 63f);
                        float k = Math.Clamp((n - 0.47f) * 3.5f, 0f, 1f) * band;
                        c = Color.Lerp(c, cloud, k * 0.95f);
                    }
                }
                t.SetPixel(x, y, c with { A = 1f });
            }
        }
        t.Apply();
        return t;
    }

    // Value noise that wraps round the panorama (the lattice repeats every `period` cells across).
    static float Fbm(float u, float v, uint seed)
    {
        float sum = 0f, amp = 0.5f;
        int period = 6;
        for (int o = 0; o < 4; o++)
        {
            sum += amp * Noise(u * period, v * period * 0.5f, period, seed + (uint)o * 977u);
            amp *= 0.5f;
            period *= 2;
        }
        return sum / 0.9375f;
    }

    static float Noise(float x, float y, int period, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, period, seed), b = Lattice(x0 + 1, y0, period, seed);
        float c = Lattice(x0, y0 + 1, period, seed), d = Lattice(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Lattice(int x, int y, int period, uint seed)
    {
        x = ((x % period) + period) % period;
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
