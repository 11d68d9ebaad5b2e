using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>The heads-up display: objective icon slots, in objective order, and the level's name.</summary>
public sealed class UICanvas : Component
{
    /// <summary>The icon slots: slot i shows the i-th objective fruit of the level.</summary>
    public Image[] ObjectivePositions = [];

    /// <summary>Shows the level's name.</summary>
    public Text levelName = null!;

    // The slots' authored colours: the empty look. A filled slot shows its icon at full strength instead.
    private Color[]? _emptyColors;

    /// <summary>First frame: clears every icon slot.</summary>
    protected override void OnStart() => CleanObjectiveIcons(0);

    /// <summary>Shows <paramref name="mat"/> in slot <paramref name="indx"/>, at full opacity. Called by the level setup, in whatever phase that runs.</summary>
    public void SetObjectiveIcons(int indx, Material? mat)
    {
        Color empty = EmptyColor(indx);
        Image slot = ObjectivePositions[indx];
        slot.material = mat;
        slot.color = mat is null ? empty : Color.White;
    }

    /// <summary>
    /// Clears the slots from <paramref name="num"/> to the last, leaving the ones below as they are; a
    /// <paramref name="num"/> at or past the slot count clears nothing. Called by the level setup with the
    /// level's objective count, so slots left from a longer level go blank.
    /// </summary>
    public void CleanObjectiveIcons(int num)
    {
        for (int i = num; i < ObjectivePositions.Length; i++)
        {
            ObjectivePositions[i].material = null;
            ObjectivePositions[i].color = EmptyColor(i);
        }
    }

    // Taken from the slots the first time they are touched, before any is filled.
    private Color EmptyColor(int slot)
    {
        if (_emptyColors is null || _emptyColors.Length != ObjectivePositions.Length)
        {
            _emptyColors = new Color[ObjectivePositions.Length];
            for (int i = 0; i < _emptyColors.Length; i++)
            {
                _emptyColors[i] = ObjectivePositions[i].material is null ? ObjectivePositions[i].color : Color.White;
            }
        }
        return _emptyColors[slot];
    }

    /// <summary>Shows <paramref name="txt"/> as the level's name. Called by the level setup, in whatever phase that runs.</summary>
    public void SetLevelName(string txt) => levelName.text = txt;
}
