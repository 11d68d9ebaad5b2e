namespace Skyslice.Platform.Input;

/// <summary>Fills the input state at the start of each frame: the window's devices, or a script.</summary>
public interface IInputSource
{
    /// <summary>Called once per frame, after the this-frame flags were cleared, before any component runs.</summary>
    void Sample(InputState input, int frame);
}
