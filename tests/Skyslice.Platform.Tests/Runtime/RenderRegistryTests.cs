using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Runtime;

public sealed class RenderRegistryTests
{
    // Without a window nothing reads the registry's lists: a renderer switched on and off every frame (a
    // sliced fruit's pieces, round after round) must not leave them growing.
    [Fact]
    public void Renderers_switched_on_and_off_every_frame_allocate_nothing_without_a_window()
    {
        using var rt = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        SceneObject o = rt.CreateScene("s").CreateObject("Piece");
        MeshRenderer mesh = o.AddComponent<MeshRenderer>();
        LineRenderer line = o.AddComponent<LineRenderer>();
        void Frame(int i)
        {
            mesh.enabled = line.enabled = i % 2 == 0;
            rt.Step(1f / 60f);
        }
        for (int i = 0; i < 100; i++)
        {
            Frame(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i <= 5000; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(rt.Rendering.Lines);
    }
}
