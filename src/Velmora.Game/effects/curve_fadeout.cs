using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.effects;

/// <summary>Colour steps of the fades.</summary>
static class Fade
{
    public static Color Toward(Color from, Color to, float fraction)
    {
        float k = Math.Clamp(fraction, 0f, 1f);
        return new Color(from.R + (to.R - from.R) * k, from.G + (to.G - from.G) * k,
            from.B + (to.B - from.B) * k, from.A + (to.A - from.A) * k);
    }
}

/// <summary>
/// Fades its raw image in at each showing. The first showing fades from half to full opacity; later ones from
/// clear toward an opacity of 255, which reads as opaque as soon as the curve's share passes 1/255.
/// </summary>
public sealed class curve_fadeout : CurveAnimator
{
    Color initial_color;
    Color target_color;
    RawImage? this_image;

    public const float PauseThreshold = 0.1f, PauseStep = 0.03f;

    public curve_fadeout() => curve = EffectCurves.FadeIn;

    protected override void Showing(bool firstStart)
    {
        this_image ??= GetComponent<RawImage>();
        if (this_image == null) return;
        var c = this_image.Color;
        initial_color = c;
        if (firstStart)
        {
            target_color = c with { A = 1f };
            if (QuickSlideOnEnable) { this_image.Color = c with { A = 0.5f }; incrementStep = 0f; }
        }
        else
        {
            target_color = c with { A = 255f };
            if (QuickSlideOnEnable) { this_image.Color = c with { A = 0f }; incrementStep = 0f; }
        }
    }

    protected override void Update()
    {
        if (this_image == null || incrementStep >= 1f) return;
        if (TimeScale <= PauseThreshold)
        {
            incrementStep += PauseStep;
            this_image.Color = Fade.Toward(this_image.Color, target_color, incrementStep);
        }
        this_image.Color = Fade.Toward(this_image.Color, target_color, CurveFraction());
        incrementStep += speed * FrameTime;
    }
}

/// <summary>
/// Fades its image from <see cref="initial_offset"/> to <see cref="final_offset"/> opacity at each showing; at
/// the end switches its follow-up objects on (once) and, if asked, its own object off. It keeps taking its pause
/// step up to a time scale of 0.9, so it also hurries through slow motion.
/// </summary>
public sealed class curve_fadeout_image : CurveAnimator
{
    Color initial_color;
    Color target_color;
    Image? this_image;
    public float initial_offset = 0.5f;
    public float final_offset = 1f;
    public bool should_disable;
    public List<GameObject?> next_obj = new();
    bool once;

    public const float PauseThreshold = 0.9f, PauseStep = 0.03f;

    public curve_fadeout_image() => curve = EffectCurves.FadeIn;

    protected override void Showing(bool firstStart)
    {
        if (!firstStart)
        {
            once = false;
            SwitchAll(next_obj, false);
        }
        this_image ??= GetComponent<Image>();
        if (this_image == null) return;
        var c = this_image.Color;
        initial_color = c;
        target_color = c with { A = final_offset };
        if (QuickSlideOnEnable)
        {
            this_image.Color = c with { A = initial_offset };
            incrementStep = 0f;
        }
    }

    protected override void Update()
    {
        if (incrementStep >= 1f)
        {
            if (should_disable) GameObject.SetActive(false);
            if (!once)
            {
                once = true;
                SwitchAll(next_obj, true);
            }
            return;
        }
        if (this_image == null) return;
        if (TimeScale <= PauseThreshold)
        {
            incrementStep += PauseStep;
            this_image.Color = Fade.Toward(this_image.Color, target_color, incrementStep);
        }
        this_image.Color = Fade.Toward(this_image.Color, target_color, CurveFraction());
        incrementStep += speed * FrameTime;
    }
}
