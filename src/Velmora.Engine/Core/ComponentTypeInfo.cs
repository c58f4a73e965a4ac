/*
 * Records by reflection which per-frame steps a component type overrides, and caches the answer
 * per type so that the lookup is not repeated for each instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Which lifecycle steps a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
    }

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types come from assemblies the published build keeps whole.")]
    static bool Overrides(Type t, string name)
    {
        // Asks for the parameterless overload. The base definition must belong to Component, so a
        // method that merely hides the step with "new" does not count, while an override inherited
        // from an intermediate class does.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
