using System.Globalization;
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Editor;

/// <summary>Finds what the pointer points at, for the editor's readout and its dragging.</summary>
public static class EditorPointer
{
    // Every layer: the game's casts skip layer 2, but the editor points at what lies there too (the arcade's rocks).
    private const int CastMask = -1;
    private static readonly RaycastHit[] Hits = new RaycastHit[8];

    /// <summary>The main camera's ray through a pointer position (y up), or null without a camera.</summary>
    public static Ray? RayAt(GameRuntime runtime, Vector2 pointer) =>
        runtime.Rendering.MainCamera is { } camera ? camera.ScreenPointToRay(pointer) : null;

    /// <summary>Where a ray meets the ground plane (y = <paramref name="height"/>), or null when it points away from it.</summary>
    public static Vector3? OnPlane(Ray ray, float height = 0f)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-5f)
        {
            return null;
        }
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        return t > 0f ? ray.Origin + ray.Direction * t : null;
    }

    /// <summary>The ground point and the object under <paramref name="pointer"/>; null without a camera or off the ground.</summary>
    public static PointerProbe? Probe(GameRuntime runtime, Vector2 pointer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (RayAt(runtime, pointer) is not { } ray || OnPlane(ray) is not { } ground)
        {
            return null;
        }
        SceneObject? under = null;
        SceneObject? movable = null;
        int n = runtime.Physics.RaycastNonAlloc(ray, Hits, float.PositiveInfinity, CastMask);
        for (int i = 0; i < n; i++)
        {
            SceneObject hit = Hits[i].collider.Object;
            under ??= hit;
            if (MovableOf(runtime, hit) is { } m)
            {
                movable = m;
                break;
            }
        }
        Array.Clear(Hits);
        return new PointerProbe(ground, under, movable);
    }

    /// <summary>True when the ray meets the field: an object whose name starts with "Ground".</summary>
    public static bool HitsGround(GameRuntime runtime, Ray ray)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        int n = runtime.Physics.RaycastNonAlloc(ray, Hits, float.PositiveInfinity, CastMask);
        bool ground = false;
        for (int i = 0; i < n && !ground; i++)
        {
            ground = Hits[i].collider.Object.Name.StartsWith("Ground", StringComparison.Ordinal);
        }
        Array.Clear(Hits);
        return ground;
    }

    /// <summary>
    /// The object a drag starting on <paramref name="hit"/> moves: a level's fruit, obstacle, checkpoint or
    /// balloon (the child of a level's root that holds it, in the main scene or in a level scene), or the
    /// flyer's start marker; null for anything else.
    /// </summary>
    public static SceneObject? MovableOf(GameRuntime runtime, SceneObject hit)
    {
        for (SceneObject? o = hit; o is not null; o = o.Parent)
        {
            if (o.Parent is { } parent && (parent.GetComponent<LevelData>() is not null || parent is { Parent: null, Scene.BuildIndex: > 0 }))
            {
                return o;
            }
            if (runtime.FindLive<ObjPositionCtrl>() is { StartPosition: { } start } && start == o)
            {
                return o;
            }
        }
        return null;
    }
}
