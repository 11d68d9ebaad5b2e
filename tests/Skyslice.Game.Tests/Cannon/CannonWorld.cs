using System.Numerics;
using Skyslice.Game.Cannon;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Cannon;

/// <summary>
/// A running game without gravity for the cannon prototype's tests: objects are built in code, every
/// frame lasts <see cref="FrameTime"/> and input comes from <see cref="Pointer"/>.
/// </summary>
internal sealed class CannonWorld : IDisposable
{
    public CannonWorld(float frameTime = 0.02f)
    {
        FrameTime = frameTime;
        Runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true, InputSource = Pointer };
        Scene = Runtime.CreateScene("cannon-test");
        Runtime.Physics.Gravity = Vector3.Zero;
    }

    public float FrameTime { get; }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public TestPointer Pointer { get; } = new();

    public double Time => Runtime.Clock.TimeAsDouble;

    public SceneObject Object(string name, Vector3 position = default)
    {
        SceneObject o = Scene.CreateObject(name);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A detached fruit template, as the content loader hands it over: a sphere with a body and a <see cref="fruitObj"/>.</summary>
    public static SceneObject FruitTemplate(string name = "Fruit", bool kinematic = false, float mass = 2f)
    {
        var template = new SceneObject(name);
        var body = template.AddComponent<RigidBody>();
        body.mass = mass;
        body.isKinematic = kinematic;
        body.useGravity = false;
        template.AddComponent<SphereCollider>().radius = 0.3f;
        template.AddComponent<fruitObj>().arigidbody = body;
        return template;
    }

    public fruitCanon Cannon(SceneObject template, params Vector3[] launchPoints)
    {
        var cannon = Object("Cannon").AddComponent<fruitCanon>();
        cannon.fruits = [template];
        cannon.launchPoints = launchPoints;
        return cannon;
    }

    /// <summary>A player with a trigger sphere on a weightless body, reading drags from a full-screen interface element.</summary>
    public player Player(Vector3 start, float mass = 4f)
    {
        SceneObject screen = Object("Screen");
        screen.AddComponent<Canvas>();
        screen.AddComponent<Image>().stretch = true;
        var drags = screen.AddComponent<dragInput>();

        SceneObject o = Object("Player", start);
        var body = o.AddComponent<RigidBody>();
        body.mass = mass;
        body.useGravity = false;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.5f;
        var p = o.AddComponent<player>();
        p.draginput = drags;
        p.Trigidbody = body;
        return p;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameTime);
        }
    }

    /// <summary>A drag of the primary pointer from <paramref name="press"/> to <paramref name="release"/>, one frame per stage; ends with the release frame.</summary>
    public void Drag(Vector2 press, Vector2 release)
    {
        Pointer.Position = press;
        Pointer.Press();
        Step();
        // A drag begins only once the pointer has moved away from the press.
        Pointer.Position = release == press ? press + new Vector2(20f, 0f) : release;
        Step();
        Pointer.Position = release;
        Pointer.Release();
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
