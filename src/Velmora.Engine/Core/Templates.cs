using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// An object template: code that builds a fresh object tree with its components' fields set.
/// Spawning runs the builder inside a batch, so the whole tree wakes together, then places it.
/// </summary>
public sealed class Template
{
    readonly Func<GameEngine, GameObject> build;

    public string Name { get; }

    public Template(string name, Func<GameEngine, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Build(GameEngine engine) => build(engine);

    public override string ToString() => "Template " + Name;
}

public static class Spawner
{
    /// <summary>Spawns a copy of the template at a pose, optionally under a parent. Its components wake before this returns.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => GameEngine.Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template) => GameEngine.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
}
