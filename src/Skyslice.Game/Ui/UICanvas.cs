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

    /// <summary>First frame: clears every icon slot.</summary>
    protected override void OnStart() => CleanObjectiveIcons(0);

    /// <summary>Shows <paramref name="mat"/> in slot <paramref name="indx"/>. Called by the level setup, in whatever phase that runs.</summary>
    public void SetObjectiveIcons(int indx, Material? mat) => ObjectivePositions[indx].material = mat;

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
        }
    }

    /// <summary>Shows <paramref name="txt"/> as the level's name. Called by the level setup, in whatever phase that runs.</summary>
    public void SetLevelName(string txt) => levelName.text = txt;
}
