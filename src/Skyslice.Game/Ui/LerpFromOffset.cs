using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// Slides its object into place each time it is enabled: it moves the object away from where it stands by an
/// offset and, after a delay spent only once per component (or at every enabling with
/// <see cref="delayEachTime"/>), brings it back along an easing setting.
/// </summary>
/// <remarks>
/// A 3D object moves in world units. A screen element has no world place of its own here: its place is its
/// <see cref="UiElement.position"/> in reference pixels (y down), so the offset is in reference pixels too,
/// and every element on the object moves together.
/// </remarks>
public sealed class LerpFromOffset : Component
{
    /// <summary>The easing setting of the slide.</summary>
    public enum Effect
    {
        BOUNCE_OUT = 0,
        ELASTIC_OUT = 1,
        LINEAR = 2,
        CIRCULAR_OUT = 3,
        CIRCULAR_IN = 4,
        CIRCULAR_IN_OUT = 5,
        INVERSE_CIRCULAR_IN_OUT = 6,
    }

    public Effect m_effect = Effect.LINEAR;

    /// <summary>Direction from the resting place to the start of the slide; only its direction counts.</summary>
    public Vector3 m_offsetDirection;

    /// <summary>Distance from the resting place to the start of the slide.</summary>
    public float m_offsetDistance = 1f;

    /// <summary>Seconds the slide takes.</summary>
    public float m_timeToReachPosition = 1.5f;

    /// <summary>Seconds the object waits at the start of the slide; counts down and is not restored, so a re-enabled slide starts at once.</summary>
    public float m_delayStart = 1.5f;

    /// <summary>True: the authored delay is waited again each time the object is switched on.</summary>
    public bool delayEachTime;

    private float _authoredDelay = float.NaN;
    private Vector3 m_offset;
    private Vector3 m_desiredPos;
    private float m_currentTime;
    private readonly List<UiElement> _elements = new();

    /// <summary>Each time the component becomes live: the place of this moment becomes the resting place and the object jumps to the start of the slide.</summary>
    protected override void OnEnable()
    {
        m_offset = Vector3.Zero;
        m_desiredPos = Vector3.Zero;
        m_currentTime = 0f;
        if (float.IsNaN(_authoredDelay))
        {
            _authoredDelay = m_delayStart;
        }
        else if (delayEachTime)
        {
            m_delayStart = _authoredDelay;
        }
        _elements.Clear();
        IReadOnlyList<Component> components = Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e)
            {
                _elements.Add(e);
            }
        }
        m_offset = VecMath.Normalize(m_offsetDirection) * m_offsetDistance;
        m_desiredPos = Place;
        if (Runtime.Ui.ReducedMotion)
        {
            // Reduced motion: the object stands at its resting place from the start.
            m_currentTime = m_timeToReachPosition;
            return;
        }
        Place = m_desiredPos + m_offset;
    }

    /// <summary>Every frame: spends the delay, then slides; from the end of the duration on it keeps the object at its resting place.</summary>
    protected override void OnUpdate()
    {
        if (m_delayStart > 0f)
        {
            m_delayStart -= Time.unscaledDeltaTime;
            return;
        }
        m_currentTime += Time.unscaledDeltaTime;
        if (m_currentTime >= m_timeToReachPosition)
        {
            Place = m_desiredPos;
            return;
        }
        if (m_effect == Effect.INVERSE_CIRCULAR_IN_OUT)
        {
            return;
        }
        Vector3 start = m_desiredPos + m_offset;
        Place = start + (m_desiredPos - start) * Factor(m_effect, m_currentTime / m_timeToReachPosition);
    }

    private static float Factor(Effect effect, float t) => effect switch
    {
        Effect.BOUNCE_OUT => Easing.BounceOut(t),
        Effect.ELASTIC_OUT => Easing.ElasticOut(t),
        Effect.CIRCULAR_OUT => Easing.CircularOut(t),
        Effect.CIRCULAR_IN => Easing.SineIn(t),
        Effect.CIRCULAR_IN_OUT => Easing.CircularInOut(t),
        _ => Easing.Linear(t),
    };

    // The object's world position, or for a screen element its place in reference pixels.
    private Vector3 Place
    {
        get => _elements.Count > 0 ? new Vector3(_elements[0].position, 0f) : Transform.Position;
        set
        {
            if (_elements.Count == 0)
            {
                Transform.Position = value;
                return;
            }
            var place = new Vector2(value.X, value.Y);
            Vector2 delta = place - _elements[0].position;
            _elements[0].position = place;
            for (int i = 1; i < _elements.Count; i++)
            {
                _elements[i].position += delta;
            }
        }
    }
}
