using Skyslice.Game.Flow;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>
/// A track per world: loops the music of the world the current level belongs to (<see cref="WorldLook.music"/>),
/// and changes track when play moves into another world. A level with no world, or a world with no music,
/// keeps the track that plays.
/// </summary>
public sealed class WorldMusic : Component
{
    /// <summary>Says which level is being played (0 is the first).</summary>
    public LevelsCtrl levels = null!;

    private AudioSource? _playing;

    /// <summary>Every frame: one look at the current level's world.</summary>
    protected override void OnUpdate()
    {
        LevelData[] all = levels.Levels;
        int current = levels.currentLevel;
        AudioSource? track = current >= 0 && current < all.Length ? all[current].World?.music : null;
        if (track is null || ReferenceEquals(track, _playing))
        {
            return;
        }
        _playing?.Stop();
        _playing = track;
        track.loop = true;
        track.Play();
    }

    protected override void OnDisable()
    {
        _playing?.Stop();
        _playing = null;
    }
}
