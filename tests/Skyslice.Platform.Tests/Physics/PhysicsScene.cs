using System.Numerics;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Physics;

/// <summary>A running game with one empty scene, and shorthands for the objects physics tests build.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        Scene = Runtime.CreateScene("t");
    }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public PhysicsWorld Physics => Runtime.Physics;

    /// <summary>Runs <paramref name="frames"/> frames of exactly one physics step each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(0.02f);
        }
    }

    public SceneObject Object(string name, Vector3 position, int layer = 0)
    {
        SceneObject o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, int layer = 0)
    {
        var box = Object(name, position, layer).AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        box.isTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        var sphere = Object(name, position, layer).AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return sphere;
    }

    /// <summary>A dynamic body without drag, so its motion is exact.</summary>
    public static RigidBody Body(Collider collider, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        var rb = collider.Object.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        rb.isKinematic = kinematic;
        rb.angularDrag = 0f;
        return rb;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records every trigger entry its object hears of, in a log that may be shared between objects.</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Entries = new();

    public int Count => Entries.Count;

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add($"{Name}<{other.Name}");
}

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
