using System.Numerics;
using Velmora.Engine;
using Velmora.Game.effects;

namespace Velmora.Game.frontend;

/// <summary>What a <see cref="MenuAnimator"/> answers.</summary>
public enum MenuMotion
{
    /// <summary>Triggers "next" and "pre" replay the page's slide-in (<see cref="curveMove"/>) from the right or the left.</summary>
    Slide,
    /// <summary>Triggers "Run" (a little bounce while driving) and "PlayAnim" (a hop on arrival) of a car body.</summary>
    CarBody,
}

/// <summary>
/// The menus' animator: it takes the trigger names the menu code sends ("next", "pre", "Run", "PlayAnim").
/// A level page's slide is its <see cref="curveMove"/>; a car body's bounce and hop are drawn here.
/// </summary>
public sealed class MenuAnimator : Component
{
    public MenuMotion Motion = MenuMotion.Slide;
    public float SlideDistance = 160f;

    Vector3 restPosition;
    bool restTaken;
    float clock, hopLeft;
    bool running;

    public string? LastTrigger { get; private set; }

    protected override void OnEnable()
    {
        TakeRest();
        clock = 0f;
    }

    protected override void OnDisable()
    {
        if (restTaken && Motion == MenuMotion.CarBody) Transform.LocalPosition = restPosition;
    }

    void TakeRest()
    {
        if (restTaken) return;
        restTaken = true;
        restPosition = Transform.LocalPosition;
    }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TakeRest();
        switch (name)
        {
            case "next": Slide(SlideDistance); break;
            case "pre": Slide(-SlideDistance); break;
            case "Run": running = true; hopLeft = 0f; break;
            case "PlayAnim": running = false; hopLeft = 0.6f; break;
        }
    }

    void Slide(float from)
    {
        var move = GetComponent<curveMove>();
        if (move == null) return;
        move.quickSlideDistance = new Vector3(from, 0f, 0f);
        if (move.IsActiveAndEnabled) move.Replay();
    }

    protected override void Update()
    {
        if (Motion != MenuMotion.CarBody) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        clock += dt;
        float y = 0f;
        if (running) y = 0.03f * MathF.Abs(MathF.Sin(clock * 14f));
        if (hopLeft > 0f)
        {
            hopLeft = MathF.Max(0f, hopLeft - dt);
            float h = 1f - hopLeft / 0.6f;
            y = 0.25f * MathF.Sin(h * MathF.PI);
        }
        Transform.LocalPosition = restPosition + new Vector3(0f, y, 0f);
    }
}
