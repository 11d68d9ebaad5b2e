using Skyslice.Game.Path;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>
/// A soft tick when a stroke starts on the pad: the frame the pad's stroke gets its first point. List it
/// after the pad's <see cref="PathCreator"/>, so the tick sounds in the frame of the press.
/// </summary>
public sealed class StrokeSound : Component
{
    /// <summary>The pad whose strokes are heard.</summary>
    public PathCreator? pad;

    /// <summary>The tick.</summary>
    public AudioSource? tick;

    private int _points;

    /// <summary>Every frame: one look at the stroke's point count.</summary>
    protected override void OnUpdate()
    {
        int points = pad is { IsLive: true } ? pad.GetPathQueue().Count : 0;
        if (points > 0 && _points == 0)
        {
            tick?.Play();
        }
        _points = points;
    }
}
