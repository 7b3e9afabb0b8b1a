/*
 * Keeps an object's component list, its own active flag and its transform, and reports changes to
 * the engine. Both AddComponent overloads end in Attach, which binds the component, lists it and
 * then tells the engine, while SetActive tells the engine only when the effective state flips. The
 * lookups read the component list, skip destroyed components and reach parents and children
 * through the transform.
 */
namespace FrostMasks.Engine.Core;

/// <summary>An object of a screen: a name, a tag, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool selfActive = true;

    public string name;
    public string tag = "Untagged";
    /// <summary>Render layer, 0 to 31; cameras draw the layers in their culling mask.</summary>
    public int layer;

    public Transform transform { get; }
    public GameEngine engine { get; }

    /// <summary>Marked to survive screen loads.</summary>
    public bool survivesSceneLoad { get; internal set; }
    public bool isDestroyed { get; internal set; }

    internal GameObject(GameEngine engine, string name, Transform transform)
    {
        this.engine = engine;
        this.name = name;
        this.transform = transform;
        // Completes the link both ways; until this runs the transform has no object, and tree
        // walks that read its gameObject would fail.
        transform.gameObject = this;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The list itself, for the engine's loops that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => components;

    public bool activeSelf => selfActive;

    /// <summary>Active itself and all its parents.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed) return false;
            for (var t = transform; t != null; t = t.Parent)
                if (!t.gameObject.selfActive) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        engine.Dispatcher.CheckUpdateThread("SetActive", this);
        if (selfActive == value || isDestroyed) return;
        // Measured before and after the flip: under an inactive parent both readings are false, so
        // the flag is stored but the engine hears nothing.
        var wasActive = activeInHierarchy;
        selfActive = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) engine.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        engine.Dispatcher.CheckUpdateThread("AddComponent", c);
        // Checked before anything changes, so a component already bound to an object is refused
        // with both lists intact.
        if (c.gameObject != null) throw new InvalidOperationException("component already attached");
        // Bound and listed before the engine is told, so its callback already finds the component
        // on this object.
        c.Bind(this);
        components.Add(c);
        engine.OnComponentAdded(c);
    }

    /// <summary>
    /// Changes the list in place, so a foreach over it that is still running throws on its next
    /// step.
    /// </summary>
    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Returns the first match in order of attachment; T may be an interface, as the constraint
    /// only asks for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Runs lazily over the live list; use the overload that fills a list when components may be
    /// added or removed meanwhile.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.isDestroyed) yield return t;
    }

    /// <summary>Adds this object's live components of type T to a list the caller keeps.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.isDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        // Children are copied first, so the caller may reparent or remove them between two
        // results.
        foreach (var child in transform.Children.ToArray())
            foreach (var c in child.gameObject.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>
    /// The search starts at this object itself and ignores whether objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => $"GameObject({name})";
}
