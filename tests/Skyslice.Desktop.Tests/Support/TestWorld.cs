using System.Numerics;
using Skyslice.Desktop.Host;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Ui;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>A small scene built in code, with a window to draw it in.</summary>
public sealed class TestWorld : IDisposable
{
    private TestWorld(DesktopHost host, GameRuntime runtime)
    {
        Host = host;
        Runtime = runtime;
        Scene = runtime.CreateScene("test");
    }

    public DesktopHost Host { get; }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    /// <summary>
    /// Opens a window (hidden unless asked) on the fixture's display, with an empty running scene; its
    /// pictures and font come from <paramref name="contentRoot"/>, else from the game's content.
    /// </summary>
    public static TestWorld Open(DisplayFixture fixture, bool hidden = true, bool audio = false, string? contentRoot = null, int width = 540, int height = 960)
    {
        _ = fixture.Display;
        DesktopHost host = DesktopHost.TryOpen(new DesktopOptions
        {
            Width = width,
            Height = height,
            Hidden = hidden,
            Msaa = false,
            Audio = audio,
            TargetFps = hidden ? 0 : 60,
            ContentRoot = contentRoot ?? Skyslice.Host.Boot.ContentFolder.Find(null),
        }, out string? error) ?? throw new InvalidOperationException(error);
        var runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        return new TestWorld(host, runtime);
    }

    /// <summary>A camera at <paramref name="position"/> looking straight down.</summary>
    public Camera AddTopCamera(Vector3 position, Color background, RenderTexture? target = null, string name = "Camera")
    {
        SceneObject o = Scene.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = VecMath.Euler(90, 0, 0);
        var camera = new Camera { background = background, targetTexture = target, fieldOfView = 50 };
        o.AddComponent(camera);
        return camera;
    }

    public MeshRenderer AddShape(Primitive shape, Vector3 position, float scale, Color color, bool unlit = true, string? name = null)
    {
        SceneObject o = Scene.CreateObject(name ?? shape + "@" + position);
        o.Transform.LocalPosition = position;
        o.Transform.UniformScale = scale;
        var model = new Model { Parts = { new ModelPart { Shape = shape, Color = color, Unlit = unlit } } };
        var renderer = new MeshRenderer { model = model };
        o.AddComponent(renderer);
        return renderer;
    }

    /// <summary>An interface element on a new object under <paramref name="parent"/>, placed in reference pixels.</summary>
    public T AddElement<T>(SceneObject parent, T element, Vector2 anchor, Vector2 size, string? name = null) where T : UiElement
    {
        SceneObject o = Scene.CreateObject(name ?? typeof(T).Name + "@" + anchor, parent);
        element.anchor = anchor;
        element.size = size;
        o.AddComponent(element);
        return element;
    }

    /// <summary>Steps <paramref name="frames"/> frames of 1/60 s through the host.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Frame(Runtime, 1f / 60f);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Host.Dispose();
    }
}
