namespace Skyslice.Platform.Scenes;

/// <summary>A node of the scene tree: a name, a layer, an active flag, a transform and an ordered list of components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInTree = true;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Physics and ray-cast layer, 0 to 31. Layer 2 is skipped by ray casts that exclude it.</summary>
    public int Layer
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                Transform?.ReportToPhysics();
            }
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null until added to one.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent => Transform.Parent?.Object;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInTree => _activeInTree;

    /// <summary>True once the object has been destroyed (or its scene unloaded).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending;

    // Listed among its scene's roots.
    internal bool IsRoot;

    /// <summary>Activates or deactivates the object. Deactivating stops the sequences of every component under it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveInTree();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches <paramref name="component"/>. In a running scene its creation calls run at once (if the object is active in the tree).</summary>
    public Component AddComponent(Component component)
    {
        if (component.Object is not null && component.Object != this)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }
        component.Object = this;
        _components.Add(component);
        Scene?.Runtime?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInTree)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Object.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInTree)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Object.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Visits this object and every object under it, depth first, parents before children.</summary>
    public void VisitTree(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < Transform.Children.Count; i++)
        {
            Transform.Children[i].Object.VisitTree(visit);
        }
    }

    internal void OnParentChanged()
    {
        Scene?.Reparented(this);
        RefreshActiveInTree();
    }

    private void RefreshActiveInTree()
    {
        bool now = _activeSelf && (Parent?._activeInTree ?? true);
        if (now == _activeInTree)
        {
            return;
        }
        if (Scene?.Runtime is { } runtime)
        {
            runtime.OnActiveInTreeChanged(this, now);
        }
        else
        {
            PropagateActiveInTree(now, null);
        }
    }

    /// <summary>
    /// Sets the active-in-tree flag of this object and of every object under it that follows it, parents
    /// before children, adding each changed object to <paramref name="changed"/>. No lifecycle call runs here:
    /// the whole tree is up to date before the first enable or disable call.
    /// </summary>
    internal void PropagateActiveInTree(bool now, List<SceneObject>? changed)
    {
        _activeInTree = now;
        changed?.Add(this);
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].Object;
            bool childNow = now && child._activeSelf;
            if (childNow != child._activeInTree)
            {
                child.PropagateActiveInTree(childNow, changed);
            }
        }
    }

    public override string ToString() => Name;
}
