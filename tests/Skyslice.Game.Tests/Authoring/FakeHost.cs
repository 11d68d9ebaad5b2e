using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Authoring;

/// <summary>
/// Stands in for the window's renderer: each camera with an off-screen target "draws" into it, which
/// here means the target gets a reader of a known pattern and a releaser that notes the release.
/// </summary>
internal sealed class FakeHost : IFrameRenderer
{
    /// <summary>Every target drawn into, with the name of the camera's object, in the order first drawn.</summary>
    public List<(string Camera, RenderTexture Target)> Drawn { get; } = new();

    /// <summary>Targets given back through their releaser.</summary>
    public List<RenderTexture> Released { get; } = new();

    public void DrawFrame(GameRuntime runtime)
    {
        foreach (Camera camera in runtime.Rendering.Cameras)
        {
            if (camera.targetTexture is { IsReleased: false, Reader: null } target)
            {
                target.Reader = static t => Pattern(t.Width, t.Height);
                target.Releaser = Released.Add;
                Drawn.Add((camera.Name, target));
            }
        }
    }

    /// <summary>RGBA, top row first: red counts columns, green counts rows, blue mixes both, alpha opaque.</summary>
    public static byte[] Pattern(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int k = (y * width + x) * 4;
                rgba[k] = (byte)(x * 3);
                rgba[k + 1] = (byte)(y * 5);
                rgba[k + 2] = (byte)(x * y);
                rgba[k + 3] = 255;
            }
        }
        return rgba;
    }
}
