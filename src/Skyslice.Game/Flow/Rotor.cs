using System.Globalization;
using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>
/// A moving obstacle that turns about its own vertical axis: a bar or a windmill whose arms are children with
/// obstacle triggers. <see cref="speed"/> degrees a second (negative turns the other way), starting
/// <see cref="phase"/> degrees on from its authored heading when an attempt begins.
/// </summary>
public sealed class Rotor : ObstacleMotion, IContentChecked
{
    /// <summary>Degrees per second about the vertical; positive turns clockwise seen from above.</summary>
    public float speed = 60f;

    /// <summary>Degrees on from the authored heading at the start of an attempt.</summary>
    public float phase;

    private Quaternion _home = Quaternion.Identity;

    /// <summary>The heading, in degrees on from the authored one, <paramref name="t"/> seconds into an attempt (0 to 360).</summary>
    public float Angle(double t)
    {
        double a = (phase + speed * t) % 360.0;
        return (float)(a < 0 ? a + 360.0 : a);
    }

    protected override void RememberHome() => _home = Transform.LocalRotation;

    protected override void Apply(double t) => Transform.LocalRotation = _home * VecMath.AngleAxis(Angle(t), VecMath.Up);

    /// <summary>Runs when the scene is loaded: the rotor must turn.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (speed == 0f || !float.IsFinite(speed))
        {
            check.Error(nameof(speed), string.Create(CultureInfo.InvariantCulture, $"The speed is {speed}: a rotor needs a speed other than 0 degrees a second."));
        }
        if (!float.IsFinite(phase))
        {
            check.Error(nameof(phase), "The phase must be a number of degrees.");
        }
    }
}
