using System.Reflection;

namespace Grabline.Engine;

/// <summary>
/// The world of scene objects and the frame loop that drives their components. The game has one scene;
/// <see cref="Current"/> is the one game code talks to (tests make a fresh one with <see cref="Runtime.Reset"/>).
/// </summary>
public sealed class Scene
{
    private static Scene? current;

    private readonly List<SceneObject> roots = new();
    private readonly List<Component> all = new(1024);
    private readonly List<Component> updates = new(1024);
    private readonly List<Component> lateUpdates = new(256);
    private readonly List<Component> fixedUpdates = new(256);
    private readonly List<Component> startQueue = new(256);
    private readonly List<Component> pendingAwake = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private long nextOrder;
    private int constructionDepth;
    private bool listsDirty;

    public Scene()
    {
        Clock = new Clock();
        Routines = new RoutineRunner(Clock);
        Tweens = new TweenManager();
        Input = new PointerInput();
        Keys = new KeyInput();
        Physics = new PhysicsWorld(this);
    }

    public static Scene Current
    {
        get => current ??= new Scene();
        set => current = value;
    }

    public Clock Clock { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public PointerInput Input { get; }
    public KeyInput Keys { get; }

    /// <summary>
    /// The host's window is minimised or has lost the focus: the host passes no time, and the sound
    /// output holds what it plays until the window is back.
    /// </summary>
    public bool Paused { get; set; }
    public PhysicsWorld Physics { get; }

    /// <summary>Raised whenever an object changes parent (physics uses it to find each collider's body again).</summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>The window's (or the headless host's) size in pixels.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The camera tagged "MainCamera", else the first camera created.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Components of live objects, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => all;

    /// <summary>
    /// One frame, in this order:
    /// 1. advance time by the scaled <paramref name="dt"/>; sample the pointer and the keys; run the work other
    ///    threads have handed to the main thread (<see cref="MainThreadQueue"/>);
    /// 2. fixed steps of <see cref="Clock.FixedDeltaTime"/> as time has accumulated: each-physics-step
    ///    call-ins, the physics step, then the contact call-ins;
    /// 3. first-frame call-ins of components that have not had theirs;
    /// 4. each-frame call-ins, in creation order;
    /// 5. timed routines whose wait has ended resume;
    /// 6. tweens advance and run their completion actions;
    /// 7. after-each-frame call-ins;
    /// 8. deferred destroys. The host draws after this.
    /// </summary>
    public void Step(float dt)
    {
        current = this;
        try
        {
            phase = FramePhase.Input;
            Clock.Advance(dt);
            Input.Sample();
            Keys.Sample();
            phase = FramePhase.MainThreadQueue;
            MainThreadQueue.Drain();

            var steps = 0;
            while (Clock.FixedAccumulator + 1e-7 >= Clock.FixedDeltaTime)
            {
                Clock.FixedAccumulator -= Clock.FixedDeltaTime;
                if (++steps > Clock.MaxFixedStepsPerFrame)
                {
                    Clock.FixedAccumulator = 0;
                    break;
                }
                FixedStep();
            }

            phase = FramePhase.Start;
            RunStarts();
            phase = FramePhase.Update;
            RunList(updates, static c => c.InvokeUpdate());
            phase = FramePhase.Routines;
            Routines.ResumeDue();
            phase = FramePhase.Tweens;
            Tweens.Update(Clock.DeltaTime);
            phase = FramePhase.LateUpdate;
            RunList(lateUpdates, static c => c.InvokeLateUpdate());
            phase = FramePhase.Destroys;
            FlushDestroys();
        }
        finally
        {
            phase = FramePhase.None;
            running = null;
        }
    }

    // Written by the frame as it goes, read by a watchdog on another thread: a stale value is fine.
    private volatile FramePhase phase;
    private volatile Component? running;

    /// <summary>The part of <see cref="Step"/> under way (None between frames).</summary>
    public FramePhase Phase => phase;

    /// <summary>
    /// What the frame is doing, for a watchdog on another thread: its phase and, in the call-in phases,
    /// the component being called.
    /// </summary>
    public string DescribeActivity()
    {
        var p = phase;
        var c = running;
        var what = p switch
        {
            FramePhase.None => "between frames",
            FramePhase.Input => "advancing time and sampling input",
            FramePhase.MainThreadQueue => "running work handed to the main thread",
            FramePhase.FixedUpdate => "each-physics-step call-ins",
            FramePhase.Physics => "the physics step",
            FramePhase.Contacts => "contact call-ins",
            FramePhase.Start => "first-frame call-ins",
            FramePhase.Update => "each-frame call-ins",
            FramePhase.Routines => "timed routines",
            FramePhase.Tweens => "tweens",
            FramePhase.LateUpdate => "after-each-frame call-ins",
            _ => "deferred destroys",
        };
        return c != null && p is FramePhase.FixedUpdate or FramePhase.Start or FramePhase.Update or FramePhase.LateUpdate
            ? $"{what}, in {c.GetType().FullName} on '{c.SceneObject.Name}'"
            : what;
    }

    private void FixedStep()
    {
        Clock.InFixedStep = true;
        try
        {
            phase = FramePhase.FixedUpdate;
            RunList(fixedUpdates, static c => c.InvokeFixedUpdate());
            phase = FramePhase.Physics;
            Physics.Step(Clock.FixedDeltaTime);
            phase = FramePhase.Contacts;
            Physics.DispatchContacts();
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        // Starts may create components that start in this same pass.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            c.Started = true;
            running = c;
            c.InvokeStart();
        }
        startQueue.RemoveAll(static c => c.Started || c.IsDestroyed);
        foreach (var c in startQueue)
        {
            c.InStartQueue = true;
        }
    }

    private void RunList(List<Component> list, Action<Component> call)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                running = c;
                call(c);
            }
        }
    }

    // ---- registration and activation ----

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void Register(Component c)
    {
        c.Order = nextOrder++;
        all.Add(c);
        var calls = CallIns.For(c.GetType());
        if (calls.Update)
        {
            updates.Add(c);
        }
        if (calls.LateUpdate)
        {
            lateUpdates.Add(c);
        }
        if (calls.FixedUpdate)
        {
            fixedUpdates.Add(c);
        }
        if (constructionDepth > 0)
        {
            pendingAwake.Add(c);
            return;
        }
        if (c.SceneObject.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    /// <summary>
    /// Defers the creation call-ins of components added inside the returned scope until it ends, so a
    /// template's fields are all set before any of its components wakes.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    private void EndConstruction()
    {
        if (--constructionDepth > 0)
        {
            return;
        }
        var pending = pendingAwake.ToArray();
        pendingAwake.Clear();
        foreach (var c in pending)
        {
            if (!c.IsDestroyed && !c.Awoken && c.SceneObject.ActiveInHierarchy)
            {
                Wake(c);
            }
        }
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.InvokeAwake();
        }
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            c.InvokeOnEnable();
        }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (!c.Started && !c.InStartQueue)
        {
            c.InStartQueue = true;
            startQueue.Add(c);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed && active)
            {
                continue;
            }
            if (active)
            {
                if (constructionDepth > 0 && !c.Awoken)
                {
                    continue;
                }
                Wake(c);
            }
            else
            {
                c.StopAllRoutines();
                if (c.EnabledNotified)
                {
                    c.EnabledNotified = false;
                    c.InvokeOnDisable();
                }
            }
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Awoken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            c.InvokeOnEnable();
            QueueStart(c);
        }
        else if (!c.Enabled && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            c.InvokeOnDisable();
        }
    }

    // ---- destroy ----

    internal void DestroyObject(SceneObject obj, bool immediate)
    {
        if (!obj.IsDestroyed)
        {
            MarkDestroyed(obj);
            if (!immediate)
            {
                destroyQueue.Add(obj);
                return;
            }
        }
        else if (immediate)
        {
            destroyQueue.Remove(obj);
        }
        else
        {
            return;
        }
        Finish(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList)
        {
            c.StopAllRoutines();
            c.IsDestroyed = true;
        }
        foreach (var child in obj.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    private void Finish(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray())
        {
            Finish(child.SceneObject);
        }
        foreach (var c in obj.ComponentList.ToArray())
        {
            FinishComponent(c);
        }
        obj.ComponentList.Clear();
        if (obj.Transform.Parent == null || !obj.Transform.Parent.SceneObject.IsDestroyed)
        {
            obj.Transform.DetachForDestroy();
        }
        listsDirty = true;
    }

    private void FinishComponent(Component c)
    {
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            c.InvokeOnDisable();
        }
        if (c.Awoken)
        {
            c.InvokeOnDestroy();
        }
        listsDirty = true;
    }

    internal void DestroyComponent(Component c, bool immediate)
    {
        c.IsDestroyed = true;
        c.StopAllRoutines();
        if (immediate)
        {
            FinishComponent(c);
            c.SceneObject.RemoveComponent(c);
        }
        else
        {
            componentDestroyQueue.Add(c);
        }
    }

    private void FlushDestroys()
    {
        if (componentDestroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                FinishComponent(c);
                c.SceneObject.RemoveComponent(c);
            }
        }
        if (destroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs)
            {
                Finish(o);
            }
        }
        if (listsDirty)
        {
            listsDirty = false;
            all.RemoveAll(static c => c.IsDestroyed);
            updates.RemoveAll(static c => c.IsDestroyed);
            lateUpdates.RemoveAll(static c => c.IsDestroyed);
            fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        }
    }

    // ---- lookups ----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                return t;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first live object with this name, searching the whole tree.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.IsDestroyed)
        {
            return null;
        }
        if (obj.Name == name && obj.ActiveInHierarchy)
        {
            return obj;
        }
        foreach (var c in obj.Transform.Children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Destroys every root object that does not survive scene loads.</summary>
    public void UnloadObjects()
    {
        foreach (var r in roots.ToArray())
        {
            if (!r.SurviveSceneLoads)
            {
                SceneObject.DestroyImmediate(r);
            }
        }
        FlushDestroys();
    }

    private sealed class ConstructionScope : IDisposable
    {
        private Scene? scene;

        public ConstructionScope(Scene scene)
        {
            this.scene = scene;
        }

        public void Dispose()
        {
            scene?.EndConstruction();
            scene = null;
        }
    }

    /// <summary>Which call-ins a component type overrides, found once per type.</summary>
    private readonly record struct CallIns(bool Update, bool LateUpdate, bool FixedUpdate)
    {
        // Read for every component made (a list of 400 buttons makes thousands): no lock on the way.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallIns> cache = new();

        public static CallIns For(Type type) =>
            cache.TryGetValue(type, out var calls)
                ? calls
                : cache.GetOrAdd(type, static t => new CallIns(Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate")));

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
