using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Effects;

/// <summary>A bare running scene stepped with a fixed frame time; frame times are exact binary fractions, so sums are exact.</summary>
internal sealed class EffectRig : IDisposable
{
    public EffectRig(float frameTime = 0.25f, GameServices? services = null)
    {
        FrameTime = frameTime;
        Runtime = new GameRuntime(services ?? GameServices.ForTests()) { ThrowOnComponentError = true };
        Scene = Runtime.CreateScene("effects");
    }

    public float FrameTime { get; }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameTime);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames and reads <paramref name="read"/> after each.</summary>
    public T[] Record<T>(int frames, Func<T> read)
    {
        var seen = new T[frames];
        for (int i = 0; i < frames; i++)
        {
            Step();
            seen[i] = read();
        }
        return seen;
    }

    public void Dispose() => Runtime.Dispose();
}
