using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>
/// The worlds the levels come in: the looks (each a <see cref="WorldLook"/> on a child object) and what a
/// look changes: the camera's sky, the field's colours and which world's scenery shows.
/// </summary>
public sealed class Worlds : Component
{
    /// <summary>The level catalogue: on the first frame the current level's world is shown.</summary>
    public LevelsCtrl? levelsCtrl;

    /// <summary>The camera whose sky the world sets.</summary>
    public Camera? camera;

    /// <summary>The field that the world colours.</summary>
    public MeshRenderer? field;

    /// <summary>The lighter strip down the field's middle.</summary>
    public MeshRenderer? fieldPath;

    /// <summary>The world shown now, or null before any.</summary>
    public WorldLook? Shown { get; private set; }

    /// <summary>First frame: the world of the level Play continues, so the start screen stands in it.</summary>
    protected override void OnStart()
    {
        if (levelsCtrl is { Levels.Length: > 0 } c && (uint)c.currentLevel < (uint)c.Levels.Length && c.Levels[c.currentLevel].World is { } look)
        {
            Show(look);
        }
    }

    /// <summary>Shows <paramref name="look"/>: its sky and field, its scenery alone.</summary>
    public void Show(WorldLook look)
    {
        Shown = look;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject o = children[i].Object;
            if (o.GetComponent<WorldLook>() is { } other && o.ActiveSelf != (other == look))
            {
                o.SetActive(other == look);
            }
        }
        if (camera is not null)
        {
            camera.background = look.background;
            camera.skyTop = look.skyTop;
        }
        if (field is not null)
        {
            field.color = look.field;
        }
        if (fieldPath is not null)
        {
            fieldPath.color = look.fieldPath;
        }
    }
}
