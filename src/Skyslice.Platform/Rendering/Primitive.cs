namespace Skyslice.Platform.Rendering;

/// <summary>The generated meshes models are built from. Each is unit sized, centred on its origin.</summary>
public enum Primitive
{
    Cube,
    Sphere,
    HemiSphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
    Torus,
}
