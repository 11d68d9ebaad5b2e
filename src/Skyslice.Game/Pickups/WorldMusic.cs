using Skyslice.Game.Flow;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>
/// A track per world: loops the track of the world the current level belongs to, and changes track when
/// play moves into another world. The tracks are looping sources left off in the scene.
/// </summary>
public sealed class WorldMusic : Component
{
    /// <summary>Says which level is being played (0 is the first).</summary>
    public LevelsCtrl? levels;

    /// <summary>One looping source per world, in world order.</summary>
    public AudioSource[] tracks = [];

    /// <summary>Levels in a world; the last track plays on past the last world.</summary>
    public int levelsPerWorld = 15;

    private int _playing = -1;

    /// <summary>Every frame: one look at the current level's world.</summary>
    protected override void OnUpdate()
    {
        if (tracks.Length == 0)
        {
            return;
        }
        int level = levels?.currentLevel ?? 0;
        int world = System.Math.Clamp(level / System.Math.Max(1, levelsPerWorld), 0, tracks.Length - 1);
        if (world == _playing)
        {
            return;
        }
        if (_playing >= 0)
        {
            tracks[_playing].Stop();
        }
        _playing = world;
        tracks[world].loop = true;
        tracks[world].Play();
    }

    protected override void OnDisable()
    {
        if (_playing >= 0)
        {
            tracks[_playing].Stop();
        }
        _playing = -1;
    }
}
