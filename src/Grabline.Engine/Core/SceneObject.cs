/*
 * Ties components, active state and lifetime to a node of the scene tree. The parent and child
 * links live in the Transform, so lookups and active-state updates walk that, while registration,
 * root order and destruction go through the Scene. Changing the own flag or the parent leads to
 * RefreshActive, which recomputes the cached ActiveInHierarchy, tells the scene and passes the
 * change down. Component lookups skip destroyed components, which may still be in the list.
 */
namespace Grabline.Engine;

/// <summary>A node of the scene: name, tag, layer, active flags, a transform, ordered children and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    /// <summary>
    /// The object's own switch; ActiveInHierarchy also depends on the ancestors, so it can be false
    /// while this is true.
    /// </summary>
    private bool activeSelf = true;

    public SceneObject(string name = "SceneObject", Transform? parent = null, Scene? scene = null)
    {
        // An explicit scene wins, then the parent's, then the current one; the property has no
        // setter, so reparenting leaves it as it is.
        Scene = scene ?? parent?.SceneObject.Scene ?? Scene.Current;
        Name = name;
        Transform = new Transform(this);
        // Every object starts as an active root, because SetParent takes a parentless transform
        // out of the root list. Under an inactive parent, SetParent then flips ActiveInHierarchy
        // to false and reports it to the scene.
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorldPosition: false);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Kept when the scene's objects are cleared; a second copy of a singleton destroys itself.</summary>
    public bool SurviveSceneLoads { get; set; }

    /// <summary>True from the moment it is destroyed (deferred destroys finish at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Activator needs a public parameterless constructor, the same demand the generic overload
    /// makes through its new() constraint.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object \"{Name}\"");
        }
        // The owner is set before Register, so the scene receives a component that already knows
        // its object.
        component.SceneObject = this;
        components.Add(component);
        Scene.Register(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>
    /// Returns the earliest added match, or null. T is limited only to reference types, so an
    /// interface works too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets CollectInChildren gather a
    /// whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's first <typeparamref name="T"/>, else its descendants' depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since its descendants are
        // inactive as well.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>
    /// The search starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame; they count as gone at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj != null && !obj.IsDestroyed)
        {
            obj.Scene.DestroyObject(obj, immediate: false);
        }
    }

    /// <summary>Destroys the object and its descendants now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        // Unlike Destroy, this does not test IsDestroyed, so an object already waiting for a
        // deferred destroy is still handed to the scene.
        if (obj != null)
        {
            obj.Scene.DestroyObject(obj, immediate: true);
        }
    }

    public void Destroy() => Destroy(this);

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        var now = activeSelf && parentActive && !IsDestroyed;
        // Descendants depend on this object only through ActiveInHierarchy, so an unchanged value
        // ends the walk. Switching off a child of an inactive parent, for example, changes
        // activeSelf and nothing else.
        if (now == ActiveInHierarchy)
        {
            return;
        }
        // Stored before the recursion, because each child reads it as its parentActive.
        ActiveInHierarchy = now;
        Scene.OnActiveChanged(this, now);
        // Iterates over a copy, so a change to the child list during the walk does not break the
        // loop.
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.RefreshActive();
        }
    }

    internal List<Component> ComponentList => components;

    public override string ToString() => $"SceneObject({Name})";
}
