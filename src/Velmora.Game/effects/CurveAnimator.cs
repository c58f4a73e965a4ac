using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.effects;

/// <summary>
/// What the slide, fade and pop-up animators share: a progress from 0 to 1 that advances by <see cref="speed"/>
/// × the scaled frame time, a response curve that gives the share of the remaining change covered each frame,
/// and a restart at every showing. The first start is a showing; an enabling before it is not.
/// </summary>
public abstract class CurveAnimator : Component
{
    public ResponseCurve curve = EffectCurves.PanelSlide;

    /// <summary>Progress per second (0 to 1): a run lasts 1 / speed seconds of game time.</summary>
    public float speed = 1f;

    protected Vector3 targetToReach;
    protected Vector3 currentPosition;
    protected float incrementStep;
    protected Transform? thisTransform;

    public bool QuickSlideOnEnable = true;
    public Vector3 quickSlideDistance = new(-200f, 0f, 0f);

    protected bool first_time = true;

    /// <summary>The run's progress (0 at a showing, 1 or more once it is over).</summary>
    public float Progress => incrementStep;

    protected override void Start()
    {
        first_time = false;
        Showing(firstStart: true);
    }

    protected override void OnEnable()
    {
        if (first_time) return;
        Showing(firstStart: false);
    }

    /// <summary>The steps of a showing: reset the animated property and the progress.</summary>
    protected abstract void Showing(bool firstStart);

    /// <summary>The curve's share for the current progress, clamped to 0..1.</summary>
    protected float CurveFraction() => Math.Clamp(curve.Evaluate(incrementStep), 0f, 1f);

    protected float FrameTime => Engine.Time.DeltaTime;

    protected float TimeScale => Engine.Time.TimeScale;

    protected static void SwitchAll(List<GameObject?> list, bool on)
    {
        foreach (var o in list)
            if (o.IsAlive()) o!.SetActive(on);
    }

    // ---- Position, for the movers ----
    // A user-interface element moves in its parent's layout (its anchored position, canvas units), so a panel
    // lands in the same place when the window is resized; any other object moves in world space.

    RectTransform? rect;
    bool rectLooked;

    RectTransform? Rect
    {
        get
        {
            if (!rectLooked) { rect = GetComponent<RectTransform>(); rectLooked = true; }
            return rect;
        }
    }

    protected Vector3 Position
    {
        get
        {
            var r = Rect;
            if (r == null) return Transform.Position;
            var a = r.AnchoredPosition;
            return new Vector3(a.X, a.Y, 0f);
        }
        set
        {
            var r = Rect;
            if (r == null) Transform.Position = value;
            else r.AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>Moves by <see cref="quickSlideDistance"/> along the object's own axes.</summary>
    protected void SlideAway()
    {
        var along = Rect == null
            ? Transform.TransformDirection(quickSlideDistance)
            : Vector3.Transform(quickSlideDistance, Transform.LocalRotation);
        Position += along;
    }

    protected void MoveToward(Vector3 target, float fraction) =>
        Position = Vector3.Lerp(Position, target, Math.Clamp(fraction, 0f, 1f));

    /// <summary>The engine's approximate equality of positions.</summary>
    protected static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.99999944E-11f;
}
