using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Input;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Services;
using Skyslice.Platform.Timing;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Scenes;

/// <summary>
/// One running game: its scenes, clock, input, physics and services. A host calls <see cref="Step"/>
/// once per frame; everything happens on the calling thread, in the order docs/architecture.md gives.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    // Tolerance for summed float frame times when counting owed physics steps.
    private const double StepEpsilon = 1e-6;

    // Set by SampleInput: the next Step uses that sample.
    private bool _inputSampled;

    private readonly List<Scene> _scenes = new();
    private readonly List<Component> _all = new();
    private readonly List<Component> _updateList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _pendingAdd = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _startScratch = new();
    private readonly Stack<List<Component>> _listPool = new();
    private readonly Stack<List<SceneObject>> _objectListPool = new();
    private long _creationCounter;
    private double _physicsAccumulator;
    private bool _allNeedsCompaction;
    private bool _disposed;
    private readonly Action<Component> _cameraRenderedCall;
    private Camera? _renderedCamera;

    public GameRuntime(GameServices services, ScreenInfo? screen = null)
    {
        _cameraRenderedCall = c => c.OnCameraRendered(_renderedCamera!);
        Services = services;
        Screen = screen ?? new ScreenInfo(540, 960);
        Sequences = new SequenceScheduler(Clock) { ErrorHandler = ReportError };
        Physics = new PhysicsWorld();
        Rendering = new RenderRegistry();
        Ui = new UiSystem(this);
        Audio = new AudioSystem(services.Log);
        SceneManager = new SceneManager(this);
        if (services.Log is Log log)
        {
            log.Stamp ??= () => (Clock.frameCount, Clock.TimeAsDouble);
        }
        if (services.Analytics is AnalyticsSink sink)
        {
            sink.Stamp ??= () => (Clock.frameCount, Clock.TimeAsDouble);
        }
    }

    public GameServices Services { get; }

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>Fills <see cref="Input"/> at the start of each frame; null leaves the input untouched.</summary>
    public IInputSource? InputSource { get; set; }

    public SequenceScheduler Sequences { get; }

    public PhysicsWorld Physics { get; }

    public RenderRegistry Rendering { get; }

    public UiSystem Ui { get; }

    /// <summary>The editor's markers (<c>--editor</c> only; F2 shows and hides them), for the host to draw.</summary>
    public AuthoringView AuthoringView => field ??= new AuthoringView(this);

    public AudioSystem Audio { get; }

    public SceneManager SceneManager { get; }

    /// <summary>The window (or virtual screen) size in pixels.</summary>
    public ScreenInfo Screen { get; set; }

    /// <summary>When true (tests), an exception in a component propagates; otherwise it is logged and the frame goes on.</summary>
    public bool ThrowOnComponentError { get; set; }

    /// <summary>How many exceptions thrown by components (their calls and their sequences) were logged so far.</summary>
    public int ComponentErrors { get; private set; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Every component of the loaded scenes, in creation order (destroyed ones are dropped).</summary>
    public IEnumerable<Component> AllComponents
    {
        get
        {
            foreach (Component c in _all)
            {
                if (!c.Destroyed)
                {
                    yield return c;
                }
            }
        }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Told of every frame once its time step and input are known (a recording of the run).</summary>
    public IFrameObserver? FrameObserver { get; set; }

    /// <summary>
    /// Samples the input of the coming frame now, so a host can read its own keys (pause, mute) from
    /// <see cref="Input"/> before it decides whether to step; the next <see cref="Step"/> uses this sample
    /// instead of taking another. A host that pauses calls it every frame and steps only when running.
    /// </summary>
    public void SampleInput()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Input.BeginFrame();
        InputSource?.Sample(Input, Clock.frameCount + 1);
        _inputSampled = true;
    }

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds. <paramref name="renderer"/> draws the cameras
    /// (null draws nothing, as the headless host does); <see cref="Component.OnCameraRendered"/> follows each camera.
    /// </summary>
    public void Step(float dt, IFrameRenderer? renderer = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // 1. Clock and input.
        Clock.Advance(dt);
        // From here on the frame runs on game time, which stands still while the clock is frozen.
        dt = Clock.deltaTime;
        if (!_inputSampled)
        {
            Input.BeginFrame();
            InputSource?.Sample(Input, Clock.frameCount);
        }
        _inputSampled = false;
        FrameObserver?.FrameStarted(Clock.frameCount, dt);
        AuthoringView.ReadInput(Input);

        // 2. Pending starts.
        FlushPendingAdds();
        RunPendingStarts();

        // 3. Fixed physics steps owed by the elapsed time.
        _physicsAccumulator += dt;
        while (_physicsAccumulator >= Clock.FixedStep - StepEpsilon)
        {
            _physicsAccumulator -= Clock.FixedStep;
            for (int i = 0; i < _physicsList.Count; i++)
            {
                Component c = _physicsList[i];
                if (c.Live)
                {
                    Invoke(c, static x => x.OnPhysicsStep());
                }
            }
            Physics.Step(Clock.FixedStep, this);
        }

        // 4. Pointer: interface clicks and drag gestures.
        Ui.ProcessPointer();

        // 5. Updates, in update order.
        for (int i = 0; i < _updateList.Count; i++)
        {
            Component c = _updateList[i];
            if (c.Live)
            {
                Invoke(c, static x => x.OnUpdate());
            }
        }
        ProcessDestroyQueue();

        // 6. Timed sequences waiting for a frame, seconds, a condition or an operation.
        Sequences.ResumeAfterUpdate();

        // 7. Scene loads and unloads, then the per-frame systems that follow moved objects.
        SceneManager.CompletePending();
        ProcessDestroyQueue();
        Rendering.AdvanceEffects(dt, Clock.TimeAsDouble);

        // 8. Drawing; level pictures keep the scene as it stood in the first frame.
        Rendering.Views.CaptureOnce(this);
        renderer?.DrawFrame(this);
        foreach (Camera camera in Rendering.CamerasSnapshot())
        {
            if (camera.Live)
            {
                // Indexed, with a cached call: a frame's camera callbacks allocate nothing.
                IReadOnlyList<Component> components = camera.Object.Components;
                _renderedCamera = camera;
                for (int i = 0; i < components.Count; i++)
                {
                    Component c = components[i];
                    if (c.Live)
                    {
                        Invoke(c, _cameraRenderedCall);
                    }
                }
            }
        }
        _renderedCamera = null;

        // 9. Sequences waiting for the end of the frame.
        Sequences.ResumeEndOfFrame();
        ProcessDestroyQueue();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void AdvanceFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void AdvanceSeconds(float seconds, float dt = 1f / 60f)
    {
        double end = Clock.TimeAsDouble + seconds - 1e-6;
        while (Clock.TimeAsDouble < end)
        {
            Step(dt);
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Adds a built scene to the running game: every creation call, then every enable call; starts follow in the next frame.</summary>
    public void AddScene(Scene scene)
    {
        if (scene.Runtime is not null)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is already running.");
        }
        scene.Runtime = this;
        _scenes.Add(scene);
        List<Component> components = RentList();
        foreach (SceneObject root in scene.Roots.ToArray())
        {
            CollectComponents(root, components);
        }
        BringToLife(components);
        ReturnList(components);
    }

    /// <summary>Creates an empty scene that is already running; objects made in it start at once.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name);
        AddScene(scene);
        return scene;
    }

    /// <summary>Removes a scene: every object's disable and destroy calls, now.</summary>
    public void RemoveScene(Scene scene)
    {
        if (scene.Runtime != this)
        {
            return;
        }
        scene.SetUnloading(true);
        foreach (SceneObject root in scene.Roots.ToArray())
        {
            DestroyNow(root);
        }
        scene.SetUnloading(false);
        CompactDestroyed();
        _scenes.Remove(scene);
        scene.Runtime = null;
    }

    public Scene? FindScene(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>Finds an object by name in the loaded scenes, first scene first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (Scene s in _scenes)
        {
            if (s.Find(name) is { } o)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, in creation order.</summary>
    public T? FindLive<T>() where T : class
    {
        foreach (Component c in _all)
        {
            if (c.Live && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, live or not, in creation order.</summary>
    public T? FindAny<T>() where T : class
    {
        foreach (Component c in _all)
        {
            if (!c.Destroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The last-made component of type <typeparamref name="T"/> not destroyed, live or not.</summary>
    public T? FindNewest<T>() where T : class
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (!_all[i].Destroyed && _all[i] is T t)
            {
                return t;
            }
        }
        return null;
    }

    // ---------------------------------------------------------------- copies and destruction

    /// <summary>
    /// Copies <paramref name="template"/> with its whole tree and components; references inside the tree
    /// point into the copy. The copy's creation calls run inside this call. Names get a numbered suffix
    /// when taken.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null, Scene? scene = null)
    {
        Scene target = scene ?? parent?.Scene ?? template.Scene ?? _scenes.FirstOrDefault()
            ?? throw new InvalidOperationException("No scene is running to copy into.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CloneTree(template, map);
        foreach ((object src, object dst) in map)
        {
            if (src is Component sc && dst is Component dc)
            {
                dc.CopyFrom(sc, v => v is not null && map.TryGetValue(v, out object? mapped) ? mapped : v);
            }
        }
        if (position is { } p)
        {
            copy.Transform.LocalPosition = p;
        }
        if (rotation is { } r)
        {
            copy.Transform.LocalRotation = r;
        }
        // Names are made unique once the whole tree is built, then added to the scene parents first.
        var objects = new List<SceneObject>();
        copy.VisitTree(objects.Add);
        foreach (SceneObject o in objects)
        {
            if (!target.IsNameFree(o.Name))
            {
                o.Name = target.UniqueCopyName(o.Name);
            }
        }
        target.Add(copy, null);
        for (int i = 1; i < objects.Count; i++)
        {
            // Children are already parented; register them by name without re-parenting.
            target.AddChildRegistration(objects[i]);
        }
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        if (target.Runtime == this)
        {
            List<Component> components = RentList();
            foreach (SceneObject o in objects)
            {
                components.AddRange(o.Components);
            }
            BringToLife(components);
            ReturnList(components);
        }
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Layer = source.Layer };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (Component c in source.Components)
        {
            var dc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponent(dc);
            dc.enabled = c.enabled;
            map[c] = dc;
        }
        foreach (Transform child in source.Transform.Children)
        {
            SceneObject childCopy = CloneTree(child.Object, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        return copy;
    }

    /// <summary>Destroys <paramref name="obj"/> and everything under it after the current update phase.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.DestroyPending && !obj.IsDestroyed)
        {
            obj.DestroyPending = true;
            _destroyQueue.Add(obj);
        }
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }
        // Destroy calls may queue more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        CompactDestroyed();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        List<SceneObject> objects = _objectListPool.Count > 0 ? _objectListPool.Pop() : new List<SceneObject>();
        CollectObjects(obj, objects);
        for (int k = 0; k < objects.Count; k++)
        {
            IReadOnlyList<Component> components = objects[k].Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c.Live)
                {
                    c.Live = false;
                    Invoke(c, static x => x.OnDisable());
                }
                Sequences.StopAll(c);
            }
        }
        for (int k = 0; k < objects.Count; k++)
        {
            SceneObject o = objects[k];
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c.Created && !c.Destroyed)
                {
                    Invoke(c, static x => x.OnDestroy());
                }
                c.Destroyed = true;
                _allNeedsCompaction = true;
            }
            o.IsDestroyed = true;
            o.Scene?.Remove(o);
        }
        obj.Transform.SetParentDetached();
        objects.Clear();
        _objectListPool.Push(objects);
    }

    private static void CollectObjects(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectObjects(children[i].Object, into);
        }
    }

    // Destroyed components leave the lists once per batch of destructions, not once per object: a scene of
    // many objects unloads in time linear in its size. Until then the lists skip them (they are not live).
    private void CompactDestroyed()
    {
        if (!_allNeedsCompaction)
        {
            return;
        }
        _all.RemoveAll(static c => c.Destroyed);
        _updateList.RemoveAll(static c => c.Destroyed);
        _physicsList.RemoveAll(static c => c.Destroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
        _pendingAdd.RemoveAll(static c => c.Destroyed);
        _allNeedsCompaction = false;
    }

    // ---------------------------------------------------------------- lifecycle bookkeeping

    internal void OnComponentAdded(Component c)
    {
        List<Component> components = RentList();
        components.Add(c);
        BringToLife(components);
        ReturnList(components);
    }

    /// <summary>
    /// Brings components into the running game, in three passes over all of them: each is registered,
    /// then each whose object is active in the tree gets its creation call, then its enable call (when
    /// it is enabled). A loaded scene, a copy, an added component and an object switched on all come
    /// to life here.
    /// </summary>
    private void BringToLife(List<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
        {
            Register(components[i]);
        }
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Object.ActiveInTree && !c.Created && !c.Destroyed)
            {
                c.Created = true;
                Invoke(c, static x => x.OnCreate());
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            RefreshLive(components[i]);
        }
    }

    private static void CollectComponents(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectComponents(children[i].Object, into);
        }
    }

    // Lists for the bring-to-life passes, reused so that switching objects on and off allocates nothing;
    // a stack, since a creation or enable call may bring more to life.
    private List<Component> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    private void Register(Component c)
    {
        if (c.CreationNumber != 0)
        {
            return;
        }
        c.CreationNumber = ++_creationCounter;
        _all.Add(c);
        _pendingAdd.Add(c);
    }

    /// <summary>
    /// An object switched on or off (or moved under another parent): the whole tree's flags change first,
    /// then the components of every changed object come to life, or get their disable calls, parents first.
    /// </summary>
    internal void OnActiveInTreeChanged(SceneObject obj, bool active)
    {
        List<SceneObject> objects = _objectListPool.Count > 0 ? _objectListPool.Pop() : new List<SceneObject>();
        obj.PropagateActiveInTree(active, objects);
        List<Component> components = RentList();
        for (int i = 0; i < objects.Count; i++)
        {
            components.AddRange(objects[i].Components);
        }
        objects.Clear();
        _objectListPool.Push(objects);
        if (active)
        {
            BringToLife(components);
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                Sequences.StopAll(components[i]);
                RefreshLive(components[i]);
            }
        }
        ReturnList(components);
    }

    /// <summary>Brings a component's live flag up to date, calling its enable or disable method on a change.</summary>
    internal void RefreshLive(Component c)
    {
        if (c.CreationNumber == 0)
        {
            return; // not registered yet: its scene is still being built
        }
        bool live = c.enabled && c.Created && !c.Destroyed && c.Object.ActiveInTree && c.Object.Scene?.Runtime == this;
        if (live == c.Live)
        {
            return;
        }
        c.Live = live;
        if (live)
        {
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
            Invoke(c, static x => x.OnEnable());
        }
        else
        {
            Invoke(c, static x => x.OnDisable());
        }
    }

    private void FlushPendingAdds()
    {
        if (_pendingAdd.Count == 0)
        {
            return;
        }
        foreach (Component c in _pendingAdd)
        {
            if (c.Destroyed)
            {
                continue;
            }
            LifecycleInfo info = LifecycleInfo.Of(c.GetType());
            if (info.HasUpdate)
            {
                InsertOrdered(_updateList, c, info.Order);
            }
            if (info.HasPhysicsStep)
            {
                InsertOrdered(_physicsList, c, info.Order);
            }
        }
        _pendingAdd.Clear();
    }

    private static void InsertOrdered(List<Component> list, Component c, int order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            Component m = list[mid];
            int mo = LifecycleInfo.Of(m.GetType()).Order;
            if (mo < order || (mo == order && m.CreationNumber < c.CreationNumber))
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, c);
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        _startScratch.Clear();
        _startScratch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (Component c in _startScratch)
        {
            c.StartQueued = false;
        }
        foreach (Component c in _startScratch)
        {
            if (c.Started || c.Destroyed)
            {
                continue;
            }
            if (!c.Live)
            {
                continue; // starts when it next becomes live
            }
            c.Started = true;
            Invoke(c, static x => x.OnStart());
        }
        _startScratch.Clear();
    }

    internal void Invoke(Component c, Action<Component> call)
    {
        if (ThrowOnComponentError)
        {
            call(c);
            return;
        }
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportError(c, ex);
        }
    }

    private void ReportError(Component c, Exception ex)
    {
        if (ThrowOnComponentError)
        {
            throw new ComponentException(c, ex);
        }
        ComponentErrors++;
        Services.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}", ex);
    }

    /// <summary>Ends the game: every live component gets its disable call and every component its destroy call.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        foreach (Scene s in _scenes.ToArray())
        {
            RemoveScene(s);
        }
        SceneManager.Dispose();
        Physics.Dispose();
        Audio.Dispose();
        _disposed = true;
    }

    private sealed class LifecycleInfo
    {
        private static readonly Dictionary<Type, LifecycleInfo> Cache = new();

        public bool HasUpdate;
        public bool HasPhysicsStep;
        public int Order;

        public static LifecycleInfo Of([DynamicallyAccessedMembers(ContentMembers.Kept)] Type t)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(t, out LifecycleInfo? info))
                {
                    info = new LifecycleInfo
                    {
                        HasUpdate = Overrides(t, nameof(Component.OnUpdate)),
                        HasPhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
                        Order = t.GetCustomAttribute<UpdateOrderAttribute>()?.Order ?? 0,
                    };
                    Cache[t] = info;
                }
                return info;
            }
        }

        private static bool Overrides([DynamicallyAccessedMembers(ContentMembers.Kept)] Type t, string method) =>
            t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
    }
}
