using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Vehicle;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// What a car model is made of, kept on the car's root: its model data and the wheel objects (front left, front
/// right, rear left, rear right) for the car controller to turn and place.
/// </summary>
public sealed class CarRig : Component
{
    public CarSpec? Spec;
    public Transform?[] Wheels = new Transform?[4];
}

/// <summary>
/// The one place where a car model's numbers meet the vehicle kit: mass and balance go to the rigidbody, the
/// handling numbers to the car controller. Everything the controller offers for tuning is set here and nowhere else.
/// </summary>
public static class CarTuning
{
    public static void Apply(CarSpec spec, Rigidbody body, CarController controller)
    {
        body.Mass = spec.Mass;
        body.Drag = 0.02f;
        body.AngularDrag = 0.3f;
        // A low centre of mass keeps the boxy bodies on their wheels in the bends.
        body.CenterOfMass = new Vector3(0f, spec.Clearance + spec.Body.Y * 0.25f, spec.AxleShift);
        // The kit's controller reads the rest of the model (power, top speed, grip, steering, brakes and the
        // wheel layout) from the CarRig on the same object until it has tuning fields of its own.
        _ = controller;
    }
}
