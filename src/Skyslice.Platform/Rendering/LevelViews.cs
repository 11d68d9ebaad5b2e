using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// The level pictures (view sprites) as the scene stood at start-up, before play changed it: captured in the
/// drawing phase of the first frame for every view among the loaded pictures (cheap: a walk over the level's
/// tree), and for a view loaded later when it is first asked for. A level taken again when it is first set up
/// (<see cref="Retake"/>) shows the look it is played in rather than the one the start screen stood in.
/// </summary>
public sealed class LevelViews
{
    private readonly Dictionary<Sprite, LevelView?> _views = new(ReferenceEqualityComparer.Instance);
    private bool _captured;

    /// <summary>The view of <paramref name="sprite"/> captured at start-up, or captured now when it was not; null when its root is missing.</summary>
    public LevelView? Find(GameRuntime runtime, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(sprite);
        if (!_views.TryGetValue(sprite, out LevelView? view))
        {
            view = Capture(runtime, sprite, null);
            _views[sprite] = view;
        }
        return view;
    }

    /// <summary>
    /// Captures the view of <paramref name="sprite"/> again as the scene stands now, with the tree of
    /// <paramref name="surroundings"/> (a world's scenery) shown around it: call when the level has just been set
    /// up, whole, in its own look. Allocates; meant for a level's first setup.
    /// </summary>
    public void Retake(GameRuntime runtime, Sprite sprite, SceneObject? surroundings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(sprite);
        _views[sprite] = Capture(runtime, sprite, surroundings);
    }

    /// <summary>Forgets the captured views; the next frame captures them again (after a reload).</summary>
    internal void Restart()
    {
        _views.Clear();
        _captured = false;
    }

    /// <summary>Runs once, in the drawing phase of the first frame, before the host draws.</summary>
    internal void CaptureOnce(GameRuntime runtime)
    {
        if (_captured)
        {
            return;
        }
        _captured = true;
        if (runtime.Rendering.Pictures is not { } pictures)
        {
            return;
        }
        int count = pictures.PictureCount;
        for (int i = 0; i < count; i++)
        {
            Sprite? sprite = pictures.PictureAt(i) switch
            {
                Sprite s => s,
                Material m => m.Sprite,
                _ => null,
            };
            if (sprite is { File: null, ViewRoot: not null })
            {
                Find(runtime, sprite);
            }
        }
    }

    /// <summary>Only the tree under the view's root, the ground and the surroundings given, as they stand now.</summary>
    private static LevelView? Capture(GameRuntime runtime, Sprite sprite, SceneObject? surroundings)
    {
        if (sprite.ViewRoot is not { } rootName || runtime.Find(rootName) is not { } root)
        {
            return null;
        }
        var renderers = new List<MeshRenderer>();
        // The root itself may be switched off (levels wait inactive): what is switched on below it is shown.
        CollectShown(root, renderers);
        if (surroundings is { ActiveInTree: true })
        {
            CollectShown(surroundings, renderers);
        }
        foreach (Scene scene in runtime.Scenes)
        {
            foreach (SceneObject o in scene.AllObjects)
            {
                if (o.Name.StartsWith("Ground", StringComparison.Ordinal) && o.ActiveInTree && !IsUnder(o, root))
                {
                    CollectShown(o, renderers);
                }
            }
        }
        var draws = new List<LevelViewDraw>(renderers.Count);
        var seen = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (MeshRenderer r in renderers)
        {
            if (seen.Add(r) && r.model is { } model)
            {
                draws.Add(new LevelViewDraw(model, r.Transform.LocalToWorld, r.EffectiveTint, r.material?.Unlit ?? false));
            }
        }
        Camera? main = runtime.Rendering.MainCamera;
        return new LevelView(draws, main?.background ?? new Color(0.55f, 0.78f, 0.95f), main?.fieldOfView ?? 50f);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    private static void CollectShown(SceneObject obj, List<MeshRenderer> into)
    {
        foreach (Component c in obj.Components)
        {
            if (c is MeshRenderer { enabled: true } m)
            {
                into.Add(m);
            }
        }
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.Object.ActiveSelf)
            {
                CollectShown(child.Object, into);
            }
        }
    }
}
