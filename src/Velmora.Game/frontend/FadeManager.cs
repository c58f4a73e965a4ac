using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>
/// The full-screen fader (object tagged "fade_manager"). Covering moves the image's alpha to 1 at
/// <see cref="speed"/> per second and holds the cover; uncovering moves it to 0 at 0.25 per second, and from then
/// on covering runs at 0.25 too. A cover-then-uncover (<see cref="Fade_In_Out"/>) stops once uncovered.
/// </summary>
public sealed class FadeManager : Component
{
    public const float UncoverSpeed = 0.25f;

    public Image? fadeImage;
    /// <summary>Alpha change per second while covering.</summary>
    public float speed = 0.5f;
    public bool is_changed;
    /// <summary>Uncovering (alpha toward 0).</summary>
    public bool is_fade_out;
    /// <summary>Covering (alpha toward 1).</summary>
    public bool is_fade_in;
    /// <summary>The image colour as last read or written.</summary>
    public Color color;

    protected override void Start()
    {
        if (fadeImage != null) color = fadeImage.Color;
    }

    protected override void Update()
    {
        if (fadeImage == null) return;
        float dt = Engine.Time.DeltaTime;
        if (is_fade_in)
        {
            color = fadeImage.Color;
            float a = color.A + speed * dt;
            if (a >= 1f)
            {
                Write(1f);
                is_fade_out = false;
            }
            else Write(a);
        }
        if (is_fade_out)
        {
            speed = UncoverSpeed;
            color = fadeImage.Color;
            float a = color.A - UncoverSpeed * dt;
            if (a <= 0f)
            {
                Write(0f);
                if (is_changed)
                {
                    is_changed = false;
                    is_fade_out = false;
                }
                else is_fade_in = false;
            }
            else Write(a);
        }
    }

    void Write(float alpha)
    {
        color = color with { A = alpha };
        if (fadeImage != null) fadeImage.Color = color;
    }

    /// <summary>Start covering.</summary>
    public void FadeIn()
    {
        is_fade_out = false;
        is_fade_in = true;
    }

    /// <summary>Start uncovering.</summary>
    public void FadeOut()
    {
        is_fade_out = true;
        is_fade_in = false;
    }

    /// <summary>Cover at once, then uncover.</summary>
    public void Fade_In_Out()
    {
        is_changed = true;
        speed = 0.15f;
        if (fadeImage != null)
        {
            color = fadeImage.Color;
            Write(1f);
        }
        FadeOut();
    }

    /// <summary>The cover now (0 clear, 1 black).</summary>
    public float Alpha => fadeImage?.Color.A ?? 0f;
}
