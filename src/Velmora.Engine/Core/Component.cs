using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A behaviour on an object. The engine calls the lifecycle steps at fixed moments:
/// <see cref="Awake"/> once when the object is first active, <see cref="OnEnable"/> and <see cref="OnDisable"/>
/// when the component really flips between running and not, <see cref="Start"/> before its first frame step,
/// then <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="FixedUpdate"/>, and <see cref="OnDestroy"/> last.
/// </summary>
public abstract class Component
{
    GameObject? gameObject;
    bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enableCalled;   // OnEnable ran and OnDisable has not yet
    internal bool destroyed;
    internal ComponentTypeInfo typeInfo = null!;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed => destroyed;
    protected GameEngine Engine => GameObject.Engine;

    /// <summary>Whether the component runs (its object must be active in the hierarchy too).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null && awoken && !destroyed) gameObject.Engine.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject != null && gameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => gameObject = owner;

    // Lifecycle steps; override the ones you need.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Physics reports (both objects of a pair hear them).
    protected virtual void OnTriggerEnter(Physics.Collider other) { }
    protected virtual void OnTriggerStay(Physics.Collider other) { }
    protected virtual void OnTriggerExit(Physics.Collider other) { }
    protected virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected virtual void OnCollisionExit(Physics.Collision collision) { }

    // The engine's way in to the steps above.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeTriggerEnter(Physics.Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Physics.Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Physics.Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Physics.Collision collision) => OnCollisionEnter(collision);
    internal void InvokeCollisionExit(Physics.Collision collision) => OnCollisionExit(collision);

    // Lookups on the same object, its parents and children.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Messages.
    public void SendMessage(string method, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.SendMessage(method, argument, options);

    public void BroadcastMessage(string method, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.BroadcastMessage(method, argument, options);

    // Timed calls by method name.
    public void Invoke(string method, float delaySeconds) => Engine.Scheduler.Invoke(this, method, delaySeconds, -1f);
    public void InvokeRepeating(string method, float delaySeconds, float repeatSeconds) => Engine.Scheduler.Invoke(this, method, delaySeconds, repeatSeconds);
    public void CancelInvoke() => Engine.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string method) => Engine.Scheduler.CancelInvoke(this, method);
    public bool IsInvoking(string method) => Engine.Scheduler.IsInvoking(this, method);
    public bool IsInvoking() => Engine.Scheduler.IsInvoking(this, null);

    // Timed routines.
    public Routine StartCoroutine(IEnumerator routine) => Engine.Scheduler.Start(this, routine, null);

    /// <summary>Starts the routine method of this component by name, with an optional argument.</summary>
    public Routine? StartCoroutine(string method, object? argument = null)
    {
        var target = MessageCache.Get(GetType(), method);
        if (target == null || !target.ReturnsRoutine)
        {
            Log.Error("Routine '" + method + "' not found on " + GetType().Name + " of '" + GameObject.Name + "'");
            return null;
        }
        var e = target.InvokeForRoutine(this, argument);
        return e == null ? null : Engine.Scheduler.Start(this, e, method);
    }

    public void StopCoroutine(Routine? routine) { if (routine != null) Engine.Scheduler.Stop(routine); }
    public void StopCoroutine(string method) => Engine.Scheduler.StopByName(this, method);
    public void StopCoroutine(IEnumerator routine) => Engine.Scheduler.StopByEnumerator(this, routine);
    public void StopAllCoroutines() => Engine.Scheduler.StopAll(this);

    public override string ToString() => (gameObject?.Name ?? "?") + " (" + GetType().Name + ")";
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }
