namespace Skyslice.Platform.Scenes;

/// <summary>Watches the frames of a runtime from outside, such as a recording of what it read from the world.</summary>
public interface IFrameObserver
{
    /// <summary>
    /// Called at the start of each frame, after the clock advanced by <paramref name="dt"/> and the input was
    /// sampled, before any component runs; the runtime's input state and screen are this frame's.
    /// </summary>
    void FrameStarted(int frame, float dt);
}
