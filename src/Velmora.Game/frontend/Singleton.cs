using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>
/// Holds the one instance of a component type: finds it in the scene, repairs duplicates,
/// or creates it on an object that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? instance;

    /// <summary>Forgets the instance (the process-wide reset between runs); the next use finds or makes one.</summary>
    internal static void Forget() => instance = null;

    public static T Instance
    {
        get
        {
            if (instance.IsAlive() && instance!.GameObject.Engine == GameEngine.Current) return instance;
            instance = null;
            var engine = GameEngine.Current;
            var found = engine.FindObjectsOfType<T>(includeInactive: true);
            if (found.Length == 1)
            {
                instance = found[0];
                instance.GameObject.Name = typeof(T).Name;
                return instance;
            }
            if (found.Length > 1)
            {
                Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
                foreach (var f in found) engine.Lifecycle.DestroyImmediate(f.GameObject);
            }
            var holder = new GameObject(engine, typeof(T).Name);
            instance = holder.AddComponent<T>();
            holder.DontDestroyOnLoad();
            return instance;
        }
    }
}
