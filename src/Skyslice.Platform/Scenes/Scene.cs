namespace Skyslice.Platform.Scenes;

/// <summary>A set of scene objects loaded together. Object names are unique within a scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<string, SceneObject> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _copyCounters = new(StringComparer.Ordinal);
    private bool _unloading;

    public Scene(string name, int buildIndex = -1, string? path = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for a scene that is not in it (tests, fixtures).</summary>
    public int BuildIndex { get; }

    /// <summary>The content path the scene was read from, if any.</summary>
    public string? Path { get; }

    public GameRuntime? Runtime { get; internal set; }

    public bool IsLoaded => Runtime is not null;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every object of the scene, in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects => _byName.Values;

    public int ObjectCount => _byName.Count;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given. The name must be unused.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Add(obj, parent);
        return obj;
    }

    /// <summary>Adds an object that has no scene yet. Throws when the name is taken.</summary>
    public void Add(SceneObject obj, SceneObject? parent = null)
    {
        if (!_byName.TryAdd(obj.Name, obj))
        {
            throw new InvalidOperationException($"An object named '{obj.Name}' is already in scene '{Name}'.");
        }
        obj.Scene = this;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        else
        {
            AddRoot(obj);
        }
    }

    /// <summary>A free name for a copy of <paramref name="baseName"/>: "Name (1)", "Name (2)", …</summary>
    public string UniqueCopyName(string baseName)
    {
        _copyCounters.TryGetValue(baseName, out int n);
        string candidate;
        do
        {
            n++;
            candidate = $"{baseName} ({n})";
        }
        while (_byName.ContainsKey(candidate));
        _copyCounters[baseName] = n;
        return candidate;
    }

    internal void AddChildRegistration(SceneObject obj)
    {
        if (!_byName.TryAdd(obj.Name, obj))
        {
            throw new InvalidOperationException($"An object named '{obj.Name}' is already in scene '{Name}'.");
        }
        obj.Scene = this;
    }

    public bool IsNameFree(string name) => !_byName.ContainsKey(name);

    public SceneObject? Find(string name) => _byName.GetValueOrDefault(name);

    internal void Remove(SceneObject obj)
    {
        _byName.Remove(obj.Name);
        RemoveRoot(obj);
    }

    internal void Reparented(SceneObject obj)
    {
        bool isRoot = obj.Parent is null;
        if (isRoot && !obj.IsRoot)
        {
            AddRoot(obj);
        }
        else if (!isRoot && obj.IsRoot)
        {
            RemoveRoot(obj);
        }
    }

    /// <summary>Brackets a whole unload: roots leave the list all at once at its end.</summary>
    internal void SetUnloading(bool unloading)
    {
        _unloading = unloading;
        if (!unloading)
        {
            _roots.RemoveAll(static o => !o.IsRoot);
        }
    }

    // The object's own flag says whether it is listed, so building a scene of many roots is linear.
    private void AddRoot(SceneObject obj)
    {
        obj.IsRoot = true;
        _roots.Add(obj);
    }

    private void RemoveRoot(SceneObject obj)
    {
        if (!obj.IsRoot)
        {
            return;
        }
        obj.IsRoot = false;
        if (_unloading)
        {
            return; // the whole list goes at the end of the unload
        }
        // Roots leave mostly from the end (the latest copy, or a scene unloading in reverse).
        int i = _roots.LastIndexOf(obj);
        if (i >= 0)
        {
            _roots.RemoveAt(i);
        }
    }

    public override string ToString() => Name;
}
