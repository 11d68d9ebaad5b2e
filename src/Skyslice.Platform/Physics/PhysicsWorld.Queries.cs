using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Skyslice.Platform.Math;

namespace Skyslice.Platform.Physics;

/// <summary>Ray casts against the colliders.</summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private int _castMask;
    private float _castMax;
    private JVector _castOrigin;
    private JVector _castDirection;
    private RaycastHit[] _castHits = new RaycastHit[16];
    private int _castCount;

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/> (which may be infinite). Colliders the ray starts inside are not hit;
    /// triggers are hit only while <see cref="QueriesHitTriggers"/>.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareCast(ray, maxDistance, layerMask) ||
            !_world!.DynamicTree.RayCast(_castOrigin, _castDirection, maxDistance, _rayPre, _rayPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) ||
            proxy is not ColliderShape shape)
        {
            return false;
        }
        hit = MakeHit(shape, normal, lambda);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the hits of the ray, nearest first, as many as fit, and returns
    /// their number. On a miss the buffer is left as it was. Allocates nothing.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareCast(ray, maxDistance, layerMask))
        {
            return 0;
        }
        _castCount = 0;
        // The collecting filter rejects every hit, so the tree walks on and offers all of them.
        _world!.DynamicTree.RayCast(_castOrigin, _castDirection, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        int found = _castCount;
        if (found == 0)
        {
            return 0;
        }
        SortHits(_castHits, found);
        int n = System.Math.Min(found, results.Length);
        Array.Copy(_castHits, results, n);
        Array.Clear(_castHits, 0, found);
        return n;
    }

    private bool PrepareCast(Ray ray, float maxDistance, int layerMask)
    {
        if (_disposed || !(maxDistance > 0f))
        {
            return false;
        }
        Vector3 direction = VecMath.Normalize(ray.Direction);
        if (direction == Vector3.Zero)
        {
            return false;
        }
        // Poses set since the last step (a pad placed this frame) must be seen by the cast.
        SyncTransforms();
        if (_world is null)
        {
            return false;
        }
        _castMask = layerMask;
        _castMax = maxDistance;
        _castOrigin = ray.Origin.ToJ();
        _castDirection = direction.ToJ();
        return true;
    }

    private bool AcceptsProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape { Collider: var c } || c.ListIndex < 0)
        {
            return false;
        }
        return ((_castMask >> (c.Object.Layer & 31)) & 1) != 0 && (QueriesHitTriggers || !c.isTrigger);
    }

    // Jitter reports a ray that starts inside a shape as a hit at zero with no normal.
    private static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.LengthSquared() == 0f;

    private bool CollectHit(DynamicTree.RayCastResult r)
    {
        if (StartsInside(r) || !(r.Lambda < _castMax) || r.Entity is not ColliderShape shape)
        {
            return false;
        }
        if (_castCount == _castHits.Length)
        {
            Array.Resize(ref _castHits, _castHits.Length * 2);
        }
        _castHits[_castCount++] = MakeHit(shape, r.Normal, r.Lambda);
        return false;
    }

    private RaycastHit MakeHit(ColliderShape shape, in JVector normal, float lambda)
    {
        Vector3 point = (_castOrigin + _castDirection * lambda).ToNumerics();
        return new RaycastHit(point, normal.ToNumerics(), lambda, shape.Collider);
    }

    private static void SortHits(RaycastHit[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            RaycastHit h = hits[i];
            int j = i - 1;
            while (j >= 0 && (hits[j].distance > h.distance ||
                              (hits[j].distance == h.distance && hits[j].collider.PhysicsId > h.collider.PhysicsId)))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }
}
