/*
 * Sets up a running engine for the physics tests and supplies the objects they are built from.
 * PhysicsScene loads a scene from the caller's build code and steps it, and its static helpers
 * create floors, boxes and balls inside that code. ContactLog and FixedDriver are components the
 * tests attach to record contact callbacks or to act in each fixed step.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>An engine with a physics world and one scene built by the given code; 60 frames per second.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly GameEngine Engine;
    public readonly PhysicsWorld World;

    public PhysicsScene(Action<Scene> build, ulong seed = 1)
    {
        Engine = new GameEngine(seed: seed);
        // The world must be in place before the scene loads, since the build code creates
        // colliders and bodies for it. Tags and scene definitions are likewise set up first, and
        // LoadSceneNow comes last because it runs the build code at once.
        World = Engine.AddSystem(new PhysicsWorld());
        Engine.Tags.Declare("car", "win", "lose", "Nos_Obj", "Level_Point");
        Engine.Scenes.Register(new SceneDefinition("physics", build));
        Engine.Scenes.Register(new SceneDefinition("empty", _ => { }));
        Engine.LoadSceneNow("physics");
    }

    /// <summary>
    /// Advances by n / 60 seconds of engine time, so 30 frames are half a second.
    /// </summary>
    public void Frames(int n) => Engine.StepFrames(n);

    public void Dispose() => Engine.Dispose();

    // ---- Building blocks ----

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static GameObject Floor(string name = "Floor", float size = 100f)
    {
        var o = new GameObject(name);
        // The box is 1 m thick, so its centre lies half a metre below the top.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1, size));
        return o;
    }

    /// <summary>
    /// Without a Rigidbody the collider stays static. The size goes to the collider and the
    /// transform's scale stays at one.
    /// </summary>
    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return o;
    }

    public static (GameObject Object, Rigidbody Body) DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        // Having a Rigidbody is what makes the object move; the mass is set while the component is
        // being added.
        var rb = o.AddComponent<Rigidbody>(r => r.Mass = mass);
        return (o, rb);
    }

    public static (GameObject Object, Rigidbody Body) Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(s => s.Radius = radius);
        var rb = o.AddComponent<Rigidbody>(r => r.Mass = mass);
        return (o, rb);
    }
}

/// <summary>Writes every physics report it receives as "kind:other" lines.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Enters = new();
    /// <summary>
    /// Counts trigger stays. They also go into Lines, so a trigger test should use Count rather
    /// than compare the whole list.
    /// </summary>
    public int Stays;

    public int Count(string line) => Lines.Count(l => l == line);

    protected override void OnTriggerEnter(Collider other) => Lines.Add("enter:" + other.Name);
    protected override void OnTriggerStay(Collider other) { Stays++; Lines.Add("stay:" + other.Name); }
    protected override void OnTriggerExit(Collider other) => Lines.Add("exit:" + other.Name);

    /// <summary>
    /// Keeps the whole Collision as well, so that tests can read its point, normal and impulse
    /// afterwards.
    /// </summary>
    protected override void OnCollisionEnter(Collision c)
    {
        Enters.Add(c);
        Lines.Add("hit:" + c.GameObject.Name + ":" + c.Tag);
    }

    protected override void OnCollisionExit(Collision c) => Lines.Add("leave:" + c.GameObject.Name);
}

/// <summary>Calls the given code in each FixedUpdate.</summary>
internal sealed class FixedDriver : Component
{
    /// <summary>
    /// May be left null, in which case FixedUpdate does nothing.
    /// </summary>
    public Action<FixedDriver>? Step;
    protected override void FixedUpdate() => Step?.Invoke(this);
}
