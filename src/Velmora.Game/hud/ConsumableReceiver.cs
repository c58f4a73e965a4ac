using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>
/// What the consumables do in a driving level, on the object tagged "Player" (which follows the player's car so
/// scenery that looks at the player looks at the car): the medic kit puts the car back on the road at the last
/// waypoint, the air strike gives a short burst of speed, and a grenade knocks the speed out of the opponents
/// close by. Each use also shows a short line on the HUD.
/// </summary>
public sealed class ConsumableReceiver : Component
{
    /// <summary>Seconds of the air-strike boost and its push (m/s² along the car's heading).</summary>
    public float boostSeconds = 2f, boostAcceleration = 9f;
    /// <summary>Opponents within this distance lose most of their speed to a grenade.</summary>
    public float grenadeRange = 60f, grenadeSpeedLeft = 0.35f;

    float boostLeft;
    GameObject? car;
    long lookedUpAt = -1000;

    public bool Boosting => boostLeft > 0f;

    GameObject? Car()
    {
        // Looked up again at most twice a second while there is no car (after the level end there is none).
        if (!car.IsAlive() && Engine.Time.FrameCount - lookedUpAt >= 30)
        {
            lookedUpAt = Engine.Time.FrameCount;
            car = RaceScene.PlayerCar(Engine);
        }
        return car.IsAlive() ? car : null;
    }

    protected override void LateUpdate()
    {
        var c = Car();
        if (c != null) Transform.Position = c.Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (boostLeft <= 0f) return;
        boostLeft -= Engine.Time.DeltaTime;
        var rb = Car()?.GetComponent<Rigidbody>();
        if (rb == null || rb.IsKinematic) return;
        var forward = Vector3.Transform(Vector3.UnitZ, rb.Transform.Rotation);
        rb.AddForce(forward * boostAcceleration, ForceMode.Acceleration);
    }

    /// <summary>Back on the road: upright above the last waypoint the car passed, at rest.</summary>
    public void use_medic_kit()
    {
        var c = Car();
        var status = c?.GetComponent<CarStatus>();
        if (status == null) return;
        status.Reset_In_Middle();
        var rb = c!.GetComponent<Rigidbody>();
        if (rb != null && !rb.IsKinematic)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Toast("MEDIC KIT: BACK ON THE ROAD");
    }

    public void use_air_strike()
    {
        boostLeft = boostSeconds;
        Toast("AIR STRIKE: SPEED BOOST");
    }

    public void Grenade()
    {
        var c = Car();
        if (c == null) return;
        int hit = 0;
        foreach (var o in Engine.FindAllWithTag(GameTags.Car))
        {
            var s = o.GetComponent<CarStatus>();
            if (s == null || !s._is_AI_Car) continue;
            if (Vector3.Distance(o.Transform.Position, c.Transform.Position) > grenadeRange) continue;
            var rb = o.GetComponent<Rigidbody>();
            if (rb != null && !rb.IsKinematic) rb.Velocity *= grenadeSpeedLeft;
            hit++;
        }
        Toast(hit > 0 ? "GRENADE: RIVALS SLOWED" : "GRENADE: NO RIVAL IN RANGE");
    }

    /// <summary>The missing-consumable signal; no effect beyond the line on the HUD.</summary>
    public void CrossHairOff() => Toast("NONE LEFT");

    void Toast(string text) => Engine.FindWithTag(GameTags.InGameGui)?.GetComponent<HudDisplay>()?.ShowToast(text);
}
