using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Ui;

/// <summary>
/// Grows its object's uniform scale from 0 to <see cref="m_desiredScale"/> each time it is enabled, after a
/// delay that is spent only once per component, unless <see cref="delayEachTime"/> asks for it at every enabling.
/// </summary>
public sealed class GrowEffect : Component
{
    /// <summary>The easing curve of the growth.</summary>
    public enum Effect
    {
        BOUNCE_IN_OUT = 0,
        ELASTIC_IN_OUT = 1,
        LINEAR = 2,
        CIRCULAR_IN_OUT = 3,
    }

    /// <summary>The uniform scale to grow to.</summary>
    public float m_desiredScale = 1f;

    /// <summary>Seconds the growing takes.</summary>
    public float m_timeToReachDesiredScale = 1f;

    /// <summary>Seconds to wait before growing; counts down and is not restored, so a re-enabled effect grows at once.</summary>
    public float m_timeToDelayStart;

    public Effect m_interpolationEffect = Effect.ELASTIC_IN_OUT;

    /// <summary>True: the authored delay is waited again each time the object is switched on (screens that open many times look the same each time).</summary>
    public bool delayEachTime;

    private float m_currentTime;
    private float _authoredDelay = float.NaN;

    /// <summary>Each time the component becomes live: scale 0, growing starts over. The remaining delay stays as it is, or is re-armed with <see cref="delayEachTime"/>.</summary>
    protected override void OnEnable()
    {
        m_currentTime = 0f;
        if (float.IsNaN(_authoredDelay))
        {
            _authoredDelay = m_timeToDelayStart;
        }
        else if (delayEachTime)
        {
            m_timeToDelayStart = _authoredDelay;
        }
        if (Runtime.Ui.ReducedMotion)
        {
            // Reduced motion: shown at its size at once.
            Transform.LocalScale = new Vector3(m_desiredScale);
            m_currentTime = float.PositiveInfinity;
            return;
        }
        Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Every frame: spends the delay, then grows by the frame time; past the duration the scale is left alone.</summary>
    protected override void OnUpdate()
    {
        if (m_timeToDelayStart > 0f)
        {
            // The overshoot below 0 is not carried into the growing time.
            m_timeToDelayStart -= Time.unscaledDeltaTime;
            return;
        }
        m_currentTime += Time.unscaledDeltaTime;
        if (m_currentTime > m_timeToReachDesiredScale)
        {
            return;
        }
        float s = m_desiredScale * Factor(m_interpolationEffect, m_currentTime / m_timeToReachDesiredScale);
        Transform.LocalScale = new Vector3(s);
    }

    private static float Factor(Effect effect, float t) => effect switch
    {
        Effect.BOUNCE_IN_OUT => Easing.BounceInOut(t),
        Effect.ELASTIC_IN_OUT => Easing.ElasticInOut(t),
        Effect.CIRCULAR_IN_OUT => Easing.CircularInOut(t),
        _ => Easing.Linear(t),
    };
}
