namespace Skyslice.Platform.Timing;

/// <summary>Game time of one runtime. Advanced by the runtime at the start of each frame; never read from the wall clock.</summary>
public sealed class Clock
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Seconds of game time since the previous frame: the frame time times <see cref="timeScale"/>.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds since the previous frame whatever the time scale: for interface motion that runs while the game is paused.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>
    /// How fast game time runs: 1 normally, 0 while the game is paused behind a menu (no physics, no timed
    /// sequence resumes, nothing moves by game time). Takes effect from the next frame.
    /// </summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? System.Math.Max(0f, value) : 1f;
    }

    private float _timeScale = 1f;

    /// <summary>True while <see cref="timeScale"/> is 0.</summary>
    public bool IsFrozen => _timeScale == 0f;

    /// <summary>Seconds of game time since the runtime started, at the start of this frame.</summary>
    public float time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1 (0 before any frame ran).</summary>
    public int frameCount { get; private set; }

    public float fixedDeltaTime => FixedStep;

    internal void Advance(float dt)
    {
        unscaledDeltaTime = dt;
        deltaTime = dt * _timeScale;
        TimeAsDouble += deltaTime;
        frameCount++;
    }
}
