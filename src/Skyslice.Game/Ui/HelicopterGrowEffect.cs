using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Ui;

/// <summary>
/// Grows its object with the elastic in-out curve while spinning it about its own forward axis each time it
/// is enabled, then holds it at the desired scale and at the rotation it had when it was enabled.
/// </summary>
public sealed class HelicopterGrowEffect : Component
{
    /// <summary>The uniform scale to grow to.</summary>
    public float m_desiredScale = 1f;

    /// <summary>Seconds the growing and spinning take.</summary>
    public float m_timeToReachDesiredScale = 1f;

    /// <summary>Factor of the spin: each growing frame turns by <see cref="m_rotationAngle"/> × this × the frame time, in degrees.</summary>
    public float m_rotationSpeed = 2f;

    /// <summary>Factor of the spin, in degrees.</summary>
    public float m_rotationAngle = 10f;

    private float m_currentTime;
    private Quaternion startingRotation = Quaternion.Identity;

    /// <summary>Each time the component becomes live: scale 0, and the world rotation of this moment is kept to return to.</summary>
    protected override void OnEnable()
    {
        m_currentTime = 0f;
        startingRotation = Transform.Rotation;
        if (Runtime.Ui.ReducedMotion)
        {
            // Reduced motion: no spin and no growth, shown at its size at once.
            Transform.LocalScale = new Vector3(m_desiredScale);
            m_currentTime = float.PositiveInfinity;
            return;
        }
        Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Every frame: spins and grows for the duration, then holds the starting rotation and the desired scale.</summary>
    protected override void OnUpdate()
    {
        m_currentTime += Time.unscaledDeltaTime;
        if (m_currentTime <= m_timeToReachDesiredScale)
        {
            Transform.Rotate(Vector3.UnitZ, m_rotationAngle * (m_rotationSpeed * Time.unscaledDeltaTime));
            float s = m_desiredScale * Easing.ElasticInOut(m_currentTime / m_timeToReachDesiredScale);
            Transform.LocalScale = new Vector3(s);
            return;
        }
        Transform.Rotation = startingRotation;
        Transform.LocalScale = new Vector3(m_desiredScale);
    }
}
