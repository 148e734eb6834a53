/*
 * Keeps a scene's objects and components and moves them through time, one Frame call at a time.
 * Frame runs posted actions, advances the clock, runs the physics steps, then input, Update,
 * tasks, delayed calls, LateUpdate, drawing and destruction, in that order. Components join and
 * leave the loop through SetLive, which keeps the live list, the cameras and the queue for Start
 * in step. Game code called from the loop may change these lists, so Frame walks copies, or counts
 * taken beforehand, and leaves removal to a later sweep. Only the posted actions and the
 * background count are meant for other threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Haulvex.Engine;

/// <summary>The live scene and its frame loop: physics steps, frame calls, timed tasks, delayed calls and end-of-frame destruction.</summary>
public sealed class Scene
{
    /// <summary>Most physics steps one frame may run, so a long stall does not snowball.</summary>
    public const int MaxPhysicsSteps = 10;

    /// <summary>
    /// Top-level objects in the order they were added; rootSet holds the same objects for quick
    /// membership tests, so the two must change together.
    /// </summary>
    private readonly List<SceneObject> roots = [];
    private readonly HashSet<SceneObject> rootSet = [];
    /// <summary>
    /// Changed only by SetLive, which appends; Snapshot puts it back in Order before the frame
    /// calls use it.
    /// </summary>
    private readonly List<Component> live = [];
    /// <summary>
    /// Only the first liveCount slots are in use; the rest are null.
    /// </summary>
    private Component[] liveSnapshot = [];
    private int liveCount;
    private bool liveDirty;
    /// <summary>
    /// Live components whose Start has not run. One that stops before its turn is dropped by
    /// RunStarts and queued again when it next goes live.
    /// </summary>
    private readonly List<Component> pendingStart = [];
    private readonly List<TaskHandle> tasks = [];
    private readonly List<InvokeEntry> invokes = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    private readonly ConcurrentQueue<Action> mainThread = new();
    /// <summary>
    /// Guards backgroundCount together with backgroundIdle, so the event is set exactly when the
    /// count is zero.
    /// </summary>
    private readonly Lock backgroundGate = new();
    private readonly ManualResetEventSlim backgroundIdle = new(true);
    private int backgroundCount;
    private readonly List<Action> physicsHooks = [];
    private Action[] hookSnapshot = [];
    private readonly List<Camera> cameras = [];
    /// <summary>
    /// Frame time not yet used up by physics steps, carried over to the next frame.
    /// </summary>
    private double fixedAccumulator;
    private long order;

    /// <summary>The current host's scene.</summary>
    public static Scene Current => HostContext.Current.Scene;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The interface's pointer and keyboard routing; it runs each frame while a canvas is live.</summary>
    public EventSystem EventSystem { get; } = new();

    /// <summary>Called after the late-frame calls, where the window draws.</summary>
    public event Action? Draw;

    /// <summary>Makes a new, empty scene current, with the game clock at zero.</summary>
    public static Scene Reset()
    {
        var scene = new Scene();
        HostContext.Current.Scene = scene;
        GameClock.Reset();
        return scene;
    }

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame, in arrival order.</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    /// <summary>Runs <paramref name="work"/> off the main thread; the action it returns runs on the main thread at the start of a later frame.</summary>
    /// <remarks>The headless host waits for this work before each frame, so an answer always comes back in the frame after it was asked for.</remarks>
    public void RunInBackground(Func<Task<Action>> work)
    {
        // Counted before the task starts, so a wait begun right after this call already sees the
        // work.
        lock (backgroundGate)
        {
            backgroundCount++;
            backgroundIdle.Reset();
        }

        _ = Task.Run(async () =>
        {
            Action done;
            try
            {
                done = await work();
            }
            catch (Exception e)
            {
                // A failure becomes an action too, so the exception is logged on the main thread
                // instead of being lost with the discarded task.
                done = () => Log.Exception(e);
            }

            // Queued before the count drops: whoever is woken by backgroundIdle then finds the
            // result already in the queue.
            mainThread.Enqueue(done);
            lock (backgroundGate)
            {
                if (--backgroundCount == 0)
                    backgroundIdle.Set();
            }
        });
    }

    /// <summary>Pieces of background work that have not handed their result back yet.</summary>
    public int BackgroundCount
    {
        get
        {
            lock (backgroundGate)
                return backgroundCount;
        }
    }

    /// <summary>Blocks until every piece of background work has handed its result back, or <paramref name="limit"/> passes; false on the limit.</summary>
    public bool WaitForBackground(TimeSpan limit) => backgroundIdle.Wait(limit);

    /// <summary>Adds a check that runs once per physics step after the physics-step calls (trigger contacts).</summary>
    public void AddPhysicsHook(Action hook)
    {
        physicsHooks.Add(hook);
        // A new array each time, so a physics step already walking the old one is not disturbed.
        hookSnapshot = [.. physicsHooks];
    }

    public void RemovePhysicsHook(Action hook)
    {
        if (physicsHooks.Remove(hook))
            hookSnapshot = [.. physicsHooks];
    }

    /// <summary>The enabled camera with the highest depth, the first to go live among equals; null when none is.</summary>
    /// <remarks>Kept as cameras go live and stop, so asking each frame walks a list of a few cameras, not the scene.</remarks>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                // Strictly greater, so the earlier camera stays on a tie: depths 0, 5, 5 give the
                // second one.
                if (best == null || c.Depth > best.Depth)
                    best = c;
            }

            return best;
        }
    }

    /// <summary>Finds an active object anywhere in the scene by name.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in roots.ToArray())
        {
            foreach (var o in root.Descendants())
            {
                // Roots are searched in the order they were added and the first match wins.
                if (o.Name == name && (includeInactive || o.ActiveInHierarchy))
                    return o;
            }
        }

        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        // As an iterator this runs only when enumerated, and the caller's code runs between
        // results; the copy lets that code add or remove roots.
        foreach (var root in roots.ToArray())
        {
            foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                yield return c;
        }
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        // Set on each frame so that code reaching for Scene.Current during the calls below gets
        // this scene.
        HostContext.Current.Scene = this;
        dt = Math.Max(0f, dt);
        GameClock.FrameCount++;
        long frame = GameClock.FrameCount;

        // Runs until the queue is empty, so an action posted by one of these actions still runs in
        // this frame. They see the new frame count but the previous frame's time.
        while (mainThread.TryDequeue(out var action))
            Guard(action);

        GameClock.TimeValue += dt;
        GameClock.RealTimeValue += dt;
        GameClock.FrameDelta = dt;
        RunStarts();

        // With a physics step of 0.02 s, for example, a frame of 0.05 s runs two steps and leaves
        // 0.01 s for the next frame.
        fixedAccumulator += dt;
        int steps = 0;
        // The small tolerance lets a step run when rounding has left the sum a hair short; the
        // remainder may then fall just below zero.
        while (fixedAccumulator >= GameClock.FixedDeltaTime - 1e-6)
        {
            fixedAccumulator -= GameClock.FixedDeltaTime;
            GameClock.FixedTimeValue += GameClock.FixedDeltaTime;
            // ResumeTasks reads this flag to choose the clock; the finally block clears it even
            // when something throws.
            GameClock.InFixedStep = true;
            try
            {
                foreach (var c in Snapshot())
                {
                    // Live is checked again because an earlier call in this loop may have stopped
                    // a component that is still in the copy.
                    if (c.Live && (c.CallMask & FrameCalls.FixedUpdate) != 0)
                        Call(c, FrameCalls.FixedUpdate);
                }

                ResumeTasks(Phase.FixedStep, frame);
                // A hook added or removed meanwhile takes effect from the next step.
                foreach (var hook in hookSnapshot)
                    Guard(hook);
            }
            finally
            {
                GameClock.InFixedStep = false;
            }

            // Time beyond the limit is dropped, not owed: with a step of 0.02 s, a stall of 1 s
            // runs 0.2 s of physics and forgets the rest.
            if (++steps >= MaxPhysicsSteps)
            {
                fixedAccumulator = 0;
                break;
            }
        }

        if (EventSystem.HasCanvases)
            EventSystem.Process();
        // Physics and input may have made components live; their Start has to come before their
        // first Update.
        RunStarts();
        foreach (var c in Snapshot())
        {
            if (c.Live && (c.CallMask & FrameCalls.Update) != 0)
                Call(c, FrameCalls.Update);
        }

        ResumeTasks(Phase.Frame, frame);
        RunInvokes(GameClock.TimeValue);

        foreach (var c in Snapshot())
        {
            if (c.Live && (c.CallMask & FrameCalls.LateUpdate) != 0)
                Call(c, FrameCalls.LateUpdate);
        }

        // One guard covers all the handlers, so a handler that throws keeps those after it from
        // running this frame.
        if (Draw != null)
            Guard(Draw);

        ResumeTasks(Phase.EndOfFrame, frame);
        // Comes last, so objects destroyed during the frame still take part in its remaining
        // phases.
        FlushDestroyed();
    }

    internal void AddRoot(SceneObject o)
    {
        // The set turns a second add into a no-op, so an object is never listed twice.
        if (rootSet.Add(o))
            roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (rootSet.Remove(o))
            roots.Remove(o);
    }

    internal bool HasRoot(SceneObject o) => rootSet.Contains(o);

    /// <summary>
    /// Runs Awake on the first call and makes the component live if it may be. Each call gives a
    /// new Order, so a component whose object is activated again moves behind the others.
    /// </summary>
    internal void WakeComponent(Component c)
    {
        c.Order = ++order;
        c.CallMask = CallTable.For(c.GetType());
        if (!c.Awoken)
        {
            // Set before the call, so an activation from inside Awake does not run it a second
            // time.
            c.Awoken = true;
            Guard(c.Awake);
        }

        // Awake may have disabled or destroyed the component or switched its object off, so the
        // state is read only now.
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            SetLive(c, true);
    }

    /// <summary>
    /// Switches a component in or out of the frame loop. The flag and the early return make a
    /// repeated call harmless, so OnEnable and OnDisable alternate.
    /// </summary>
    internal void SetLive(Component c, bool value)
    {
        if (c.Live == value)
            return;
        c.Live = value;
        liveDirty = true;
        // Canvases and cameras are updated before the callbacks, so OnEnable and OnDisable already
        // see the new MainCamera.
        if (c is Canvas canvas)
            EventSystem.SetCanvasLive(canvas, value);
        else if (c is Camera camera && !value)
            cameras.Remove(camera);
        else if (c is Camera added)
            cameras.Add(added);
        if (value)
        {
            live.Add(c);
            Guard(c, static x => x.OnEnable());
            // The search avoids a second entry when a component is switched off and on before its
            // Start. If OnEnable switched it off again, it is still queued here and RunStarts
            // skips it.
            if (!c.Started && !pendingStart.Contains(c))
                pendingStart.Add(c);
        }
        else
        {
            live.Remove(c);
            Guard(c, static x => x.OnDisable());
        }
    }

    /// <summary>
    /// Wakes or stops the components below root when its active state changes.
    /// </summary>
    internal void PropagateActivation(SceneObject root, bool active)
    {
        foreach (var o in root.Descendants())
        {
            // An object under a switched-off one stays inactive either way: with root over A (off)
            // over B (on), both A and B are skipped.
            if (o != root && !ActiveUpTo(o, root))
                continue;
            // Copied because Awake, OnEnable and OnDisable may add or remove components.
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed)
                    continue;
                if (active)
                {
                    WakeComponent(c);
                }
                else
                {
                    // Done even for a component that is not live, since StartTask only asks for an
                    // active object, not an enabled component.
                    StopTasks(c);
                    if (c.Live)
                        SetLive(c, false);
                }
            }
        }
    }

    /// <summary>
    /// Starts a routine and advances it once right away. On an inactive object the caller gets a
    /// stopped handle, not null.
    /// </summary>
    internal TaskHandle StartTask(Component owner, IEnumerator routine)
    {
        var task = new TaskHandle(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Task not started on {owner.Name}: its object is inactive");
            task.Stop();
            return task;
        }

        // Listed before its first advance, so a StopTasks call made by the routine itself finds
        // it.
        tasks.Add(task);
        task.Advance(GameClock.FrameCount, GameClock.TimeValue);
        return task;
    }

    /// <summary>
    /// Only stops the handles; ResumeTasks removes them later, so its indexes hold when one task
    /// stops another.
    /// </summary>
    internal void StopTasks(Component owner)
    {
        foreach (var t in tasks)
        {
            if (t.Owner == owner)
                t.Stop();
        }
    }

    /// <summary>
    /// A negative delay counts as zero. A negative period means the call runs once; a period of
    /// zero runs it every frame.
    /// </summary>
    internal void AddInvoke(Component owner, Action action, float delay, float period) =>
        invokes.Add(new InvokeEntry(owner, action, GameClock.TimeValue + Math.Max(0f, delay), period));

    /// <summary>
    /// A null action cancels all the owner's calls. Delegates are equal when target and method
    /// match, so a freshly made delegate for the same method works.
    /// </summary>
    internal void CancelInvokes(Component owner, Action? action)
    {
        foreach (var entry in invokes)
        {
            if (entry.Owner == owner && (action == null || entry.Action.Equals(action)))
                entry.Cancelled = true;
        }
    }

    /// <summary>
    /// A one-time call no longer counts while its own action runs, because RunInvokes cancels it
    /// first.
    /// </summary>
    internal bool IsInvoking(Component owner, Action action) =>
        invokes.Exists(e => !e.Cancelled && e.Owner == owner && e.Action.Equals(action));

    /// <summary>
    /// Only queues: the object keeps working until FlushDestroyed at the end of the frame.
    /// DestroyPending keeps it from being queued twice.
    /// </summary>
    internal void Destroy(SceneObject? target)
    {
        if (target == null || target.IsDestroyed || target.DestroyPending)
            return;
        target.DestroyPending = true;
        destroyObjects.Add(target);
    }

    internal void Destroy(Component? target)
    {
        // Components carry no pending flag here, so the queue itself is searched for duplicates.
        if (target == null || target.IsDestroyed || destroyComponents.Contains(target))
            return;
        destroyComponents.Add(target);
    }

    /// <summary>
    /// Copies a whole tree in three passes: clone everything, redirect references, then attach and
    /// wake. Awake therefore runs on a finished copy in its final place.
    /// </summary>
    internal SceneObject Instantiate(SceneObject template, Transform? parent)
    {
        // Keyed by identity, so two distinct objects that compare equal keep separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clones = new List<Component>();
        var copy = CloneTree(template, map, clones);
        // Needs the full map, because a component may refer to one that was cloned after it.
        foreach (var c in clones)
            Remap(c, map);
        if (parent != null)
            parent.SceneObject.AttachChild(copy, parent.ChildCount);
        else
            AddRoot(copy);
        if (copy.ActiveInHierarchy)
            PropagateActivation(copy, true);
        return copy;
    }

    /// <summary>
    /// Checks o and its parents below root; root's own flag is not looked at.
    /// </summary>
    private static bool ActiveUpTo(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null && p != root; p = p.Parent)
        {
            if (!p.ActiveSelf)
                return false;
        }

        return true;
    }

    /// <summary>
    /// Copies one object with its components and children, and records each original with its copy
    /// in map for Remap.
    /// </summary>
    private SceneObject CloneTree(SceneObject source, Dictionary<object, object> map, List<Component> clones)
    {
        var copy = new SceneObject(source.Name, this);
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
                continue;
            var cc = c.CloneFor(copy);
            copy.AddClonedComponent(cc);
            map[c] = cc;
            clones.Add(cc);
        }

        foreach (var child in source.Children)
        {
            // A child left out here gets no map entry, so a copied field that refers to it keeps
            // pointing at the original.
            if (child.IsDestroyed || child.DestroyPending)
                continue;
            var childCopy = CloneTree(child, map, clones);
            copy.AttachChild(childCopy, copy.ChildList.Count);
        }

        return copy;
    }

    /// <summary>
    /// Redirects the fields of a clone from the template's tree to the copy's. Values that match no
    /// case stay as CloneFor left them.
    /// </summary>
    private static void Remap(Component clone, Dictionary<object, object> map)
    {
        // Reflection does not return a base class's private fields, so each level is visited by
        // itself; Component's own fields are left alone.
        for (var type = clone.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(clone);
                if (value == null)
                    continue;
                // The order of the cases matters: delegates are cleared so the copy does not call
                // the template's subscribers, and the map is asked before materials, so one
                // already copied is reused.
                if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                    field.SetValue(clone, null);
                else if (value is GameEvent ev)
                    field.SetValue(clone, ev.Copy());
                else if (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(GameEvent<>))
                    field.SetValue(clone, value.GetType().GetMethod("Copy", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(value, null));
                else if (map.TryGetValue(value, out var mapped))
                    field.SetValue(clone, mapped);
                else if (value is Material material)
                    field.SetValue(clone, CopyMaterial(material, map));
                else if (value is Array array)
                    field.SetValue(clone, CopyArray(array, map));
                else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
                    field.SetValue(clone, CopyList(list, map));
            }
        }
    }

    /// <summary>Each copy gets its own materials, so painting one truck leaves its template and the others alone; parts that shared one still do.</summary>
    private static Material CopyMaterial(Material material, Dictionary<object, object> map)
    {
        var copy = material.Copy();
        // Recorded so that a later field with the same material gets this copy from the map.
        map[material] = copy;
        return copy;
    }

    /// <summary>
    /// Elements found in map are replaced, the others carried over as they are: a child of the
    /// template and an outside object become the child's copy and the same outside object.
    /// </summary>
    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        var copy = Array.CreateInstance(source.GetType().GetElementType()!, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            var v = source.GetValue(i);
            copy.SetValue(v != null && map.TryGetValue(v, out var m) ? m : v, i);
        }

        return copy;
    }

    /// <summary>
    /// Follows the same rule as CopyArray; the new list has the source's own type, so it fits the
    /// field.
    /// </summary>
    private static IList CopyList(IList source, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType())!;
        foreach (var v in source)
            copy.Add(v != null && map.TryGetValue(v, out var m) ? m : v);
        return copy;
    }

    // The frame calls go over a copy, so components that start or stop meanwhile take effect from the next phase;
    // the copy's buffer is kept and only grows, so enabling a component mid-race makes no garbage.
    private ReadOnlySpan<Component> Snapshot()
    {
        if (liveDirty)
        {
            // SetLive appends, so a component that went live again with its old Order returns to
            // its old place here. Orders are unique, so the unstable sort cannot shuffle any.
            live.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            // Grows at least twofold: a buffer of 3 that must hold 4 becomes 6.
            if (liveSnapshot.Length < live.Count)
                liveSnapshot = new Component[Math.Max(live.Count, liveSnapshot.Length * 2)];
            live.CopyTo(liveSnapshot);
            // Clears leftovers past the end, so the buffer does not keep stopped components in
            // memory.
            Array.Clear(liveSnapshot, live.Count, liveSnapshot.Length - live.Count);
            liveCount = live.Count;
            liveDirty = false;
        }

        // The span looks into the shared buffer, so it holds only until the next call that
        // rebuilds it.
        return liveSnapshot.AsSpan(0, liveCount);
    }

    private void RunStarts()
    {
        // Start may make more components live; looping until the queue is empty starts those in
        // the same pass.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.Live)
                    continue;
                // Set before the call, so a component that switches itself off and on in Start is
                // not queued again.
                c.Started = true;
                Guard(c.Start);
            }
        }
    }

    private enum Phase
    {
        FixedStep,
        Frame,
        EndOfFrame,
    }

    private void ResumeTasks(Phase phase, long frame)
    {
        if (tasks.Count == 0)
            return;
        // Waits measured during a physics step go by the physics clock, all others by the game
        // clock.
        double now = GameClock.InFixedStep ? GameClock.FixedTimeValue : GameClock.TimeValue;
        // Tasks started by the tasks resumed here sit past this count; StartTask has already
        // advanced them once.
        int count = tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tasks[i];
            if (!t.IsRunning)
                continue;
            bool due = phase switch
            {
                Phase.FixedStep => t.Kind == TaskHandle.WaitKind.FixedStep,
                Phase.EndOfFrame => t.Kind == TaskHandle.WaitKind.EndOfFrame,
                _ => t.IsDue(frame, now),
            };
            if (due)
                t.Advance(frame, now);
        }

        // Swept after the loop, so no index shifts while tasks run.
        tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void RunInvokes(double now)
    {
        if (invokes.Count == 0)
            return;
        // Calls added by the calls run from the next frame on; nothing is removed before the sweep below.
        int count = invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = invokes[i];
            if (entry.Cancelled || entry.Owner.IsDestroyed || entry.At > now)
                continue;
            // Settled before the action runs, so the action can cancel its own repetition or
            // schedule itself anew.
            if (entry.Period < 0)
                entry.Cancelled = true;
            else
                entry.At += entry.Period;
            Guard(entry.Action);
        }

        invokes.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
    }

    private void FlushDestroyed()
    {
        // OnDisable and OnDestroy may queue more to destroy; the loop goes on until both queues
        // are empty.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var components = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in components)
                DestroyComponentNow(c);

            var objects = destroyObjects.ToArray();
            destroyObjects.Clear();
            foreach (var o in objects)
            {
                // It may already be gone as a descendant of an object earlier in this batch.
                if (o.IsDestroyed)
                    continue;
                // Stops the whole tree first, so its live components get OnDisable before any of
                // them gets OnDestroy.
                if (o.ActiveInHierarchy)
                    PropagateActivation(o, false);
                foreach (var d in o.Descendants().ToArray())
                {
                    foreach (var c in d.Components.ToArray())
                        EndComponent(c);
                    d.IsDestroyed = true;
                }

                // Detached last, so the tree still hangs together while the callbacks run.
                o.Detach();
            }
        }
    }

    /// <summary>
    /// Order matters: OnDisable, then OnDestroy, and only then does the component leave its object.
    /// </summary>
    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        StopTasks(c);
        if (c.Live)
            SetLive(c, false);
        EndComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void EndComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        StopTasks(c);
        CancelInvokes(c, null);
        // A component that never woke, such as one on an object never activated, gets no
        // OnDestroy.
        if (c.Awoken)
            Guard(c.OnDestroy);
        // Set after OnDestroy; a delayed call added there is still dropped, since RunInvokes skips
        // destroyed owners.
        c.IsDestroyed = true;
        pendingStart.Remove(c);
    }

    // For the calls made as components start and stop, which may happen any frame: a static callback makes no delegate.
    private static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Logs what the action throws, so one failing call does not stop the rest of the frame.
    /// </summary>
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Switches directly instead of taking a delegate, so the per-frame calls allocate nothing
    /// here. Callers check CallMask first.
    /// </summary>
    private static void Call(Component c, FrameCalls call)
    {
        try
        {
            switch (call)
            {
                case FrameCalls.Update:
                    c.Update();
                    break;
                case FrameCalls.FixedUpdate:
                    c.FixedUpdate();
                    break;
                default:
                    c.LateUpdate();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Which frame calls a component type overrides, so empty ones are never called.</summary>
    private static class CallTable
    {
        /// <summary>
        /// Shared by all scenes: the answer depends only on the type, so reflection is done once
        /// for a type and then looked up.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, FrameCalls> Cache = new();

        public static FrameCalls For(Type type) => Cache.GetOrAdd(type, static t =>
        {
            var calls = FrameCalls.None;
            foreach (var call in new[] { FrameCalls.Update, FrameCalls.FixedUpdate, FrameCalls.LateUpdate })
            {
                // The flag's name is used as the method's name, so the two must stay the same.
                var method = t.GetMethod(call.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                // A method not overridden is still declared by Component. A type that overrides
                // only Update gets just that flag.
                if (method != null && method.DeclaringType != typeof(Component))
                    calls |= call;
            }

            return calls;
        });
    }

    private sealed class InvokeEntry(Component owner, Action action, double at, float period)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        /// <summary>
        /// Due time on the game clock, moved on by RunInvokes after each repeat.
        /// </summary>
        public double At { get; set; } = at;

        public float Period { get; } = period;

        /// <summary>
        /// Marks the entry for the sweep at the end of RunInvokes; until then it stays in the list
        /// and is passed over.
        /// </summary>
        public bool Cancelled { get; set; }
    }
}
