using Skyslice.Platform.Input;

namespace Skyslice.Game.Path;

/// <summary>The flyer's movement gate: pressing the button holds the flight, releasing it lets the flyer go on.</summary>
public sealed class FlyObjMoveCtrl
{
    private const string Button = "Fire1";

    private readonly InputState input;

    // True lets the flyer move; the gate's answer in a frame without a press or a release.
    internal bool stopMovement;

    /// <summary>Made by the flyer's follower on creation.</summary>
    public FlyObjMoveCtrl(InputState input) => this.input = input;

    /// <summary>True when the flyer may move in this frame. Asked from the follower's update, only while a path is followed.</summary>
    public bool MovementHolding()
    {
        if (input.GetButtonDown(Button))
        {
            stopMovement = false;
            return false;
        }
        if (input.GetButtonUp(Button))
        {
            stopMovement = true;
            return true;
        }
        return stopMovement;
    }

    /// <summary>Closes the gate. Nothing in the game calls it.</summary>
    public void Init() => stopMovement = false;
}
