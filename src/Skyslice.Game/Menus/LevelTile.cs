using System.Globalization;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Menus;

/// <summary>One level on the level select: its number, its best stars, and a lock until the level before it is won. Clicking it starts the level.</summary>
public sealed class LevelTile : Component
{
    public Menus menus = null!;

    /// <summary>The tile's face and button.</summary>
    public Image face = null!;
    public Button button = null!;
    public Text number = null!;

    /// <summary>Three star images, drawn in <see cref="starColor"/> for each star won and <see cref="emptyStarColor"/> otherwise.</summary>
    public Image[] stars = [];

    /// <summary>Shown while the level is locked.</summary>
    public SceneObject? lockIcon;

    public Color openColor = new(1f, 0.94f, 0.76f, 1f);
    public Color lockedColor = new(0.45f, 0.5f, 0.58f, 1f);
    public Color starColor = new(1f, 0.55f, 0.1f, 1f);
    public Color emptyStarColor = new(0.04f, 0.15f, 0.25f, 0.22f);

    /// <summary>The level's index in the catalogue; set by the level select.</summary>
    [NotAuthored]
    public int level;

    /// <summary>Shows the level's number, stars and lock.</summary>
    public void Show(int index, int bestStars, bool open)
    {
        level = index;
        number!.text = (index + 1).ToString("D2", CultureInfo.InvariantCulture);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].color = i < bestStars ? starColor : emptyStarColor;
            stars[i].Object.SetActive(open);
        }
        face!.color = open ? openColor : lockedColor;
        button!.interactable = open;
        number.Object.SetActive(true);
        lockIcon?.SetActive(!open);
    }

    /// <summary>The tile's button: starts its level (a locked tile's button does nothing).</summary>
    [Control]
    public void Open() => menus!.PlayLevel(level);
}
