using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.effects;

/// <summary>Bobs its object up and down about where it started, in game time (pick-ups, floating signs).</summary>
public sealed class bob : Component
{
    public float height = 0.25f;
    public float cycles_per_second = 0.35f;
    Vector3 home;
    float phase;

    protected override void Start()
    {
        home = Transform.LocalPosition;
        // Each pick-up bobs out of step with its neighbours (cosmetic only).
        phase = Engine.CosmeticRandom.Range(0f, MathF.Tau);
    }

    protected override void Update()
    {
        float y = height * MathF.Sin(Engine.Time.Time * cycles_per_second * MathF.Tau + phase);
        Transform.LocalPosition = home + new Vector3(0f, y, 0f);
    }
}

/// <summary>
/// A light that flickers: its own material's brightness jumps between <see cref="low"/> and 1 at random moments
/// of game time, drawn from the cosmetic random source.
/// </summary>
public sealed class light_flicker : Component
{
    public float low = 0.25f;
    public float min_gap = 0.05f, max_gap = 0.6f;
    MeshRenderer? rend;
    Color lit;
    float next;

    protected override void Start()
    {
        rend = GetComponent<MeshRenderer>();
        if (rend != null) lit = rend.Material.Color;
        next = Engine.Time.Time;
    }

    protected override void Update()
    {
        if (rend == null || Engine.Time.Time < next) return;
        var rng = Engine.CosmeticRandom;
        float k = rng.Chance(0.35f) ? low : 1f;
        rend.Material.Color = new Color(lit.R * k, lit.G * k, lit.B * k, lit.A);
        next = Engine.Time.Time + rng.Range(min_gap, max_gap);
    }

    /// <summary>True while the light shows its full colour.</summary>
    public bool IsBright => rend != null && rend.Material.Color.R >= lit.R * 0.999f;
}

/// <summary>
/// Shows in <see cref="label"/> a figure that counts up to the number in <see cref="source"/> over
/// <see cref="seconds"/> of real time, from where it stood, whenever that number changes (the coins won on the
/// level-end card, also when a video doubles them).
/// </summary>
public sealed class count_up : Component
{
    public Text? source;
    public Text? label;
    public float seconds = 0.8f;
    int from, goal, shown;
    float t;
    string? seen;

    protected override void OnEnable()
    {
        from = goal = shown = 0;
        t = seconds;
        seen = null;
        if (label != null) label.Content = "0";
    }

    protected override void LateUpdate()
    {
        if (label == null || source == null) return;
        if (!ReferenceEquals(source.Content, seen) && source.Content != seen)
        {
            seen = source.Content;
            if (!int.TryParse(seen, NumberStyles.Integer, CultureInfo.InvariantCulture, out int now))
            {
                // Not a number: show it as it is.
                label.Content = seen;
                t = seconds;
                return;
            }
            from = shown;
            goal = now;
            t = 0f;
        }
        if (t >= seconds) return;
        t += Engine.Time.UnscaledDeltaTime;
        float k = seconds <= 0f ? 1f : Math.Clamp(t / seconds, 0f, 1f);
        k = 1f - (1f - k) * (1f - k);
        shown = (int)MathF.Round(from + (goal - from) * k);
        label.Content = shown.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number the figure counts toward.</summary>
    public int Goal => goal;
}
