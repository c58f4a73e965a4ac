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
/// Counts a number label up from 0 to the number it was given, over <see cref="seconds"/> of real time, starting
/// again whenever the label's number changes (the coins won on the level-end card).
/// </summary>
public sealed class count_up : Component
{
    public Text? label;
    public float seconds = 0.8f;
    int goal, shown = -1;
    float t;

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        shown = -1;
        goal = 0;
        t = 0f;
    }

    protected override void LateUpdate()
    {
        if (label == null) return;
        if (int.TryParse(label.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out int now) && now != shown)
        {
            // The label was set from outside: that is the new goal.
            goal = now;
            t = 0f;
        }
        if (t >= seconds && shown == goal) return;
        t += Engine.Time.UnscaledDeltaTime;
        float k = seconds <= 0f ? 1f : Math.Clamp(t / seconds, 0f, 1f);
        k = 1f - (1f - k) * (1f - k);
        shown = (int)MathF.Round(goal * k);
        label.Content = shown.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number the label counts toward.</summary>
    public int Goal => goal;
}
