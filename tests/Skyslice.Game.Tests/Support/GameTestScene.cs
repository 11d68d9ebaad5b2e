using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Support;

/// <summary>Attaching a component built with its fields set, so they are in place for its creation call.</summary>
public static class SceneObjectExtensions
{
    public static T With<T>(this SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);
}

/// <summary>
/// A running game for tests: a camera looking straight down on a ground box whose top is at y = 0, a start
/// pad on its own layer, and scripted input. Every frame lasts <see cref="FrameTime"/>, one physics step.
/// </summary>
public sealed class GameTestScene : IDisposable
{
    public const float FrameTime = 0.02f;
    public const int PadLayer = 8;

    /// <summary>The start pad: a 2 × 2 square around the origin, flush with the ground.</summary>
    public static readonly Vector3 PadCentre = new(0f, -0.1f, 0f);

    public GameTestScene()
    {
        Runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        Runtime.InputSource = Pointer;
        Scene = Runtime.CreateScene("test");

        SceneObject cam = Scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 30f, 0f);
        cam.Transform.Rotation = VecMath.Euler(90f, 0f, 0f);
        Camera = cam.AddComponent<Camera>();

        Box("Ground", new Vector3(0f, -0.1f, 0f), new Vector3(200f, 0.2f, 200f));
        Box("Pad", PadCentre, new Vector3(2f, 0.2f, 2f), layer: PadLayer);
    }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public Camera Camera { get; }

    public ScriptedPointer Pointer { get; } = new();

    public IAnalytics Analytics => Runtime.Services.Analytics;

    public double Time => Runtime.Clock.TimeAsDouble;

    public SceneObject Object(string name, Vector3? position = null, SceneObject? parent = null)
    {
        SceneObject o = Scene.CreateObject(name, parent);
        o.Transform.Position = position ?? Vector3.Zero;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        SceneObject o = Object(name, position);
        o.Layer = layer;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A kinematic sphere, as the flyer carries, that reports trigger entries where it is moved.</summary>
    public SphereCollider Mover(string name, Vector3 position, float radius = 0.3f)
    {
        SceneObject o = Object(name, position);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.radius = radius;
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        return sphere;
    }

    /// <summary>
    /// Moves <paramref name="mover"/> into the volume at <paramref name="at"/> for one frame (one physics step, one
    /// entry) and back to where it was for another.
    /// </summary>
    public void Touch(Collider mover, Vector3 at)
    {
        Vector3 home = mover.Transform.Position;
        mover.Transform.Position = at;
        Step();
        mover.Transform.Position = home;
        Step();
    }

    /// <summary>A path drawer with its two lines, casting through the test camera and starting on the pad.</summary>
    public PathCreator Drawer()
    {
        SceneObject o = Object("Drawer");
        var drawer = o.AddComponent<PathCreator>();
        drawer.MainCamera = Camera;
        drawer.linerender = Object("Line").AddComponent<LineRenderer>();
        drawer.ShowPath = Object("ShowPath").AddComponent<LineRenderer>();
        drawer.dartTrigger = 1 << PadLayer;
        return drawer;
    }

    /// <summary>A flyer: a path follower on a kinematic sphere.</summary>
    public FlyObjMove Flyer(Vector3 position, float moveSpeed = 1f)
    {
        SphereCollider body = Mover("Flyer", position);
        var flyer = body.Object.AddComponent<FlyObjMove>();
        flyer.moveSpeed = moveSpeed;
        return flyer;
    }

    /// <summary>Points the pointer at a world point (on the ground, as seen through the camera).</summary>
    public void PointAt(Vector3 world)
    {
        Vector3 screen = Camera.WorldToScreenPoint(world);
        Pointer.Position = new Vector2(screen.X, screen.Y);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameTime);
        }
    }

    /// <summary>Frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Time + seconds - 1e-6;
        while (Time < end)
        {
            Step();
        }
    }

    /// <summary>
    /// Draws a stroke of <paramref name="count"/> points: a press at <paramref name="start"/>, then one frame per
    /// point, each <paramref name="spacing"/> further along +z. Leaves the button held.
    /// </summary>
    public void Stroke(Vector3 start, int count, float spacing = 0.5f)
    {
        PointAt(start);
        Pointer.Press();
        Step();
        for (int i = 1; i < count; i++)
        {
            PointAt(start + new Vector3(0f, 0f, spacing * i));
            Step();
        }
    }

    /// <summary>Releases the button; the release frame runs.</summary>
    public void Release()
    {
        Pointer.Release();
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
