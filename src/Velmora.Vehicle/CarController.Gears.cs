using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Vehicle;

// Pedals, gears, the automatic box and the revs.
public partial class CarController
{
    const float StandstillSpeed = 0.6f;      // m/s: slower than this counts as stopped for the reverse switch
    const float ReverseSwitchDelay = 0.25f;  // s of brake at a standstill before the box picks reverse

    float reverseTimer;
    int shiftSerial;
    bool shifting;
    float lastDrivePedal;

    /// <summary>A gear change is under way (drive is cut).</summary>
    public bool IsShifting => shifting;

    /// <summary>Forward gears of this car.</summary>
    public int ForwardGears => tuning.ForwardGears;

    /// <summary>Top of the speed range of a forward gear, m/s.</summary>
    public float GearTopSpeed(int gear)
    {
        int n = tuning.ForwardGears;
        int g = Math.Clamp(gear, 0, n - 1);
        return tuning.TopSpeed * (g + 1) / n;
    }

    /// <summary>
    /// Changes gear (started by name as the routine "ChangeGear" with the gear number): the gear is in from the
    /// next frame and the drive is cut for the tuning's shift time. A later change overrides one still under way.
    /// </summary>
    public IEnumerator ChangeGear(int gear)
    {
        int serial = ++shiftSerial;
        int target = Math.Clamp(gear, -1, Math.Max(0, tuning.ForwardGears - 1));
        if (target != gear) Log.Warning("Car '" + Name + "' has no gear " + gear + "; using " + target);
        pendingGear = target;
        shifting = true;
        shiftTimer = tuning.ShiftTime;
        // The clutch is out now; the new gear is in from the next frame; the drive comes back when the shift time is up.
        yield return null;
        if (serial != shiftSerial) yield break;
        currentGear = target;
    }

    /// <summary>Starts a gear change unless that gear is already in or on its way.</summary>
    void SelectGear(int gear)
    {
        if (shifting ? pendingGear == gear : currentGear == gear) return;
        StartCoroutine(ChangeGear(gear));
    }

    int pendingGear;
    float shiftTimer;

    /// <summary>The shift is over once its time is up and the gear is in.</summary>
    void TickShift(float dt)
    {
        if (!shifting) return;
        shiftTimer -= dt;
        if (shiftTimer <= 0f && currentGear == pendingGear) shifting = false;
    }

    /// <summary>Turns the pedals into a drive force and brakes for the tyres, and runs the automatic box.</summary>
    DriveCommand Driveline(float dt, in BodyState state)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, state.Rotation);
        float v = Vector3.Dot(state.Velocity, fwd);
        float throttle = Clamp01(throttleInput), brake = Clamp01(brakeInput);
        float handbrake = EffectiveHandbrake;
        float drivePedal, brakePedal;
        bool direct = driver == CarDriver.AI || (driver == CarDriver.Player && Engine.Scenario.Autopilot);

        if (direct)
        {
            // The AI and the autopilot say which way they want to go.
            bool inReverse = currentGear < 0 || (shifting && pendingGear < 0);
            if (reverseRequest != inReverse)
            {
                // The wrong way for now: brake to a stop, then change direction.
                drivePedal = 0f;
                brakePedal = MathF.Max(brake, throttle);
                if (reverseRequest && v < StandstillSpeed) SelectGear(-1);
                else if (!reverseRequest && v > -StandstillSpeed) SelectGear(0);
            }
            else
            {
                drivePedal = throttle;
                brakePedal = brake;
            }
        }
        else if (semiAutomaticGear)
        {
            // The gear lever picks the direction; the brake only brakes.
            drivePedal = throttle;
            brakePedal = brake;
        }
        else if (currentGear >= 0)
        {
            // Automatic: holding the brake at a standstill engages reverse.
            drivePedal = throttle;
            brakePedal = brake;
            if (brake > 0.1f && throttle < 0.1f && v < StandstillSpeed) reverseTimer += dt; else reverseTimer = 0f;
            if (reverseTimer >= ReverseSwitchDelay && !NGear) { reverseTimer = 0f; SelectGear(-1); }
        }
        else
        {
            // In reverse the pedals swap: the brake pedal backs up, the throttle brakes and then drives away.
            drivePedal = brake;
            brakePedal = throttle;
            if (throttle > 0.1f && brake < 0.1f && v > -StandstillSpeed) reverseTimer += dt; else reverseTimer = 0f;
            if (reverseTimer >= ReverseSwitchDelay * 0.5f) { reverseTimer = 0f; SelectGear(0); }
        }

        bool reverse = currentGear < 0;
        if (!semiAutomaticGear || currentGear >= 0) AutoShift(v, drivePedal);

        bool canDrive = engineRunning && fuelInput > 0f && !NGear;
        IsBoosting = canDrive && !reverse && boostInput && NoS > 0f && drivePedal > 0.1f;
        float drive = 0f;
        if (canDrive)
        {
            float along = reverse ? -v : v;
            drive = dynamics.DriveForce(along, drivePedal, reverse, IsBoosting) * (reverse ? -1f : 1f);
            if (shifting) drive *= 0.3f;
        }
        // The handbrake takes most of the drive; at a standstill a full handbrake holds against all of it.
        if (handbrake >= 0.99f && MathF.Abs(v) < 1.2f) drive = 0f;
        else drive *= 1f - 0.6f * handbrake;
        // What the brake lights show: the driver's braking, not the engine's.
        BrakePedal = brakePedal;
        // Lifting off: a little engine braking.
        if (canDrive && drivePedal < 0.05f) brakePedal = MathF.Max(brakePedal, 0.03f);

        lastDrivePedal = drivePedal;
        UpdateSpeedAndRpm(dt, drivePedal);
        return new DriveCommand
        {
            Drive = drive,
            Brake = brakePedal,
            Handbrake = handbrake,
            Steer = steerInput,
            Hold = handbrake >= 0.99f || (brakePedal >= 0.5f && drivePedal < 0.05f),
        };
    }

    /// <summary>The automatic box: up near the top of a gear, down well below the previous one's.</summary>
    void AutoShift(float v, float drivePedal)
    {
        if (shifting || NGear || currentGear < 0) return;
        int n = tuning.ForwardGears;
        if (currentGear < n - 1 && v > GearTopSpeed(currentGear) * 0.96f && drivePedal > 0.05f) SelectGear(currentGear + 1);
        else if (currentGear > 0 && v < GearTopSpeed(currentGear - 1) * 0.75f) SelectGear(currentGear - 1);
        else if (currentGear >= n) SelectGear(n - 1);
    }

    /// <summary>The speed gauge and the revs: tied to the wheels in gear, free in neutral, off with the engine.</summary>
    void UpdateSpeedAndRpm(float dt, float drivePedal)
    {
        speed = dynamics.ForwardSpeed * 3.6f;
        var t = tuning;
        float target;
        if (!engineRunning || fuelInput <= 0f) target = 0f;
        else if (NGear || shifting || EffectiveHandbrake >= 0.99f || dynamics.GroundedCount == 0)
            target = t.IdleRpm + (t.MaxRpm - t.IdleRpm) * 0.85f * drivePedal;
        else
        {
            float top = currentGear < 0 ? t.ReverseTopSpeed : GearTopSpeed(currentGear);
            float share = Math.Clamp(MathF.Abs(dynamics.ForwardSpeed) / top, 0f, 1f);
            target = t.IdleRpm + (t.MaxRpm - t.IdleRpm) * share;
        }
        engineRPM = MoveTowards(engineRPM, target, (target > engineRPM ? 12000f : 9000f) * dt);
    }

    static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
