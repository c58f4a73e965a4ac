using Velmora.Engine;

namespace Velmora.Vehicle;

/// <summary>
/// The dashboard gear lever's rule, shared by the on-screen slider, the lever keys and the autopilot: a slider
/// value 0..1 stands in position ceil(2 × value): 0 drive (first gear, neutral off, not parked), 1 park (neutral
/// on, parked), 2 reverse (reverse gear, neutral off, not parked). Every change puts the car's box in
/// semi-automatic and tells the game the park state through <see cref="VehicleHooks.ParkChanged"/>.
/// </summary>
public static class GearLever
{
    public const int Drive = 0, Park = 1, Reverse = 2;

    /// <summary>The lever position of a slider value (values outside 0..1 are clamped).</summary>
    public static int PositionOf(float value)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        return (int)MathF.Ceiling(2f * v);
    }

    /// <summary>The slider value that stands for a position.</summary>
    public static float ValueOf(int position) => Math.Clamp(position, Drive, Reverse) * 0.5f;

    /// <summary>Puts the lever of <paramref name="car"/> (may be null: then only the game hears of it) in a position.</summary>
    public static void Apply(CarController? car, int position)
    {
        if (position < Drive || position > Reverse)
        {
            Log.Warning("Gear lever position " + position + " does not exist; ignored");
            return;
        }
        if (car.IsAlive())
        {
            car!.semiAutomaticGear = true;
            switch (position)
            {
                case Drive:
                    car.NGear = false;
                    car.StartCoroutine(car.ChangeGear(0));
                    break;
                case Park:
                    car.NGear = true;
                    break;
                default:
                    car.NGear = false;
                    car.StartCoroutine(car.ChangeGear(-1));
                    break;
            }
        }
        // The hooks are the car's engine's (the running engine's when no car is given).
        var engine = car.IsAlive() ? car!.GameObject.Engine : GameEngine.Current;
        try { VehicleHooks.For(engine).ParkChanged?.Invoke(position == Park); }
        catch (Exception e) { Log.Exception("Gear lever park hook", e); }
    }
}
