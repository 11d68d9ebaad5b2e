using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Skyslice.Platform.Input;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Services;
using Skyslice.Platform.Timing;

namespace Skyslice.Platform.Scenes;

/// <summary>
/// Base of everything attached to a scene object. The runtime calls the lifecycle methods at fixed
/// points of the frame (see docs/architecture.md); a component is <em>live</em> while it is enabled and
/// its object is active in the tree.
/// Every component type keeps the members content and copies reach (<see cref="ContentMembers.Kept"/>),
/// so <c>GetType()</c> on a component is safe to reflect over in a trimmed program.
/// </summary>
[DynamicallyAccessedMembers(ContentMembers.Kept)]
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to; set before any lifecycle call.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    /// <summary>The runtime running this component's scene. Valid from <see cref="OnCreate"/> on.</summary>
    public GameRuntime Runtime => Object.Scene?.Runtime ?? throw new InvalidOperationException($"'{Object.Name}' is not in a running scene.");

    public Clock Time => Runtime.Clock;

    public InputState Input => Runtime.Input;

    public GameServices Services => Runtime.Services;

    public ILog Log => Runtime.Services.Log;

    /// <summary>Switches the component on or off; the change of liveness calls <see cref="OnEnable"/> / <see cref="OnDisable"/> at once.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Object.Scene?.Runtime?.RefreshLive(this);
        }
    }

    /// <summary>True while enabled, created, not destroyed and active in the tree.</summary>
    public bool IsLive => Live;

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;

    // Place in the render registry's list of its kind while live there.
    internal int RegistrySlot = -1;
    internal bool Live;
    internal bool Destroyed;
    internal long CreationNumber;
    internal List<Sequence>? Sequences;

    /// <summary>Once, when the object is instantiated (or first becomes active in the tree). All creation calls of a loaded scene run before any <see cref="OnStart"/> of it.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes live.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the component stops being live (disabled, object deactivated, or destroyed).</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, at the start of the first frame in which the component is live, before its first <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame while live, in update order (<see cref="UpdateOrderAttribute"/>, then creation order).</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Every fixed physics step (0.02 s) while live, before the physics world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Another collider started to overlap a trigger of this object (or this object's collider entered a trigger). Runs inside the physics step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>When the object is destroyed or its scene unloaded, after <see cref="OnDisable"/>.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>After a camera on this object has drawn a frame.</summary>
    protected internal virtual void OnCameraRendered(Camera camera) { }

    /// <summary>Starts a timed sequence on this component. Its first step runs at once, inside this call.</summary>
    public SequenceHandle StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);

    public void StopSequence(SequenceHandle? handle)
    {
        if (handle is { } h)
        {
            Runtime.Sequences.Stop(h);
        }
    }

    public void StopAllSequences() => Object.Scene?.Runtime?.Sequences.StopAll(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Copies this component's authored state from <paramref name="source"/> into a fresh copy. References
    /// pass through <paramref name="map"/>, which redirects objects and components inside the copied tree.
    /// Components with internal state that belongs in a copy override this.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, Func<object?, object?> map) =>
        ComponentFields.CopyAuthored(source, this, map);

    public override string ToString() => $"{Object?.Name}:{GetType().Name}";
}
