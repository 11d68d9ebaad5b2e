using System.Numerics;

namespace Skyslice.Platform.Physics;

/// <summary>Where a ray met a collider: the world point, the surface normal there, the distance along the ray and the collider.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider);
