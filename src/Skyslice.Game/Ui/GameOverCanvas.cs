using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>The success screen: the won level's picture and number.</summary>
public sealed class GameOverCanvas : Component
{
    public Image? GameEnd;
    public Text? LevelNumber;
    public Canvas? thisCanvas;

    public void SetLevelTxt(int num) => throw new NotImplementedException();
}
