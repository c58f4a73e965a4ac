using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.effects;
using Velmora.Game.race;

namespace Velmora.Game.Content.Props;

/// <summary>
/// A burst of glowing bits where the player's car takes a pick-up. It has no collider, flies on its own (cosmetic
/// random directions) and removes itself after a second.
/// </summary>
public static class Sparkle
{
    public const int Bits = 10;

    static readonly Lazy<Mesh> bit = new(() => Mesh.Box(0.18f));

    public static readonly Template Burst = new("sparkle", e =>
    {
        var root = new GameObject(e, "Sparkle");
        root.AddComponent<destroy_after>(d => d.destroy_time = 1);
        for (int i = 0; i < Bits; i++)
        {
            var o = new GameObject(e, "Bit " + i);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = bit.Value; r.SharedMaterial = ContentMaterials.Glow; });
            o.AddComponent<sparkle_bit>();
        }
        return root;
    });
}

/// <summary>One bit of a sparkle: shoots out, falls and shrinks away.</summary>
public sealed class sparkle_bit : Component
{
    Vector3 velocity;
    float age;

    protected override void Start()
    {
        var rng = Engine.CosmeticRandom;
        float yaw = rng.Range(0f, MathF.Tau);
        velocity = new Vector3(MathF.Cos(yaw) * rng.Range(2f, 5f), rng.Range(3f, 7f), MathF.Sin(yaw) * rng.Range(2f, 5f));
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        age += dt;
        velocity += new Vector3(0f, -12f * dt, 0f);
        Transform.LocalPosition += velocity * dt;
        Transform.LocalScale = new Vector3(MathF.Max(0f, 1f - age));
    }
}

/// <summary>Leaves a sparkle where the player's car takes the pick-up it sits on.</summary>
public sealed class pickup_sparkle : Component
{
    bool done;

    protected override void OnTriggerEnter(Collider other)
    {
        if (done) return;
        var s = other.GameObject.GetComponent<CarStatus>() ?? other.AttachedRigidbody?.GameObject.GetComponent<CarStatus>();
        if (s == null || !s._is_Player_Car) return;
        done = true;
        Engine.Instantiate(Sparkle.Burst, Transform.Position + new Vector3(0f, 0.5f, 0f), Quaternion.Identity, null);
    }
}
