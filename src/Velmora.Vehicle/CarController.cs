using System.Collections;
using Velmora.Engine;

namespace Velmora.Vehicle;

/// <summary>
/// The car controller: engine, gears, nitrous, inputs and flip recovery of one car.
/// The game talks to it through the members below; how the car moves is the kit's business.
/// </summary>
public partial class CarController : Component
{
    // ---- Inputs (written each frame by the car's driver) ----
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    /// <summary>1 holds the car, 0 releases it.</summary>
    public float handbrakeInput;
    public bool boostInput;
    /// <summary>0 with the engine off.</summary>
    public float fuelInput = 1f;

    /// <summary>Who writes the inputs.</summary>
    public CarDriver driver = CarDriver.External;

    // ---- Engine and gears ----
    public bool engineRunning;
    /// <summary>Current gear: 0 first, −1 reverse, higher numbers forward gears.</summary>
    public int currentGear;
    /// <summary>Neutral: the engine turns but drives nothing.</summary>
    public bool NGear;
    /// <summary>Gears change only when asked (the gear lever sets this).</summary>
    public bool semiAutomaticGear;
    public float engineRPM;

    // ---- Nitrous ----
    /// <summary>Nitrous left, 0..100 (100 is full).</summary>
    public float NoS = 100f;

    // ---- Flip recovery ----
    public bool autoReset = true;
    /// <summary>Seconds the car has been on its side or roof; the game may set it back to 0.</summary>
    public float resetTime;

    /// <summary>Forward speed in km/h (negative when reversing).</summary>
    public float speed;

    public void StartEngine()
    {
        engineRunning = true;
        fuelInput = 1f;
    }

    /// <summary>Engine off: not running and no fuel.</summary>
    public void KillEngine()
    {
        engineRunning = false;
        fuelInput = 0f;
    }

    /// <summary>Changes gear (started by name as the routine "ChangeGear" with the gear number).</summary>
    public IEnumerator ChangeGear(int gear)
    {
        yield return null;
        currentGear = gear;
    }

    /// <summary>Shows the car sounds' holder at volume 1 and hides it at volume 0; other volumes change nothing.</summary>
    public void Pause_All_Sounds(float volume)
    {
        var holder = Engine.FindIncludingInactiveWithTag("All_Audio_Sources");
        if (holder == null) return;
        if (volume == 0f && holder.ActiveSelf) holder.SetActive(false);
        else if (volume == 1f && !holder.ActiveSelf) holder.SetActive(true);
    }
}
