using System.Globalization;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>The success screen: the won level's picture and number.</summary>
public sealed class GameOverCanvas : Component
{
    /// <summary>The won level's picture.</summary>
    public Image GameEnd = null!;

    /// <summary>The won level's number.</summary>
    public Text LevelNumber = null!;

    /// <summary>The success screen's canvas, shown and hidden as a whole.</summary>
    public Canvas thisCanvas = null!;

    /// <summary>
    /// Shows the won level's number: the zero-based <paramref name="num"/> plus one, with at least two
    /// digits ("01"). Called by the game flow controller when a level is won, in its success sequence.
    /// </summary>
    [Control]
    public void SetLevelTxt(int num) => LevelNumber.text = (uint)(num + 1) < (uint)_numbers.Length
        ? _numbers[num + 1]
        : (num + 1).ToString("D2", CultureInfo.InvariantCulture);

    // "00" to "99", made when the scene is created, so a win's frame makes no text.
    private string[] _numbers = [];

    /// <summary>When the scene is created: makes the level numbers' texts.</summary>
    protected override void OnCreate()
    {
        _numbers = new string[100];
        for (int i = 0; i < _numbers.Length; i++)
        {
            _numbers[i] = i.ToString("D2", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows <paramref name="img"/> as the level's picture. Nothing in the game calls it; it is there for authored controls.</summary>
    [Control]
    public void ShowGameEndImage(Sprite? img) => GameEnd.sprite = img;

    /// <summary>Shows (true) or hides the success screen. Nothing in the game calls it; it is there for authored controls.</summary>
    [Control]
    public void SetCanvasObject(bool isActive) => thisCanvas.enabled = isActive;
}
