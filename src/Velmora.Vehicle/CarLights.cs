using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Vehicle;

/// <summary>
/// A car's lamps: the tail lamps glow dimly with the lights on and brightly while the car brakes (whoever drives
/// it: the brake as the controller applies it), the head lamps glow while <see cref="headlights"/> is on, and
/// the optional light pool on the road ahead shows with them; the reversing lamps light while the car is in reverse. Put it on the car's root beside the
/// <see cref="CarController"/>. Each lamp renderer gets its own material copy once, at the start; after that only
/// its colours change, and only when the lamp's brightness does.
/// </summary>
public sealed class CarLights : Component
{
    /// <summary>Renderers of the tail lamps (brake lights).</summary>
    public List<MeshRenderer> tailLamps = new();
    /// <summary>Renderers of the reversing lamps.</summary>
    public List<MeshRenderer> reverseLamps = new();
    /// <summary>Renderers of the head lamps.</summary>
    public List<MeshRenderer> headLamps = new();
    /// <summary>Shown with the head lamps: a faint pool of light on the road ahead (may be null).</summary>
    public GameObject? lightPool;
    /// <summary>Head lamps on (the game sets it: at dusk and at night).</summary>
    public bool headlights;

    /// <summary>Brake level at or above which the brake lights come on.</summary>
    public const float BrakeThreshold = 0.1f;
    /// <summary>How fast the brake lights brighten and fade, in full swings per second.</summary>
    public const float BrakeRate = 14f;

    public Color tailColor = new(0.55f, 0.05f, 0.05f);
    public Color tailGlow = new(0.35f, 0.02f, 0.02f);
    public Color brakeColor = new(1f, 0.32f, 0.26f);
    public Color brakeGlow = new(1f, 0.12f, 0.08f);
    public Color reverseOff = new(0.62f, 0.62f, 0.66f);
    public Color reverseOn = new(1f, 1f, 1f);
    public Color reverseGlow = new(0.9f, 0.9f, 0.85f);
    public Color headColor = new(1f, 0.97f, 0.82f);
    public Color headGlow = new(1f, 0.95f, 0.78f);

    CarController? controller;
    Material[] tails = Array.Empty<Material>();
    Material[] heads = Array.Empty<Material>();
    Material[] reverses = Array.Empty<Material>();
    int shownReverse = -1;
    float brake;
    float shownBrake = -1f;
    int shownHead = -1;

    /// <summary>0 (brake lights off) to 1 (full), as shown this frame.</summary>
    public float BrakeLevel => brake;

    /// <summary>The brightness the tail lamps give off now (the red of their emission).</summary>
    public float TailEmission => tails.Length > 0 ? tails[0].Emission.R : 0f;

    /// <summary>The reversing lamps are lit.</summary>
    public bool Reversing => shownReverse == 1;

    /// <summary>The brightness the head lamps give off now.</summary>
    public float HeadEmission => heads.Length > 0 ? heads[0].Emission.R : 0f;

    protected override void Start()
    {
        controller = GetComponent<CarController>();
        tails = Own(tailLamps);
        heads = Own(headLamps);
        reverses = Own(reverseLamps);
        Show(true);
    }

    static Material[] Own(List<MeshRenderer> renderers)
    {
        var list = new List<Material>(renderers.Count);
        foreach (var r in renderers)
            if (r != null && !r.IsDestroyed) list.Add(r.Material);
        return list.ToArray();
    }

    protected override void LateUpdate() => Show(false);

    void Show(bool first)
    {
        int head = headlights ? 1 : 0;
        bool headChanged = head != shownHead;
        if (headChanged)
        {
            shownHead = head;
            var glow = headlights ? headGlow : Color.Black;
            for (int i = 0; i < heads.Length; i++) { heads[i].Color = headColor; heads[i].Emission = glow; }
            if (lightPool != null && !lightPool.IsDestroyed && lightPool.ActiveSelf != headlights) lightPool.SetActive(headlights);
        }
        bool live = controller != null && !controller.IsDestroyed && controller.engineRunning;
        int reverse = live && controller!.currentGear < 0 && !controller.NGear ? 1 : 0;
        if (reverse != shownReverse)
        {
            shownReverse = reverse;
            for (int i = 0; i < reverses.Length; i++)
            {
                reverses[i].Color = reverse == 1 ? reverseOn : reverseOff;
                reverses[i].Emission = reverse == 1 ? reverseGlow : Color.Black;
            }
        }
        float target = live && controller!.BrakePedal >= BrakeThreshold ? 1f : 0f;
        float step = BrakeRate * Engine.Time.DeltaTime;
        brake = first ? target : brake < target ? MathF.Min(target, brake + step) : MathF.Max(target, brake - step);
        if (!first && !headChanged && brake == shownBrake) return;
        shownBrake = brake;
        // With the head lamps on, the tail lamps glow a little even off the brake.
        var color = Color.Lerp(tailColor, brakeColor, brake);
        var emission = Color.Lerp(headlights ? tailGlow : Color.Black, brakeGlow, brake);
        for (int i = 0; i < tails.Length; i++) { tails[i].Color = color; tails[i].Emission = emission; }
    }
}
