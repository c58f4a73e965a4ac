using System.Numerics;
using Velmora.Engine;
using Velmora.Game.ads;
using Velmora.Game.hud;

namespace Velmora.Game.effects;

/// <summary>
/// Slides its object in at each showing from <see cref="CurveAnimator.quickSlideDistance"/> away to the place it
/// was built at, and switches its follow-up objects (the panel's buttons) on at 40 % of the run. It holds still
/// while the studio interstitial or the rating panel is up.
/// </summary>
public sealed class curveMove : CurveAnimator
{
    public GameObject? rateUs;
    public List<GameObject?> next_obj = new();
    bool once;
    public bool effect_completed_msg;

    public const float FollowUpAt = 0.4f, PauseThreshold = 0.1f, PauseStep = 0.025f;

    protected override void Awake()
    {
        thisTransform = Transform;
        targetToReach = Position;
    }

    protected override void Showing(bool firstStart)
    {
        once = false;
        SwitchAll(next_obj, false);
        if (QuickSlideOnEnable) SlideAway();
        incrementStep = 0f;
    }

    protected override void Update()
    {
        if (Custom_Interstitial.custom_ins_started || (rateUs.IsAlive() && rateUs!.ActiveInHierarchy)) return;
        if (incrementStep >= FollowUpAt && !once)
        {
            once = true;
            SwitchAll(next_obj, true);
            if (effect_completed_msg)
                Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>()?.success_effect_completed();
        }
        if (incrementStep >= 1f) return;
        if (TimeScale <= PauseThreshold)
        {
            incrementStep += PauseStep;
            MoveToward(targetToReach, incrementStep);
        }
        MoveToward(targetToReach, CurveFraction());
        incrementStep += speed * FrameTime;
    }

    /// <summary>Plays the slide again now from its resting place, as a showing would (the level pages' "next"
    /// and "pre", which come just after the page was shown).</summary>
    public void Replay()
    {
        Position = targetToReach;
        Showing(firstStart: false);
    }

    /// <summary>Where the slide ends.</summary>
    public Vector3 Target => targetToReach;
}

/// <summary>
/// Slides its object in at each showing from <see cref="CurveAnimator.quickSlideDistance"/> away to where it
/// stood when shown, then switches itself off: a stripe or badge that sweeps in and vanishes.
/// </summary>
public sealed class curve_move_disable : CurveAnimator
{
    public const float PauseThreshold = 0.1f, PauseStep = 0.025f;

    protected override void Awake() => thisTransform = Transform;

    protected override void Showing(bool firstStart)
    {
        targetToReach = Position;
        if (QuickSlideOnEnable) SlideAway();
        if (!firstStart) incrementStep = 0f;
    }

    protected override void Update()
    {
        if (incrementStep >= 1f || Same(Position, targetToReach))
        {
            GameObject.SetActive(false);
            return;
        }
        if (TimeScale <= PauseThreshold)
        {
            incrementStep += PauseStep;
            MoveToward(targetToReach, incrementStep);
        }
        MoveToward(targetToReach, CurveFraction());
        incrementStep += speed * FrameTime;
    }
}
