using System.Numerics;
using Velmora.Engine;

namespace Velmora.Vehicle;

// Nitrous tank and flip recovery.
public partial class CarController
{
    /// <summary>At or below this the HUD's nitrous button is switched off.</summary>
    public const float NitrousEmptyLevel = 5f;

    /// <summary>Seconds on a side or the roof before the car is put back on its wheels.</summary>
    public const float FlipDelay = 3f;

    /// <summary>Slower than this (km/h) a car on its side counts as stuck there.</summary>
    public const float FlipSpeed = 5f;

    bool armNitrousReport = true;

    /// <summary>Raised after the car was put back on its wheels (by the game's handler or by the kit).</summary>
    public event Action<CarController>? Recovered;

    /// <summary>The car's roll angle, degrees 0..360 (engine Euler angle about the forward axis).</summary>
    public float RollAngle => MathUtil.ToEuler(Transform.Rotation).Z;

    /// <summary>The car lies on its side or roof: roll strictly between 60 and 300 degrees.</summary>
    public bool IsOverturned
    {
        get
        {
            float roll = RollAngle;
            return roll > 60f && roll < 300f;
        }
    }

    void StepNitrous(float dt)
    {
        if (IsBoosting)
        {
            NoS = MathF.Max(0f, NoS - 100f / tuning.NitrousSeconds * dt);
            if (NoS <= 0f) IsBoosting = false;
        }
        if (NoS > NitrousEmptyLevel)
        {
            armNitrousReport = true;
            return;
        }
        if (!armNitrousReport) return;
        // Once per drain-out: the HUD greys its nitrous button out.
        armNitrousReport = false;
        var hud = Engine.FindWithTag("ingamegui");
        hud?.SendMessage("Make_NOS_Interactable_False", null, SendMessageOptions.DontRequireReceiver);
    }

    void StepFlipRecovery(float dt)
    {
        bool stuck = autoReset && body != null && !body.IsKinematic && MathF.Abs(speed) < FlipSpeed && IsOverturned;
        if (!stuck)
        {
            resetTime = 0f;
            return;
        }
        resetTime += dt;
        if (resetTime > FlipDelay) RecoverFromFlip();
    }

    /// <summary>
    /// Puts the car back on its wheels: through the car's own <c>Reset_In_Middle</c> when a component of the car
    /// answers it (the game places the car at its last waypoint), otherwise upright 3 m above where it lies,
    /// keeping its heading. The car comes to rest either way and the timer starts again.
    /// </summary>
    public void RecoverFromFlip()
    {
        if (GameObject.HasReceiver("Reset_In_Middle"))
        {
            GameObject.TrySendMessage("Reset_In_Middle");
        }
        else
        {
            var t = Transform;
            float yaw = MathUtil.ToEuler(t.Rotation).Y;
            t.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
            t.Position += new Vector3(0f, 3f, 0f);
        }
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        dynamics.ResetState();
        resetTime = 0f;
        lastPosition = Transform.Position;
        Recovered?.Invoke(this);
    }
}
