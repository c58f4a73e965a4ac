using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>A shape on an object that takes part in physics: solid, or a trigger that only reports overlaps.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter, stay and exit and never pushes.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }
}

/// <summary>What a solid contact reports to the components of both objects.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, float impulse)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Impulse = impulse;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Impulse { get; }
}
