using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>
/// The motion of a moving obstacle: a pose that is a function of the time since the attempt began, so every
/// attempt sees the same motion, frame for frame, in the sim and in the window. The level setup resets it at
/// every start (<see cref="LevelData.SetUpLevel"/>); it moves by game time, so a paused game holds it still.
/// Its object's trigger colliders (with <see cref="DetectObstacle"/>) are static colliders moved with it, so a
/// move wakes nothing that rests.
/// </summary>
public abstract class ObstacleMotion : Component, IMovingObstacle
{
    private double _elapsed;
    private int _resetFrame = -1;
    private bool _homeTaken;

    /// <summary>Seconds since the attempt began, as the motion stands now.</summary>
    public double Elapsed => _elapsed;

    /// <summary>On creation: takes the authored pose as the motion's home.</summary>
    protected override void OnCreate() => TakeHome();

    /// <summary>Back to the pose at the attempt's start. Called by the level setup at every start of the level.</summary>
    public void ResetMotion()
    {
        TakeHome();
        _elapsed = 0;
        // A start in the pointer phase comes before this frame's updates, one in the sequence phase after
        // them: either way the frame of the start shows the starting pose.
        _resetFrame = Time.frameCount;
        Apply(0);
    }

    /// <summary>Every frame: moves on by the frame's game time.</summary>
    protected override void OnUpdate()
    {
        if (Time.frameCount != _resetFrame)
        {
            _elapsed += Time.deltaTime;
        }
        Apply(_elapsed);
    }

    private void TakeHome()
    {
        if (!_homeTaken)
        {
            _homeTaken = true;
            RememberHome();
        }
    }

    /// <summary>Keeps the authored pose that the motion is measured from.</summary>
    protected abstract void RememberHome();

    /// <summary>Sets the pose <paramref name="t"/> seconds after the attempt began.</summary>
    protected abstract void Apply(double t);
}
