using System.Numerics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Authoring;

/// <summary>
/// A running game for the authoring aids: objects built in code, scripted keys, a stand-in host that
/// draws nothing but hands out pixels for off-screen pictures, and frames of <see cref="FrameTime"/>.
/// </summary>
internal sealed class AuthoringWorld : IDisposable
{
    public const float FrameTime = 0.02f;

    public AuthoringWorld(string? dataFolder = null, bool editor = false, IRandom? random = null, int width = 64, int height = 48)
    {
        Services = new GameServices(new Log(), dataFolder) { IsEditor = editor };
        if (random is not null)
        {
            Services.Random = random;
        }
        Runtime = new GameRuntime(Services, new ScreenInfo(width, height)) { ThrowOnComponentError = true, InputSource = Keys };
        Scene = Runtime.CreateScene("authoring-test");
    }

    public GameServices Services { get; }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public ScriptedKeys Keys { get; } = new();

    public FakeHost Host { get; } = new();

    public SceneObject Object(string name, Vector3 position = default)
    {
        SceneObject o = Scene.CreateObject(name);
        o.Transform.Position = position;
        return o;
    }

    public Camera Camera(string name = "Camera") => Object(name, new Vector3(0f, 10f, 0f)).AddComponent<Camera>();

    /// <summary>Runs frames through the stand-in host, so cameras "draw" and <c>OnCameraRendered</c> follows.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameTime, Host);
        }
    }

    public string[] LogLines() => [.. Services.Log.Entries.Select(static e => e.Text)];

    public void Dispose() => Runtime.Dispose();
}
