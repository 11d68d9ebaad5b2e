using System.Globalization;
using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>
/// A moving obstacle that goes back and forth along a line: from its authored position to that position
/// plus <see cref="travel"/> and back, at a steady <see cref="speed"/>, resting <see cref="pause"/> seconds at
/// each end. <see cref="phase"/> says where in its cycle it stands when an attempt begins.
/// </summary>
public sealed class Slider : ObstacleMotion, IContentChecked
{
    /// <summary>From the authored position to the far end, in the parent's units.</summary>
    public Vector3 travel = new(2f, 0f, 0f);

    /// <summary>Units per second while it moves.</summary>
    public float speed = 2f;

    /// <summary>Seconds it rests at each end.</summary>
    public float pause = 0.5f;

    /// <summary>Where in the cycle it stands when an attempt begins, from 0 (resting at the start, the rest just begun) to 1 (one whole cycle on).</summary>
    [Range(0, 1)]
    public float phase;

    private Vector3 _home;

    /// <summary>Seconds of one whole cycle: there, a rest, back, a rest.</summary>
    public float Cycle => 2f * (travel.Length() / speed + pause);

    protected override void RememberHome() => _home = Transform.LocalPosition;

    protected override void Apply(double t) => Transform.LocalPosition = _home + travel * Along(t);

    /// <summary>How far along the line it stands <paramref name="t"/> seconds into an attempt: 0 at the start, 1 at the far end.</summary>
    public float Along(double t)
    {
        float cycle = Cycle;
        if (!(cycle > 0f))
        {
            return 0f;
        }
        double c = cycle;
        float u = (float)(((t + phase * c) % c + c) % c);
        float move = travel.Length() / speed;
        if (u < pause)
        {
            return 0f;
        }
        u -= pause;
        if (u < move)
        {
            return u / move;
        }
        u -= move;
        if (u < pause)
        {
            return 1f;
        }
        u -= pause;
        return 1f - System.Math.Min(u / move, 1f);
    }

    /// <summary>Runs when the scene is loaded: the slider must move, at a speed it can keep.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            check.Error(nameof(speed), string.Create(CultureInfo.InvariantCulture, $"The speed is {speed}: a slider needs a speed above 0."));
        }
        if (!(pause >= 0f) || !float.IsFinite(pause))
        {
            check.Error(nameof(pause), string.Create(CultureInfo.InvariantCulture, $"The pause is {pause}: a slider rests 0 seconds or more."));
        }
        if (!(travel.Length() > 0f))
        {
            check.Error(nameof(travel), "The travel is zero: a slider needs a line to move along.");
        }
    }
}
