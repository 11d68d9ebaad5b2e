using Skyslice.Platform.Audio;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>
/// One world's look, on an object under <see cref="Worlds"/>: its title, its sky and the colours of its field;
/// the object's children are its scenery (the field's edge and shape, water, hills, trees), shown only while
/// one of its levels is played. A level names its world in <see cref="LevelData.World"/>.
/// </summary>
public sealed class WorldLook : Component
{
    /// <summary>The world's name, the level select's heading over its levels.</summary>
    public string Title = "";

    /// <summary>The key of the world's name in content/text/ ("world.meadow"); set, it is shown in place of <see cref="Title"/>.</summary>
    public string TitleTextKey = "";

    /// <summary>The sky at the horizon: the camera's backdrop colour.</summary>
    public Color background = new(0.56f, 0.83f, 0.96f);

    /// <summary>The sky at the top of the window.</summary>
    public Color skyTop = new(0.29f, 0.59f, 0.84f);

    /// <summary>The field's colour.</summary>
    public Color field = new(0.53f, 0.75f, 0.4f);

    /// <summary>The colour of the lighter strip down the field's middle.</summary>
    public Color fieldPath = new(0.57f, 0.79f, 0.45f);

    /// <summary>The world's own music, a looping source that plays while one of its levels is played; none keeps what plays.</summary>
    public AudioSource? music;

    /// <summary>Shows this world's look. Called by the level setup of each of its levels.</summary>
    public void Show() => Object.Transform.Parent?.Object.GetComponent<Worlds>()?.Show(this);
}
