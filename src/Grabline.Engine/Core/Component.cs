using System.Collections;

namespace Grabline.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual call-ins in the frame order that
/// <see cref="Scene.Step"/> documents. A component of an inactive object gets none of them until it
/// is activated.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private List<Routine>? routines;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public Scene Scene => SceneObject.Scene;

    /// <summary>Creation order within the scene; call-ins of one kind run in this order.</summary>
    internal long Order { get; set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledNotified { get; set; }
    internal bool InStartQueue { get; set; }

    /// <summary>True once the component or its object has been destroyed (or is about to be, this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            SceneObject?.Scene.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Routines run while the host's object is active, whether or not the component is enabled.</summary>
    internal bool IsActiveAndEnabledForRoutines => !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>When created (first activation of its object), before any other call-in.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>Once, before the component's first <see cref="Update"/>.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnDestroy() { }

    // The scene calls the call-ins through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void InvokeOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a timed routine hosted on this component. It runs at once up to its first wait; it stops when
    /// the host's object is deactivated or destroyed. On an inactive or destroyed host nothing starts and
    /// null is returned.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        if (IsDestroyed || SceneObject == null || !SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        var routine = new Routine(this, body);
        (routines ??= new List<Routine>()).Add(routine);
        Scene.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Host == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines == null)
        {
            return;
        }
        // Each stop takes the routine off this list; walk it from the end so none is skipped.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
            {
                routines[i].Stop();
            }
        }
        routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component != null && !component.IsDestroyed)
        {
            component.Scene.DestroyComponent(component, immediate: false);
        }
    }

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    /// <summary>Destroys this component now, for the few places that cannot wait for the end of the frame.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component != null && !component.IsDestroyed)
        {
            component.Scene.DestroyComponent(component, immediate: true);
        }
    }

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
