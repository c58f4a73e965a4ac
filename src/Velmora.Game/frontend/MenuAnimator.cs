using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>What a <see cref="MenuAnimator"/> plays.</summary>
public enum MenuMotion
{
    /// <summary>A gentle pulse of the scale while enabled (the newest open level's highlight).</summary>
    Pulse,
    /// <summary>Triggers "next" and "pre" slide the element in from the right or the left (level pages).</summary>
    Slide,
    /// <summary>Triggers "Run" (a little bounce while driving) and "PlayAnim" (a hop on arrival) of a car body.</summary>
    CarBody,
}

/// <summary>
/// The menus' small animator: triggers by name and a looping pulse, enough for the page slides, the level
/// highlight and the drive-in cars' bodies. Disabling it puts the element back at rest.
/// </summary>
public sealed class MenuAnimator : Component
{
    public MenuMotion Motion = MenuMotion.Pulse;
    public float PulseAmount = 0.06f;
    public float PulseSpeed = 3f;
    public float SlideDistance = 120f;
    public float SlideTime = 0.25f;

    Vector3 restScale = Vector3.One, restPosition;
    bool restTaken;
    float clock, slideLeft, slideFrom, hopLeft;
    bool running;

    public string? LastTrigger { get; private set; }

    protected override void OnEnable()
    {
        TakeRest();
        clock = 0f;
    }

    protected override void OnDisable() => Rest();

    void TakeRest()
    {
        if (restTaken) return;
        restTaken = true;
        restScale = Transform.LocalScale;
        restPosition = Transform.LocalPosition;
    }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TakeRest();
        switch (name)
        {
            case "next": slideFrom = SlideDistance; slideLeft = SlideTime; break;
            case "pre": slideFrom = -SlideDistance; slideLeft = SlideTime; break;
            case "Run": running = true; hopLeft = 0f; break;
            case "PlayAnim": running = false; hopLeft = 0.6f; break;
        }
    }

    protected override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        clock += dt;
        switch (Motion)
        {
            case MenuMotion.Pulse:
                float k = 1f + PulseAmount * (0.5f + 0.5f * MathF.Sin(clock * PulseSpeed * 2f * MathF.PI / 3f));
                Transform.LocalScale = restScale * k;
                break;
            case MenuMotion.Slide:
                if (slideLeft <= 0f) return;
                slideLeft = MathF.Max(0f, slideLeft - dt);
                float t = 1f - slideLeft / SlideTime;
                float ease = 1f - (1f - t) * (1f - t);
                var rt = GetComponent<RectTransform>();
                if (rt != null)
                {
                    var p = rt.AnchoredPosition;
                    rt.AnchoredPosition = new Vector2(slideFrom * (1f - ease), p.Y);
                }
                break;
            case MenuMotion.CarBody:
                float y = 0f;
                if (running) y = 0.03f * MathF.Abs(MathF.Sin(clock * 14f));
                if (hopLeft > 0f)
                {
                    hopLeft = MathF.Max(0f, hopLeft - dt);
                    float h = 1f - hopLeft / 0.6f;
                    y = 0.25f * MathF.Sin(h * MathF.PI);
                }
                Transform.LocalPosition = restPosition + new Vector3(0f, y, 0f);
                break;
        }
    }

    void Rest()
    {
        if (!restTaken) return;
        if (Motion == MenuMotion.Pulse) Transform.LocalScale = restScale;
        if (Motion == MenuMotion.CarBody) Transform.LocalPosition = restPosition;
        if (Motion == MenuMotion.Slide)
        {
            slideLeft = 0f;
            var rt = GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(0f, rt.AnchoredPosition.Y);
        }
    }
}
