using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>The heads-up display: objective icon slots and the level's name.</summary>
public sealed class UICanvas : Component
{
    public Image[] ObjectivePositions = [];
    public Text? levelName;

    public void SetObjectiveIcons(int indx, Material? mat) => throw new NotImplementedException();

    public void CleanObjectiveIcons(int num) => throw new NotImplementedException();

    public void SetLevelName(string txt) => throw new NotImplementedException();
}
