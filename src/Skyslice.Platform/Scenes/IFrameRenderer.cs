namespace Skyslice.Platform.Scenes;

/// <summary>Draws a frame of the runtime (the desktop host); called in the drawing phase.</summary>
public interface IFrameRenderer
{
    void DrawFrame(GameRuntime runtime);
}
