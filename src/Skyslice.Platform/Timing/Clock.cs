namespace Skyslice.Platform.Timing;

/// <summary>Game time of one runtime. Advanced by the runtime at the start of each frame; never read from the wall clock.</summary>
public sealed class Clock
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Seconds since the previous frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds of game time since the runtime started, at the start of this frame.</summary>
    public float time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1 (0 before any frame ran).</summary>
    public int frameCount { get; private set; }

    public float fixedDeltaTime => FixedStep;

    internal void Advance(float dt)
    {
        deltaTime = dt;
        TimeAsDouble += dt;
        frameCount++;
    }
}
