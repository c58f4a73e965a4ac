/*
 * Drives components through Awake, OnEnable, Start, the frame steps, OnDisable and OnDestroy, with
 * flags on components and objects recording what has already run. The end of a build, SetActive
 * and reparenting lead to RefreshActivation, which walks the subtree when the state really
 * changes. Wake enters a component in the frame-step lists, CallEnable queues its Start, and
 * RunStarts marks it started, which the frame steps require. Destruction requests wait in two
 * queues for FlushDestroyed, and Compact then drops dead entries from the lists. Exceptions thrown
 * by component steps are logged, except OutOfMemoryException, so the other components still run.
 */
namespace Velmora.Engine;

/// <summary>
/// Runs the lifecycle steps of components: creation, enabling, start, the frame steps and destruction.
/// One explicit state machine: OnEnable and OnDisable fire only when a component really flips.
/// </summary>
public sealed class Lifecycle
{
    readonly GameEngine engine;
    /// <summary>
    /// Filled by Wake in waking order, which is also the calling order. Disabling does not remove
    /// an entry; the frame steps skip it instead.
    /// </summary>
    readonly List<Component> updaters = new(256);
    readonly List<Component> lateUpdaters = new(64);
    readonly List<Component> fixedUpdaters = new(64);
    readonly List<Component> startQueue = new(64);
    /// <summary>
    /// Working copy of startQueue, so that a Start can queue further components while the batch is
    /// being walked.
    /// </summary>
    readonly List<Component> startBatch = new(64);
    readonly List<GameObject> destroyQueue = new(16);
    readonly List<Component> componentDestroyQueue = new(4);
    readonly List<GameObject> builtObjects = new(64);
    int buildDepth;
    /// <summary>
    /// Set when something was destroyed and the lists may still hold dead components; Compact
    /// clears it.
    /// </summary>
    bool listsDirty;

    static readonly Predicate<Component> IsDestroyedPredicate = static c => c.destroyed;

    internal Lifecycle(GameEngine engine) => this.engine = engine;

    public bool IsBuildingNow => buildDepth > 0;

    // ---- Building: objects made in a batch wake up together ----

    /// <summary>
    /// Starts a batch (a scene or a template being built): objects created inside it stay asleep until
    /// <see cref="EndBuild"/>, which runs every creation step of the batch before any after-creation step.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        // Only the outermost call wakes the batch. With two nested builds, the first EndBuild
        // lowers the depth from 2 to 1 and returns.
        if (--buildDepth > 0) return;
        // Copied and cleared first, because the steps run below may open a build of their own and
        // fill the list again.
        var batch = builtObjects.ToArray();
        builtObjects.Clear();
        // Cleared for the whole batch before any object wakes, since Activate passes over children
        // that are still marked as building.
        foreach (var o in batch) o.building = false;
        // Batch order does not matter for parents and children. A child met first finds its parent
        // inactive and stays asleep until the parent's activation reaches it; one met later is
        // already active and returns at once.
        foreach (var o in batch)
            if (!o.destroyed) RefreshActivation(o);
    }

    internal void OnObjectCreated(GameObject o)
    {
        if (buildDepth > 0)
        {
            o.building = true;
            o.activeInHierarchy = false;
            builtObjects.Add(o);
        }
        else
        {
            // A new object is a root without components, so its own flag decides and there is
            // nothing to wake.
            o.activeInHierarchy = o.ActiveSelf;
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var o = c.GameObject;
        // A component skipped here is not lost: Activate wakes whatever has not been awoken when
        // the object becomes active.
        if (o.building || !o.activeInHierarchy) return;
        Wake(c);
        // Enabled is read after Awake, so a component that switches itself off there gets no
        // OnEnable.
        if (c.Enabled) CallEnable(c);
    }

    // ---- Activation ----

    internal void RefreshActivation(GameObject o)
    {
        bool desired = o.ActiveSelf && !o.building && !o.destroyed && o.ParentActiveInHierarchy;
        // This comparison makes repeated calls harmless: steps run only when the cached state
        // differs from the wanted one.
        if (desired == o.activeInHierarchy) return;
        if (desired) Activate(o);
        else Deactivate(o);
    }

    void Activate(GameObject o)
    {
        // Set before any step runs, so a component added by an Awake wakes immediately. The loop
        // then reaches it with awoken set and does not wake it twice.
        o.activeInHierarchy = true;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (!c.awoken) Wake(c);
            // Awake may have deactivated the object again.
            if (!o.activeInHierarchy) return;
            if (c.Enabled && !c.enableCalled) CallEnable(c);
            // So may an enable step.
            if (!o.activeInHierarchy) return;
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child switched off by its own flag stays asleep along with its subtree, even
            // though its parent is now active.
            if (child.ActiveSelf && !child.building && !child.activeInHierarchy && !child.destroyed) Activate(child);
            if (!o.activeInHierarchy) return;
        }
    }

    void Deactivate(GameObject o)
    {
        o.activeInHierarchy = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Only components that had their enable step get a disable step, which keeps the two
            // paired.
            if (c.enableCalled) CallDisable(c);
        }
        engine.Scheduler.StopAllOnObject(o);
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.activeInHierarchy) Deactivate(child);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        bool shouldRun = c.Enabled && c.GameObject.activeInHierarchy && !c.destroyed;
        if (shouldRun && !c.enableCalled) CallEnable(c);
        else if (!shouldRun && c.enableCalled) CallDisable(c);
    }

    void Wake(Component c)
    {
        // Set before the call, so an activation triggered from inside Awake does not run Awake
        // again, nor does one that follows a throwing Awake.
        c.awoken = true;
        if (c.typeInfo.HasUpdate) updaters.Add(c);
        if (c.typeInfo.HasLateUpdate) lateUpdaters.Add(c);
        if (c.typeInfo.HasFixedUpdate) fixedUpdaters.Add(c);
        Call(c, "Awake", static x => x.InvokeAwake());
    }

    void CallEnable(Component c)
    {
        // Set before OnEnable runs, so a component that disables itself there is seen as enabled
        // and gets its OnDisable.
        c.enableCalled = true;
        Call(c, "OnEnable", static x => x.InvokeOnEnable());
        // Start runs once in a component's life. The startQueued flag prevents a second entry when
        // it is disabled and enabled again before RunStarts.
        if (!c.started && !c.startQueued && !c.destroyed)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    void CallDisable(Component c)
    {
        c.enableCalled = false;
        Call(c, "OnDisable", static x => x.InvokeOnDisable());
    }

    static void Call(Component c, string step, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(Describe(c, step), e); }
    }

    static string Describe(Component c, string step) => "'" + c.GameObject.Name + "' " + c.GetType().Name + "." + step;

    // ---- Frame steps ----

    /// <summary>Runs Start for every component that is about to run its first frame step.</summary>
    internal void RunStarts()
    {
        // Starts may create components that start in the same pass.
        for (int guard = 0; guard < 16 && startQueue.Count > 0; guard++)
        {
            // Each pass takes the current queue as one batch, and Starts queued meanwhile go to
            // the next pass. After 16 passes the remainder waits for the next call, so components
            // that keep creating others cannot loop forever.
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                if (c.destroyed || c.started) { c.startQueued = false; continue; }
                if (!c.IsActiveAndEnabled) { c.startQueued = false; continue; } // queued again on the next enable
                c.startQueued = false;
                // Marked before the call, so a Start that throws is not tried again, and the
                // component goes on to receive frame steps.
                c.started = true;
                try { c.InvokeStart(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(Describe(c, "Start"), e); }
            }
        }
        startBatch.Clear();
    }

    internal void RunUpdate()
    {
        // The count is taken once, so components woken during this pass are appended beyond it and
        // wait for the next pass.
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            // The started check holds back a component that is enabled but whose Start has not run
            // yet.
            if (!c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(Describe(c, "Update"), e); }
        }
    }

    internal void RunLateUpdate()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (!c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
            try { c.InvokeLateUpdate(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(Describe(c, "LateUpdate"), e); }
        }
    }

    internal void RunFixedUpdate()
    {
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = fixedUpdaters[i];
            if (!c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
            try { c.InvokeFixedUpdate(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(Describe(c, "FixedUpdate"), e); }
        }
    }

    // ---- Destruction (deferred to the end of the frame) ----

    internal void QueueDestroy(GameObject o)
    {
        // Repeated requests in one frame queue the object once.
        if (o.destroyQueued || o.destroyed) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.destroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys what was queued this frame. Returns true when anything went.</summary>
    internal bool FlushDestroyed()
    {
        // The dirty flag matters even with empty queues: a direct DestroyNow leaves dead entries
        // behind, and this call then compacts them and returns true.
        if (destroyQueue.Count == 0 && componentDestroyQueue.Count == 0 && !listsDirty) return false;
        for (int guard = 0; guard < 8 && (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0); guard++)
        {
            if (componentDestroyQueue.Count > 0)
            {
                // Copied because disable and destroy steps may queue more. Such requests are
                // handled in a later round, up to 8 in all, and what remains stays queued for the
                // next flush.
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
        Compact();
        return true;
    }

    /// <summary>Destroys an object and its children now instead of at the end of the frame.</summary>
    public void DestroyImmediate(GameObject o)
    {
        DestroyNow(o);
        Compact();
    }

    /// <summary>Destroys an object and its children at once (scene unloads and the end-of-frame pass).</summary>
    internal void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        // Children first see their disable step as part of the parent's deactivation.
        if (o.activeInHierarchy) Deactivate(o);
        // The order matters: the whole subtree has had its disable steps before the first
        // OnDestroy, and the object is detached only afterwards, so OnDestroy can still reach the
        // parent.
        DestroyTree(o);
        o.Transform.DetachForDestroy();
        o.scene?.RemoveRoot(o);
        listsDirty = true;
    }

    /// <summary>
    /// Marks on the way down and calls on the way up. For a parent P with a child C, both are
    /// marked destroyed first, then C's components get OnDestroy, then P's.
    /// </summary>
    void DestroyTree(GameObject o)
    {
        o.destroyed = true;
        o.destroyQueued = true;
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.destroyed = true;
            engine.Scheduler.Forget(c);
            // A component that never woke, for example on an object that was never active, gets no
            // OnDestroy.
            if (c.awoken) Call(c, "OnDestroy", static x => x.InvokeOnDestroy());
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enableCalled) CallDisable(c);
        c.destroyed = true;
        engine.Scheduler.Forget(c);
        if (c.awoken) Call(c, "OnDestroy", static x => x.InvokeOnDestroy());
        // The object lives on, so the component must leave its list here; DestroyTree leaves the
        // list alone because the whole object goes.
        c.GameObject.components.Remove(c);
        listsDirty = true;
    }

    /// <summary>
    /// Removes dead entries in one sweep per list, however many components went, and keeps the
    /// calling order of the rest.
    /// </summary>
    void Compact()
    {
        if (!listsDirty) return;
        updaters.RemoveAll(IsDestroyedPredicate);
        lateUpdaters.RemoveAll(IsDestroyedPredicate);
        fixedUpdaters.RemoveAll(IsDestroyedPredicate);
        startQueue.RemoveAll(IsDestroyedPredicate);
        listsDirty = false;
    }

    internal int UpdaterCount => updaters.Count;
}
