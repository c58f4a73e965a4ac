using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Environments;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// What a car wears for the race it is in, set once at its start: the driver number on both plates (its place in
/// the level's line-up: the player's car 1, the opponents 2, 3… in the level's order, from
/// <see cref="CarStatus.car_Id"/>; <see cref="number"/> overrides it) and the head lamps, on in the environments
/// played at dusk.
/// </summary>
public sealed class CarDress : Component
{
    /// <summary>A number to wear instead of the one from the line-up (negative: from the line-up).</summary>
    public int number = -1;

    public MeshRenderer? frontPlate;
    public MeshRenderer? rearPlate;

    /// <summary>The number on the plates once the car has started.</summary>
    public int Number { get; private set; } = -1;

    /// <summary>
    /// True where the race is run at dusk: the cars drive with their head lamps on. That is the look of the dusk
    /// canyon, on its own circuit and on the career track that wears it.
    /// </summary>
    public static bool HeadlightsIn(EnvironmentDef? def) => def != null && def.Look == EnvironmentDefs.Canyon.Look;

    /// <summary>The environment shown in this scene (the one whose static looks are active), or null.</summary>
    public static EnvironmentDef? ShownEnvironment(GameEngine e)
    {
        foreach (var looks in e.FindObjectsOfType<StaticLooks>())
            if (looks.IsActiveAndEnabled && looks.Def != null) return looks.Def;
        return null;
    }

    protected override void Start()
    {
        var status = GetComponent<CarStatus>();
        Number = NumberPlates.Fold(number >= 0 ? number : (status?.car_Id ?? 0) + 1);
        var plate = NumberPlates.For(Number);
        if (frontPlate != null) frontPlate.SharedMaterial = plate;
        if (rearPlate != null) rearPlate.SharedMaterial = plate;
        var lights = GetComponent<CarLights>();
        if (lights != null) lights.headlights = HeadlightsIn(ShownEnvironment(Engine));
    }
}
