/*
 * Drives a world's objects through their lives: it orders the callbacks of a frame, keeps the
 * lists of components to call, and carries out destroys and scene loads at set points. A component
 * enters through AttachComponent, is woken by Awaken, joins the lists in RefreshComponent, gets
 * Start from RunPendingStarts and leaves through DestroyComponent. The update lists are addressed
 * by slot numbers stored in the components, so a removal writes null and Compact closes the gaps
 * after a dispatch. Requests made during a frame wait in queues, and RunFrame works off destroys
 * before it turns to loads.
 */
using System.Reflection;

namespace Marrowsteel.Engine;

/// <summary>A service the loop calls each frame; hosts and engine layers register them.</summary>
public interface IEngineSystem
{
    /// <summary>Called when the system's world ends; release everything.</summary>
    void Shutdown() { }
}

/// <summary>Called at the start of every frame, before physics steps (input polling).</summary>
public interface IFrameStartSystem : IEngineSystem
{
    void FrameStart();
}

/// <summary>Called in every physics step after the components' FixedUpdate.</summary>
public interface IFixedStepSystem : IEngineSystem
{
    void FixedStep(float dt);
}

/// <summary>Called once a frame right after its physics steps, before Update (pose interpolation for drawing).</summary>
public interface IAfterFixedStepsSystem : IEngineSystem
{
    /// <summary>
    /// Runs in frames without a physics step too, since RunFrame calls it unconditionally.
    /// </summary>
    void AfterFixedSteps();
}

/// <summary>Called after LateUpdate, before destroys (interpolation, audio listener updates).</summary>
public interface ILateFrameSystem : IEngineSystem
{
    void LateFrame();
}

/// <summary>Called by a host that draws, after the frame's logic.</summary>
public interface IDrawSystem : IEngineSystem
{
    void Draw();

    /// <summary>Lower draws first; overlays such as the UI use a high value to land on top of the 3D pass.</summary>
    int DrawOrder => 0;
}

/// <summary>
/// The engine of one <see cref="World"/>: scenes, objects, component dispatch, destroys, loads and
/// systems. Objects reach the runtime of the world they were made in; static calls reach that of the
/// current world through <see cref="Current"/>.
/// </summary>
public sealed class Runtime
{
    private readonly World world;
    private readonly Clock clock;

    /// <summary>
    /// A null entry is a hole left by a component that was disabled or destroyed. Entries keep
    /// their index while a dispatch walks the list, and updateSlot, lateSlot and fixedSlot on the
    /// component must match that index.
    /// </summary>
    private readonly List<Component?> updateList = new(256);
    private readonly List<Component?> lateList = new(64);
    private readonly List<Component?> fixedList = new(256);
    private readonly List<Component> pendingStart = new(64);
    /// <summary>
    /// Holds the batch being started, so that Start callbacks can add to pendingStart while the
    /// batch is walked.
    /// </summary>
    private readonly List<Component> startScratch = new(64);
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    private readonly List<Component> deferredAwake = new();
    /// <summary>
    /// Worked off from the front. An entry with no operation is a plain load; one with an operation
    /// takes at least two visits.
    /// </summary>
    private readonly List<(string name, AsyncOperation? op)> loadQueue = new();
    private readonly List<IEngineSystem> systems = new();
    private readonly List<IFrameStartSystem> frameStartSystems = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private readonly List<IAfterFixedStepsSystem> afterFixedSystems = new();
    private readonly List<ILateFrameSystem> lateSystems = new();
    private readonly List<IDrawSystem> drawSystems = new();
    private readonly Scene keptScene;
    /// <summary>
    /// Nesting depth of deferred builds; Awake is held back while it is above zero.
    /// </summary>
    private int deferAwakeDepth;
    private int sceneHandles;
    /// <summary>
    /// Scaled time not yet used up by physics steps, carried over from frame to frame.
    /// </summary>
    private double accumulator;
    private bool inFrame;
    /// <summary>
    /// Count of null entries in each update list, which decides when Compact is worth its cost.
    /// </summary>
    private int holesUpdate, holesLate, holesFixed;
    /// <summary>
    /// The operation at the head of loadQueue once it has been announced; null when no asynchronous
    /// load is under way.
    /// </summary>
    private AsyncOperation? activeAsync;
    private bool processingLoads;
    private int asyncWaitFrames;

    internal readonly RoutineRunner Routines;

    /// <summary>
    /// Shared by the runtimes of all worlds in the process, hence the lock in HooksOf.
    /// </summary>
    private static readonly Dictionary<Type, ComponentHooks> hookCache = new();

    internal Runtime(World world)
    {
        this.world = world;
        clock = world.Clock;
        Routines = new RoutineRunner(clock);
        // Handles count up from 1 within a runtime: this scene gets 1, the kept scene 2 and the
        // first loaded scene 3.
        ActiveScene = new Scene("Untitled", ++sceneHandles) { IsLoaded = true };
        keptScene = new Scene(SceneManager.KeptSceneName, ++sceneHandles) { IsLoaded = true };
    }

    public static Runtime Current => World.Current.Runtime;

    public World World => world;

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene => keptScene;

    /// <summary>True while the loop is running a frame.</summary>
    public bool InFrame => inFrame;

    /// <summary>Drops every object and shuts every system down; the world's end.</summary>
    internal void Shutdown()
    {
        // Objects end here, so singletons that test "== null" see them gone.
        DestroyAllObjects();
        // Systems go after the objects, so OnDestroy handlers can still reach them. The copy lets
        // a system remove itself or another while it shuts down, and a failure in one is logged
        // without holding up the rest.
        foreach (var s in systems.ToArray())
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                Platform.Log.Exception(e);
            }
        }
        systems.Clear();
        frameStartSystems.Clear();
        fixedSystems.Clear();
        afterFixedSystems.Clear();
        lateSystems.Clear();
        drawSystems.Clear();
    }

    private void DestroyAllObjects()
    {
        foreach (var scene in new[] { ActiveScene, keptScene })
        {
            // DestroyNow takes the root out of this list, so the loop walks a copy.
            foreach (var root in scene.roots.ToArray())
            {
                try
                {
                    DestroyNow(root);
                }
                catch (Exception e)
                {
                    Platform.Log.Exception(e);
                }
            }
        }
    }

    // ---- systems ----

    public void AddSystem(IEngineSystem system)
    {
        // A second registration of the same system is ignored, so it is not called twice a frame.
        // The frame loops enumerate these lists directly, so systems must be added and removed
        // outside the callback loop they belong to.
        if (systems.Contains(system))
            return;
        systems.Add(system);
        if (system is IFrameStartSystem f)
            frameStartSystems.Add(f);
        if (system is IFixedStepSystem x)
            fixedSystems.Add(x);
        if (system is IAfterFixedStepsSystem a)
            afterFixedSystems.Add(a);
        if (system is ILateFrameSystem l)
            lateSystems.Add(l);
        if (system is IDrawSystem d)
        {
            // Walks back past higher orders and inserts behind equal ones, so systems with the
            // same order draw in the order they were added: 0 added to [0, 10] lands at index 1.
            // DrawOrder is read here and not again, so a later change does not move the system.
            var at = drawSystems.Count;
            while (at > 0 && drawSystems[at - 1].DrawOrder > d.DrawOrder)
                at--;
            drawSystems.Insert(at, d);
        }
    }

    public void RemoveSystem(IEngineSystem system)
    {
        // Takes the system off the lists without calling its Shutdown; that remains the caller's
        // business.
        systems.Remove(system);
        if (system is IFrameStartSystem f)
            frameStartSystems.Remove(f);
        if (system is IFixedStepSystem x)
            fixedSystems.Remove(x);
        if (system is IAfterFixedStepsSystem a)
            afterFixedSystems.Remove(a);
        if (system is ILateFrameSystem l)
            lateSystems.Remove(l);
        if (system is IDrawSystem d)
            drawSystems.Remove(d);
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems)
            if (s is T t)
                return t;
        return null;
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame: input, physics steps, Update, routines, LateUpdate, destroys, scene loads.
    /// Drawing is the host's business, through <see cref="Draw"/>.
    /// </summary>
    public void RunFrame(float realDelta)
    {
        // A NaN, infinite or negative delta would spoil the clock for good, as it is added to
        // running totals, so it counts as a frame of no length.
        if (!float.IsFinite(realDelta) || realDelta < 0f)
            realDelta = 0f;
        // Makes static calls such as Runtime.Current reach this world from within callbacks. The
        // scope lasts until the method returns, so it covers ProcessLoads as well.
        using var scope = world.MakeCurrent();
        inFrame = true;
        try
        {
            // Real time takes the full delta, while the other clocks take the capped one. With a
            // cap of 0.1 and a time scale of 0.5, a stall of 0.5 s adds 0.5 to real time, 0.1 to
            // unscaled time and 0.05 to scaled time.
            clock.realtimeSinceStartup += realDelta;
            var unscaled = MathF.Min(realDelta, clock.MaximumDeltaTime);
            clock.unscaledDeltaTime = unscaled;
            clock.deltaTime = unscaled * clock.timeScale;
            clock.unscaledTime += unscaled;
            clock.frameCount++;
            clock.time += clock.deltaTime;
            // Moves a fifth of the way to the newest delta: from 0.010, a frame of 0.020 gives
            // 0.012.
            clock.smoothDeltaTime += (clock.deltaTime - clock.smoothDeltaTime) * 0.2f;

            foreach (var s in frameStartSystems)
                s.FrameStart();

            RunFixedSteps();
            foreach (var s in afterFixedSystems)
                s.AfterFixedSteps();

            // Components enabled since the last physics step get Start here, ahead of their first
            // Update. One enabled during Update is not started until the next frame and so misses
            // this frame's LateUpdate.
            RunPendingStarts();
            Dispatch<UpdateHook>(updateList, ref holesUpdate);
            Routines.RunFrame();
            Dispatch<LateUpdateHook>(lateList, ref holesLate);
            foreach (var s in lateSystems)
                s.LateFrame();
            Routines.RunEndOfFrame();

            // Must come before the queue is worked off: destroys that have fallen due are put into
            // it and then happen in this same frame.
            ProcessDelayedDestroys();
            ProcessDestroyQueue();
        }
        finally
        {
            // Cleared even when a system throws, since QueueDestroy and RequestLoad choose between
            // waiting and acting at once by this flag.
            inFrame = false;
        }
        // Runs outside the frame, so no update list is being walked while the old scene's objects
        // go, and destroys asked for by load handlers take effect at once.
        ProcessLoads();
    }

    public void Draw()
    {
        using var scope = world.MakeCurrent();
        foreach (var s in drawSystems)
            s.Draw();
    }

    /// <summary>How far scaled time has run past the last physics step, as a fraction of the fixed step (0..1).</summary>
    public float FixedStepFraction => clock.fixedDeltaTime > 0f ? (float)Math.Clamp(accumulator / clock.fixedDeltaTime, 0.0, 1.0) : 0f;

    /// <summary>Number of physics steps run in the last frame.</summary>
    public int LastFrameSteps { get; private set; }

    private void RunFixedSteps()
    {
        // With a step of 0.02, a delta of 0.05 and nothing carried over, two steps run and 0.01
        // stays for the next frame, which makes FixedStepFraction 0.5.
        accumulator += clock.deltaTime;
        var steps = 0;
        // The small tolerance keeps rounding from putting off a step that is due exactly now.
        while (accumulator + 1e-9 >= clock.fixedDeltaTime)
        {
            if (steps >= clock.MaxStepsPerFrame)
            {
                // Too far behind: drop the backlog rather than spiral. The frame's clock drops it too,
                // so the game slows down instead of its physics time falling behind for good.
                clock.time -= accumulator;
                // With a step of 0.02, at most 5 steps and a delta of 0.15, five steps use 0.10,
                // and the remaining 0.05 is taken off both the time and the delta, leaving a delta
                // of 0.10.
                clock.deltaTime = MathF.Max(0f, clock.deltaTime - (float)accumulator);
                accumulator = 0;
                break;
            }
            var dt = clock.fixedDeltaTime;
            accumulator -= dt;
            steps++;
            clock.fixedTime += dt;
            // Set for the span of one step and cleared in the finally block, so an exception from
            // a system cannot leave the clock in its fixed-step state.
            clock.inFixedTimeStep = true;
            try
            {
                // Repeated before each step, so a component enabled in one step has had Start
                // before its FixedUpdate in the next.
                RunPendingStarts();
                Dispatch<FixedUpdateHook>(fixedList, ref holesFixed);
                foreach (var s in fixedSystems)
                    s.FixedStep(dt);
                Routines.RunAfterFixedStep();
            }
            finally
            {
                clock.inFixedTimeStep = false;
            }
        }
        // The tolerance in the loop test can take the remainder just below zero; it must not count
        // against the next frame.
        if (accumulator < 0)
            accumulator = 0;
        LastFrameSteps = steps;
    }

    /// <summary>
    /// One per-frame callback. Each is a struct so that <see cref="Dispatch{THook}"/> is compiled once per
    /// callback with the call inlined: the loop over every updating component does no switch per component.
    /// </summary>
    private interface IHook
    {
        /// <summary>
        /// Tells Compact which slot field belongs to the list being dispatched.
        /// </summary>
        static abstract ComponentHooks Hook { get; }

        static abstract void Call(Component c);
    }

    private struct UpdateHook : IHook
    {
        public static ComponentHooks Hook => ComponentHooks.Update;

        public static void Call(Component c) => c.CallUpdate();
    }

    private struct LateUpdateHook : IHook
    {
        public static ComponentHooks Hook => ComponentHooks.LateUpdate;

        public static void Call(Component c) => c.CallLateUpdate();
    }

    private struct FixedUpdateHook : IHook
    {
        public static ComponentHooks Hook => ComponentHooks.FixedUpdate;

        public static void Call(Component c) => c.CallFixedUpdate();
    }

    private void Dispatch<THook>(List<Component?> list, ref int holes)
        where THook : struct, IHook
    {
        // The count is fixed up front, so components enabled during the pass are appended beyond
        // it and wait for the next one. Components disabled during the pass turn into null
        // entries, which leaves the indexes of the others alone.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            // "is null" and the flag: the engine-object operator is not inlined, and this runs for every component.
            if (c is null || c.destroyed || !c.started || !c.enabledCalled)
                continue;
            try
            {
                // The catch sits inside the loop, so a throwing component is logged and those
                // behind it still get their call.
                THook.Call(c);
            }
            catch (Exception e)
            {
                Platform.Log.Exception(e, c);
            }
        }
        // Compacts when more than a quarter of the list is holes, and only after the walk, since
        // it moves entries. In a list of 40, ten holes are left alone and eleven trigger it.
        if (holes > 0 && holes * 4 > list.Count)
            Compact(list, THook.Hook, ref holes);
    }

    private static void Compact(List<Component?> list, ComponentHooks hook, ref int holes)
    {
        // The write index trails the read index, so order is kept: [A, null, B] becomes [A, B].
        // The slot of B must change from 2 to 1 along with it, or a later removal would clear the
        // wrong entry.
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null)
                continue;
            list[w] = c;
            SetSlot(c, hook, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    private static void SetSlot(Component c, ComponentHooks hook, int slot)
    {
        switch (hook)
        {
            case ComponentHooks.Update:
                c.updateSlot = slot;
                break;
            case ComponentHooks.LateUpdate:
                c.lateSlot = slot;
                break;
            case ComponentHooks.FixedUpdate:
                c.fixedSlot = slot;
                break;
        }
    }

    private void RunPendingStarts()
    {
        // Repeats until nothing is pending, because a Start may create or enable further
        // components, which then start in the same call.
        while (pendingStart.Count > 0)
        {
            startScratch.Clear();
            startScratch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startScratch)
            {
                // Marks the component as no longer queued before the checks, so one skipped here
                // for being disabled can be queued again when it is next enabled.
                c.startSlot = -1;
                if (c.started || c.destroyed || !c.enabledCalled)
                    continue;
                // Set before the callback, so Start is not run again if it disables and re-enables
                // its own component.
                c.started = true;
                Call(c, Lifecycle.Start);
            }
        }
    }

    // ---- components and activation ----

    private enum Lifecycle
    {
        Awake,
        OnEnable,
        Start,
        OnDisable,
        OnDestroy,
    }

    /// <summary>Runs one lifecycle callback; a throwing component is logged and the loop goes on.</summary>
    private static void Call(Component c, Lifecycle which)
    {
        try
        {
            switch (which)
            {
                case Lifecycle.Awake:
                    c.CallAwake();
                    break;
                case Lifecycle.OnEnable:
                    c.CallOnEnable();
                    break;
                case Lifecycle.Start:
                    c.CallStart();
                    break;
                case Lifecycle.OnDisable:
                    c.CallOnDisable();
                    break;
                case Lifecycle.OnDestroy:
                    c.CallOnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, c);
        }
    }

    private static ComponentHooks HooksOf(Type t)
    {
        // Reflection runs once for each component type; later components of that type take the
        // cached flags. The lock is needed because worlds may run on different threads and share
        // the cache.
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h))
                return h;
            h = ComponentHooks.None;
            // Methods are looked up by these literal names, so renaming a callback on Component
            // means changing the string as well; otherwise the lookup finds nothing and the
            // component is left off the list without an error.
            if (Overrides(t, "Update"))
                h |= ComponentHooks.Update;
            if (Overrides(t, "LateUpdate"))
                h |= ComponentHooks.LateUpdate;
            if (Overrides(t, "FixedUpdate"))
                h |= ComponentHooks.FixedUpdate;
            if (typeof(Physics.ITriggerListener).IsAssignableFrom(t))
                h |= ComponentHooks.TriggerListener;
            if (typeof(Physics.ICollisionListener).IsAssignableFrom(t))
                h |= ComponentHooks.CollisionListener;
            hookCache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod finds the most derived parameterless version. If that is the one declared on
        // Component itself, nothing was overridden and the component need not be called.
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void AttachComponent(GameObject go, Component c)
    {
        if (go.destroyed)
            throw new InvalidOperationException("Cannot add a component to a destroyed object");
        // The owner and the hook flags have to be set before Awaken, which reads both by way of
        // RefreshComponent and AddToLists.
        c.Attach(go);
        c.hooks = HooksOf(c.GetType());
        go.components.Add(c);
        // On an inactive object the component stays unwoken; SetHierarchyActive wakes it when the
        // object first becomes active.
        if (!go.ActiveInHierarchy)
            return;
        if (deferAwakeDepth > 0)
        {
            deferredAwake.Add(c);
            return;
        }
        Awaken(c);
    }

    private void Awaken(Component c)
    {
        if (c.awoken || c.destroyed)
            return;
        // Set before the callback, so an Awake that toggles its own object does not run a second
        // time.
        c.awoken = true;
        Call(c, Lifecycle.Awake);
        // Awake may have destroyed the component or asked for it; in that case OnEnable is not
        // sent.
        if (!c.destroyed && !c.destroyQueued)
            RefreshComponent(c);
    }

    internal void BeginDeferAwake() => deferAwakeDepth++;

    internal void EndDeferAwake()
    {
        // Only the outermost build releases the list. A prefab made inside a scene builder takes
        // the depth from 2 to 1 here, and its components wait until the whole scene is built.
        if (--deferAwakeDepth > 0)
            return;
        // Objects created during the deferred build may have been deactivated since; Awaken only the active ones.
        var list = deferredAwake.ToArray();
        // Emptied before the callbacks, since an Awake may instantiate another prefab, which fills
        // and releases this list in its turn. A component listed twice is woken once, thanks to
        // the awoken flag.
        deferredAwake.Clear();
        foreach (var c in list)
            if (!c.destroyed && c.GameObject.ActiveInHierarchy)
                Awaken(c);
    }

    /// <summary>Brings a component's enabled state in line with its flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (!c.awoken)
            return;
        // The wanted state is compared with the state last announced, so calls without a change do
        // nothing and OnEnable and OnDisable alternate.
        var want = c.Enabled && c.GameObject.ActiveInHierarchy && !c.destroyed;
        if (want == c.enabledCalled)
            return;
        if (want)
        {
            // The flag and the lists are updated before the callback, so an OnEnable that disables
            // its own component finds a consistent state to undo.
            c.enabledCalled = true;
            AddToLists(c);
            Call(c, Lifecycle.OnEnable);
        }
        else
        {
            c.enabledCalled = false;
            RemoveFromLists(c);
            Call(c, Lifecycle.OnDisable);
        }
    }

    private void AddToLists(Component c)
    {
        if ((c.hooks & ComponentHooks.Update) != 0 && c.updateSlot < 0)
        {
            c.updateSlot = updateList.Count;
            updateList.Add(c);
        }
        if ((c.hooks & ComponentHooks.LateUpdate) != 0 && c.lateSlot < 0)
        {
            c.lateSlot = lateList.Count;
            lateList.Add(c);
        }
        if ((c.hooks & ComponentHooks.FixedUpdate) != 0 && c.fixedSlot < 0)
        {
            c.fixedSlot = fixedList.Count;
            fixedList.Add(c);
        }
        // Here the slot merely marks the component as queued. Disabling does not take it off
        // pendingStart, so this test keeps a component that is switched off and on again from
        // being queued twice.
        if (!c.started && c.startSlot < 0)
        {
            c.startSlot = pendingStart.Count;
            pendingStart.Add(c);
        }
    }

    private void RemoveFromLists(Component c)
    {
        if (c.updateSlot >= 0)
        {
            // Writes a hole instead of removing the entry: a dispatch may be walking this list,
            // and a removal would shift the slots of everything behind it.
            updateList[c.updateSlot] = null;
            c.updateSlot = -1;
            holesUpdate++;
        }
        if (c.lateSlot >= 0)
        {
            lateList[c.lateSlot] = null;
            c.lateSlot = -1;
            holesLate++;
        }
        if (c.fixedSlot >= 0)
        {
            fixedList[c.fixedSlot] = null;
            c.fixedSlot = -1;
            holesFixed++;
        }
    }

    /// <summary>Recomputes active-in-hierarchy below a transform and sends the enable and disable callbacks.</summary>
    internal void RefreshActive(Transform t)
    {
        var parentActive = t.Parent == null || t.Parent.GameObject.ActiveInHierarchy;
        SetHierarchyActive(t, parentActive);
    }

    private void SetHierarchyActive(Transform t, bool parentActive)
    {
        var go = t.GameObject;
        if (go.destroyed)
            return;
        // Active needs both the parents and the object's own flag: a child switched off by its own
        // flag stays inactive when its parent is switched on.
        var active = parentActive && go.ActiveSelf;
        var changed = active != go.ActiveInHierarchy;
        // Stored before the callbacks, because RefreshComponent reads it to decide between
        // enabling and disabling.
        go.ActiveInHierarchy = active;
        if (changed)
        {
            if (!active)
                Routines.StopAllOn(go);
            // Indexed with the count read afresh, because the callbacks may add components while
            // the loop runs, which would make a foreach throw.
            for (var i = 0; i < go.components.Count; i++)
            {
                var c = go.components[i];
                if (active && !c.awoken)
                {
                    if (deferAwakeDepth > 0)
                        deferredAwake.Add(c);
                    else
                        Awaken(c);
                }
                else
                {
                    RefreshComponent(c);
                }
            }
        }
        for (var i = 0; i < t.children.Count; i++)
            SetHierarchyActive(t.children[i], active);
    }

    // ---- destroy ----

    internal void QueueDestroy(EngineObject obj)
    {
        // An object relies on its transform for its place in the tree, so the transform goes only
        // together with the object.
        if (obj is Transform)
        {
            Platform.Log.Error("Destroying a transform is not allowed; destroy its object instead");
            return;
        }
        if (obj.destroyQueued)
            return;
        obj.destroyQueued = true;
        // Within a frame the destroy waits for the end, so the object stays usable by the scripts
        // that still run. Outside one there is no end of frame to wait for.
        if (inFrame)
            destroyQueue.Add(obj);
        else
            DestroyNow(obj);
    }

    /// <summary>
    /// Due times are in scaled time: a delay of 2 asked for at time 10 falls due at 12, and a time
    /// scale of 0 holds it back.
    /// </summary>
    internal void ScheduleDestroy(EngineObject obj, float delay) => delayedDestroys.Add((obj, clock.time + delay));

    private void ProcessDelayedDestroys()
    {
        // Walks backwards so RemoveAt does not skip entries. As a result, destroys that fall due
        // in the same frame are queued with the latest scheduled first.
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroys[i];
            if (obj.destroyed)
            {
                delayedDestroys.RemoveAt(i);
                continue;
            }
            if (clock.time + 1e-9 >= due)
            {
                delayedDestroys.RemoveAt(i);
                QueueDestroy(obj);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroys can queue more destroys (OnDestroy handlers); run until the queue is empty.
        for (var i = 0; i < destroyQueue.Count; i++)
            DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        // Covers objects that are gone as well as those whose destroy is under way, so a handler
        // that destroys its own object again has no effect.
        if (obj.destroyed || obj.destroying)
            return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            // Must stand before the Component case, since a transform is a component too and would
            // otherwise be destroyed on its own.
            case Transform:
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.components.Remove(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Disable the whole tree first, then destroy parents before children.
        go.destroyQueued = true;
        go.destroying = true;
        // OnDisable reaches the whole tree before the first OnDestroy, so no handler sees a partly
        // destroyed tree while it is being disabled.
        DisableTree(go.Transform);
        DestroyTree(go.Transform);
        // Unlinked last, so handlers can still look up the parent. Links inside the tree are left
        // as they are, since the whole tree goes together.
        var parent = go.Transform.Parent;
        if (parent != null)
            parent.children.Remove(go.Transform);
        else
            RemoveRoot(go);
    }

    private void DisableTree(Transform t)
    {
        var go = t.GameObject;
        if (go.ActiveInHierarchy)
        {
            // Clearing the flag makes RefreshComponent want the disabled state, which takes
            // components off the lists and sends OnDisable to those that were enabled.
            go.ActiveInHierarchy = false;
            foreach (var c in go.components.ToArray())
                RefreshComponent(c);
        }
        foreach (var child in t.children.ToArray())
            DisableTree(child);
    }

    private void DestroyTree(Transform t)
    {
        var go = t.GameObject;
        foreach (var c in go.components.ToArray())
            DestroyComponent(c);
        // Set after the object's own components and before its children, so a child's OnDestroy
        // already sees its parent object as null.
        go.destroyed = true;
        foreach (var child in t.children.ToArray())
            DestroyTree(child);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed || c.destroying)
            return;
        c.destroying = true;
        c.destroyQueued = true;
        if (c.enabledCalled)
        {
            // Reached with the flag still set mainly when a single component is destroyed; in a
            // tree destroy, DisableTree has sent OnDisable already.
            c.enabledCalled = false;
            RemoveFromLists(c);
            Call(c, Lifecycle.OnDisable);
        }
        // A component that was not woken, such as one on an object that stayed inactive, gets no
        // OnDestroy either.
        if (c.awoken)
        {
            Call(c, Lifecycle.OnDestroy);
        }
        // Repeated because an OnDestroy handler may have enabled the component again and so put it
        // back on the lists. The destroyed flag comes after the handler, which can therefore still
        // use the component as a live one.
        RemoveFromLists(c);
        c.destroyed = true;
        Routines.StopAll(c);
    }

    // ---- roots and kept objects ----

    internal void AddRoot(GameObject go)
    {
        if (!go.scene.roots.Contains(go))
            go.scene.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => go.scene.roots.Remove(go);

    internal int RootIndex(GameObject go) => go.scene.roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        var roots = go.scene.roots;
        roots.Remove(go);
        // The index is clamped against the list without the object: with three roots, an index of
        // 5 becomes 2, the last place.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void KeepAcrossLoads(GameObject root)
    {
        if (ReferenceEquals(root.scene, keptScene))
            return;
        // Must happen before SetScene, which changes the scene field used here to find the old
        // list.
        root.scene.roots.Remove(root);
        SetScene(root.Transform, keptScene);
        keptScene.roots.Add(root);
    }

    internal static void SetScene(Transform t, Scene scene)
    {
        // The whole tree is moved over, so descendants report the same scene as their root.
        t.GameObject.scene = scene;
        foreach (var c in t.children)
            SetScene(c, scene);
    }

    // ---- scene loads ----

    internal void RequestLoad(string name, AsyncOperation? op)
    {
        loadQueue.Add((name, op));
        // A plain load outside a frame runs at once if nothing is ahead of it. During a frame it
        // waits for ProcessLoads at the end, and asynchronous loads wait for a frame in either
        // case.
        if (!inFrame && op == null && activeAsync == null && loadQueue.Count == 1)
            ProcessLoads();
    }

    private void ProcessLoads()
    {
        // A load asked for by a load's own events or builder waits for this one to finish.
        if (processingLoads)
            return;
        processingLoads = true;
        try
        {
            RunLoadQueue();
        }
        finally
        {
            processingLoads = false;
        }
    }

    private void RunLoadQueue()
    {
        while (loadQueue.Count > 0)
        {
            var (name, op) = loadQueue[0];
            if (op != null)
            {
                // The first visit announces the operation, sets its progress to 0.9 and leaves;
                // loading can happen from the next frame on. While AllowSceneActivation is false
                // the entry stays at the head, and later requests wait behind it.
                if (!ReferenceEquals(activeAsync, op))
                {
                    activeAsync = op;
                    asyncWaitFrames = 0;
                    op.Progress = 0.9f;
                    return;
                }
                asyncWaitFrames++;
                if (!op.AllowSceneActivation || asyncWaitFrames < 1)
                    return;
            }
            // Taken off before loading, so requests made by the load's handlers line up behind it
            // and are picked up by this same loop.
            loadQueue.RemoveAt(0);
            LoadNow(name);
            if (op != null)
            {
                activeAsync = null;
                op.Complete();
            }
        }
    }

    private void LoadNow(string name)
    {
        // Looked up before anything is torn down, so an unknown name leaves the current scene as
        // it was.
        var builder = SceneManager.GetBuilder(name);
        if (builder == null)
        {
            Platform.Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        var old = ActiveScene;
        // OnDestroy handlers may spawn objects into the closing scene; they close with it.
        while (old.roots.Count > 0)
        {
            foreach (var root in old.roots.ToArray())
            {
                DestroyNow(root);
                // Removes the root even if DestroyNow returned early because its destroy was
                // already under way; otherwise the outer loop might not end.
                old.roots.Remove(root);
            }
        }
        old.IsLoaded = false;
        foreach (var obj in destroyQueue)
            DestroyNow(obj);
        destroyQueue.Clear();

        var scene = new Scene(name, ++sceneHandles);
        ActiveScene = scene;
        clock.sceneLoadTime = clock.time;
        // Raised once the new scene is active, so objects its handlers create live on in it.
        SceneManager.RaiseUnloaded(world, old);
        // Holds back Awake until the builder is done, so the components can find everything in the
        // scene whatever order it was built in.
        BeginDeferAwake();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            // A failing builder is logged and the load goes on: what was built so far is woken and
            // the new scene stays active.
            Platform.Log.Exception(e);
        }
        finally
        {
            EndDeferAwake();
        }
        // Set after EndDeferAwake, so Awake and OnEnable of the scene's components still see it as
        // not loaded.
        scene.IsLoaded = true;
        SceneManager.RaiseLoaded(world, old, scene);
    }

    // ---- finds ----

    // Finds walk the trees directly and allocate nothing, so a script may call them every frame.

    internal GameObject? FindByName(string name) => FindObject(ActiveScene, name, false) ?? FindObject(keptScene, name, false);

    /// <summary>
    /// The active scene is searched first, so it wins over a kept object with the same tag. The ??
    /// tests the bare reference, which is enough because FindObject returns a live object or null.
    /// </summary>
    internal GameObject? FindWithTag(string tag) => FindObject(ActiveScene, tag, true) ?? FindObject(keptScene, tag, true);

    private static GameObject? FindObject(Scene scene, string key, bool byTag)
    {
        foreach (var root in scene.roots)
        {
            var found = FindObject(root.Transform, key, byTag);
            if (found != null)
                return found;
        }
        return null;
    }

    private static GameObject? FindObject(Transform t, string key, bool byTag)
    {
        var go = t.GameObject;
        // An inactive object hides its whole subtree, as nothing below it can be active.
        if (go.destroyed || !go.ActiveInHierarchy)
            return null;
        if ((byTag ? go.Tag : go.Name) == key)
            return go;
        foreach (var c in t.children)
        {
            var f = FindObject(c, key, byTag);
            if (f != null)
                return f;
        }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        // Matches come in AllObjects order, active scene first, and no match gives an empty array.
        var list = new List<GameObject>();
        foreach (var go in AllObjects(false))
            if (go.Tag == tag)
                list.Add(go);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class =>
        FindComponent<T>(ActiveScene, includeInactive) ?? FindComponent<T>(keptScene, includeInactive);

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        // Appends to the list without clearing it, unlike GameObject.GetComponents, so the caller
        // passes an empty one for a fresh result.
        foreach (var root in ActiveScene.roots)
            CollectComponents(root.Transform, results, includeInactive);
        foreach (var root in keptScene.roots)
            CollectComponents(root.Transform, results, includeInactive);
    }

    private static T? FindComponent<T>(Scene scene, bool includeInactive) where T : class
    {
        foreach (var root in scene.roots)
        {
            var found = FindComponent<T>(root.Transform, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    private static T? FindComponent<T>(Transform t, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        // With includeInactive the search also enters inactive objects and accepts disabled
        // components; without it both are passed over.
        if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy))
            return null;
        foreach (var c in go.components)
            if (c is T x && !c.destroyed && (includeInactive || c.Enabled))
                return x;
        foreach (var child in t.children)
        {
            var found = FindComponent<T>(child, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    private static void CollectComponents<T>(Transform t, List<T> results, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy))
            return;
        foreach (var c in go.components)
            if (c is T x && !c.destroyed && (includeInactive || c.Enabled))
                results.Add(x);
        foreach (var child in t.children)
            CollectComponents(child, results, includeInactive);
    }

    /// <summary>Every live object of the active and kept scenes, depth first in child order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        // Runs lazily as the caller enumerates. Roots and children are copied level by level, so
        // the caller may create or destroy objects between steps; Walk checks each object when it
        // reaches it and skips those destroyed meanwhile.
        foreach (var scene in new[] { ActiveScene, keptScene })
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Walk(root.Transform, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(Transform t, bool includeInactive)
    {
        var go = t.GameObject;
        if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy))
            yield break;
        yield return go;
        foreach (var c in t.children.ToArray())
            foreach (var x in Walk(c, includeInactive))
                yield return x;
    }
}
