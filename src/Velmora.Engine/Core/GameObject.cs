/*
 * Holds the state of scene objects and their tree-wide operations, and leaves wake-up, disabling
 * and destruction to the engine's Lifecycle. The constructor makes the transform, registers the
 * object as a root of a scene and then reports it to the lifecycle, which sets activeInHierarchy.
 * Adding a component attaches it, resolves its type info, stores it and reports it, in that order.
 * Later changes of activeSelf or the parent call RefreshActivation, which compares the wanted
 * state with the cached flag and runs the needed steps. Lookups and messages walk the component
 * list and the transform's children, and pass over destroyed components.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>An object in a scene: a name, a tag, a layer, a transform and a list of components.</summary>
public sealed class GameObject
{
    readonly GameEngine engine;
    internal readonly List<Component> components = new(4);
    string tag = "Untagged";
    int layer;
    bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the parent's state. Lifecycle writes it while it
    /// walks the tree, and children read their parent's copy, so a parent must be updated before
    /// its children.
    /// </summary>
    internal bool activeInHierarchy;
    internal bool destroyQueued;
    internal bool destroyed;
    internal bool persistent;
    /// <summary>
    /// Set while the object belongs to an open build batch. RefreshActivation treats such an object
    /// as inactive, so SetActive(true) during the build wakes nothing.
    /// </summary>
    internal bool building;
    internal Scene? scene;

    public string Name { get; set; }
    public Transform Transform { get; }
    public GameEngine Engine => engine;
    public Scene? Scene => scene;
    /// <summary>True once the object is gone (destruction happens at the end of the frame it was asked for).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destruction has been asked for and happens at the end of this frame.</summary>
    public bool IsDestroyQueued => destroyQueued;

    /// <summary>Creates an object in the scene being built, or else in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(GameEngine.Current, name) { }

    public GameObject(GameEngine engine, string name)
    {
        this.engine = engine;
        Name = name;
        Transform = new Transform(this);
        var target = engine.Scenes.SceneForNewObjects;
        scene = target;
        target.AddRoot(this);
        // Reported last, when the object has its transform and scene. It has no components yet, so
        // outside a build it becomes active without running any step.
        engine.Lifecycle.OnObjectCreated(this);
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (!engine.Tags.IsDeclared(value))
            {
                Log.Error("Tag '" + value + "' is not declared (object '" + Name + "')");
                return;
            }
            tag = value;
        }
    }

    public bool CompareTag(string other)
    {
        // A match returns before the declaration check, so only a failed comparison can lead to a
        // warning about an undeclared tag.
        if (tag == other) return true;
        engine.Tags.WarnIfUndeclared(other, "CompareTag");
        return false;
    }

    /// <summary>Layer number 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // A rejected value such as -1 or 32 leaves the previous layer in place.
            if (value < 0 || value > 31) { Log.Error("Layer " + value + " out of range on '" + Name + "'"); return; }
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>
    /// Changes only this object's own flag and lets the lifecycle work out the effect on the
    /// subtree. Under an inactive parent, SetActive(true) runs no step now; the object wakes when
    /// the parent is activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        engine.Lifecycle.RefreshActivation(this);
    }

    internal bool ParentActiveInHierarchy => Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy;

    /// <summary>Keeps this object (a root object) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Transform.Parent != null)
        {
            // Made a root first, because MoveToScene changes the root lists only for an object
            // without a parent.
            Transform.SetParent(null);
        }
        persistent = true;
        MoveToScene(engine.Scenes.PersistentScene);
    }

    /// <summary>
    /// Moves the whole subtree: the top object changes root lists, while its descendants only get a
    /// new scene reference. The early return also skips the children, so they are taken to be in
    /// the same scene as their parent.
    /// </summary>
    internal void MoveToScene(Scene? target)
    {
        if (scene == target) return;
        bool isRoot = Transform.Parent == null;
        if (isRoot) scene?.RemoveRoot(this);
        scene = target;
        if (isRoot) target?.AddRoot(this);
        foreach (var c in Transform.children) c.GameObject.MoveToScene(target);
    }

    /// <summary>
    /// Moving between two active parents leaves the wanted state unchanged and runs no step; moving
    /// under an inactive parent disables the subtree.
    /// </summary>
    internal void OnParentChanged() => engine.Lifecycle.RefreshActivation(this);

    // ---- Components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>
    /// On an active object outside a build, Awake runs inside this call, and OnEnable too if the
    /// component is enabled; Start waits for RunStarts. The type info must be set before
    /// OnComponentAdded, because waking reads it to choose the frame-step lists.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("Object '" + Name + "' is destroyed");
        c.Attach(this);
        c.typeInfo = ComponentTypeInfo.Of(c.GetType());
        components.Add(c);
        engine.Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component and sets its fields before its first lifecycle step runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        c.typeInfo = ComponentTypeInfo.Of(typeof(T));
        // Runs after Attach, so the callback can reach the object, but before the component is
        // listed, so GetComponent does not find it yet. If the callback throws, the component is
        // never listed or woken.
        configure(c);
        components.Add(c);
        engine.Lifecycle.OnComponentAdded(c);
        return c;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        // The list is in order of addition, so the earliest match wins. T may be an interface,
        // since the test is a plain type check.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: this object, then the whole subtree of the first child before the
    /// second child. Without includeInactive, an inactive object ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to the caller's list, so one list serves the whole recursion and parents come before
    /// their children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not check activity, so an inactive ancestor can
        // supply the result.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- Messages ----

    /// <summary>Calls the named method on every component of this object that has it.</summary>
    public void SendMessage(string method, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Deliver(method, argument);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Log.Error("SendMessage " + method + " has no receiver on '" + Name + "'");
    }

    /// <summary>Like <see cref="SendMessage"/> without requiring a receiver; returns whether anybody answered.</summary>
    public bool TrySendMessage(string method, object? argument = null) => Deliver(method, argument);

    /// <summary>Whether an active component of this object has a method of that name.</summary>
    public bool HasReceiver(string method)
    {
        // Applies the same filters as Deliver, so an inactive object reports no receiver even if
        // its components have the method.
        if (!ActiveInHierarchy) return false;
        foreach (var c in components)
            if (!c.destroyed && MessageCache.Get(c.GetType(), method) != null) return true;
        return false;
    }

    /// <summary>Calls the named method on this object and on all its active descendants.</summary>
    public void BroadcastMessage(string method, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = BroadcastInner(method, argument);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Log.Error("BroadcastMessage " + method + " has no receiver under '" + Name + "'");
    }

    bool BroadcastInner(string method, object? argument)
    {
        bool received = Deliver(method, argument);
        // The non-short-circuit |= keeps calling the remaining children after one has answered.
        // The count is read again on each turn, so children appended by a handler are reached too.
        for (int i = 0; i < Transform.children.Count; i++)
            received |= Transform.children[i].GameObject.BroadcastInner(method, argument);
        return received;
    }

    bool Deliver(string method, object? argument)
    {
        if (!ActiveInHierarchy) return false;
        bool received = false;
        // An index loop, because a handler may add components; a foreach would throw once the list
        // changed.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var target = MessageCache.Get(c.GetType(), method);
            if (target == null) continue;
            // Set before the call, so a handler that throws still counts as a receiver, and the
            // logged exception does not keep the message from the next component.
            received = true;
            try { target.Invoke(c, argument); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception("'" + Name + "' " + c.GetType().Name + "." + method, e); }
        }
        return received;
    }

    // ---- Finding and spawning (shortcuts to the engine) ----

    public static GameObject? Find(string nameOrPath) => GameEngine.Current.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => GameEngine.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameEngine.Current.FindAllWithTag(tag);

    /// <summary>
    /// Goes through the object's own engine rather than GameEngine.Current; a null reference does
    /// nothing.
    /// </summary>
    public static void Destroy(GameObject? obj) => obj?.engine.Destroy(obj);
    public static void Destroy(Component? c) { if (c != null) c.GameObject.Engine.Destroy(c); }

    /// <summary>The path of this object from its scene root, names joined by '/'.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public override string ToString() => Name;

    /// <summary>
    /// Sets the flag without refreshing activation, so activeInHierarchy stays as it was until
    /// something calls RefreshActivation, as EndBuild does for a batch.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    public Vector3 Position => Transform.Position;
}

public static class ObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? o) => o != null && !o.IsDestroyed;
    /// <summary>
    /// A component also counts as gone when its object is destroyed, even if its own flag is not
    /// set yet.
    /// </summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed;
}
