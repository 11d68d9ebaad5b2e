using System.Globalization;
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Progress;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Menus;

/// <summary>
/// The level select: one tile per level of the catalogue, copied from <see cref="tileTemplate"/> on the first
/// frame, in pages of <see cref="columns"/> × <see cref="rows"/>. A level added to the catalogue gets its tile
/// with no other change.
/// </summary>
public sealed class LevelSelect : Component, IHighlightStart
{
    public Canvas canvas = null!;
    public LevelsCtrl levelsCtrl = null!;
    public GameProgress progress = null!;

    /// <summary>An inactive tile with a <see cref="LevelTile"/>, copied once per level.</summary>
    public SceneObject tileTemplate = null!;

    /// <summary>The element the tiles are laid out in, from its top-left corner.</summary>
    public UiElement grid = null!;

    public int columns = 4;
    public int rows = 5;

    /// <summary>Space between tiles, in reference pixels.</summary>
    public float gap = 40f;

    public Text? pageLabel;

    /// <summary>The heading over the page: the world of the page's first level (<see cref="WorldLook.Title"/>).</summary>
    public Text? worldLabel;
    public Button? previousPage;
    public Button? nextPage;

    private readonly List<LevelTile> _tiles = new();
    private int _page;
    private bool _dirty = true;

    public int PageCount => System.Math.Max(1, (levelsCtrl!.Levels.Length + PerPage - 1) / PerPage);

    public int Page => _page;

    public IReadOnlyList<LevelTile> Tiles => _tiles;

    /// <summary>The keyboard starts on the current level's tile when it is on the page shown.</summary>
    public Button? HighlightStart
    {
        get
        {
            int current = levelsCtrl!.currentLevel;
            return (uint)current < (uint)_tiles.Count && current / PerPage == _page ? _tiles[current].button : null;
        }
    }

    private int PerPage => System.Math.Max(1, columns * rows);

    protected override void OnEnable()
    {
        if (progress is not null)
        {
            progress.Changed += MarkDirty;
        }
    }

    protected override void OnDisable()
    {
        if (progress is not null)
        {
            progress.Changed -= MarkDirty;
        }
    }

    private void MarkDirty() => _dirty = true;

    /// <summary>Every frame while the level select shows: brings the tiles up to date with the saved progress.</summary>
    protected override void OnUpdate()
    {
        if (canvas!.enabled && _dirty)
        {
            Refresh();
        }
    }

    /// <summary>Turns to the page that holds <paramref name="level"/> and brings every tile up to date.</summary>
    public void ShowPageOf(int level)
    {
        _page = System.Math.Clamp(level / PerPage, 0, PageCount - 1);
        Refresh();
    }

    [Control]
    public void PreviousPage()
    {
        _page = System.Math.Max(0, _page - 1);
        Refresh();
    }

    [Control]
    public void NextPage()
    {
        _page = System.Math.Min(PageCount - 1, _page + 1);
        Refresh();
    }

    /// <summary>Makes the tiles when there are none yet, then shows the stars, locks and page.</summary>
    public void Refresh()
    {
        _dirty = false;
        LevelData[] levels = levelsCtrl!.Levels;
        while (_tiles.Count < levels.Length)
        {
            _tiles.Add(MakeTile(_tiles.Count));
        }
        _page = System.Math.Clamp(_page, 0, PageCount - 1);
        for (int i = 0; i < _tiles.Count; i++)
        {
            LevelTile tile = _tiles[i];
            bool onPage = i / PerPage == _page;
            if (tile.Object.ActiveSelf != onPage)
            {
                tile.Object.SetActive(onPage);
            }
            if (onPage)
            {
                tile.Show(i, progress!.BestStars(i), progress.IsOpen(i));
            }
        }
        if (pageLabel is not null)
        {
            pageLabel.SetKey("levels.page", (_page + 1).ToString(CultureInfo.InvariantCulture), PageCount.ToString(CultureInfo.InvariantCulture));
            pageLabel.Object.SetActive(PageCount > 1);
        }
        if (worldLabel is not null)
        {
            int first = _page * PerPage;
            WorldLook? world = (uint)first < (uint)levels.Length ? levels[first].World : null;
            worldLabel.Show(world?.TitleTextKey ?? "", world?.Title ?? "");
            worldLabel.Object.SetActive(worldLabel.text.Length > 0);
        }
        ShowPageButton(previousPage, _page > 0);
        ShowPageButton(nextPage, _page < PageCount - 1);
    }

    // A page button with no page that way stays in its place, faded.
    private void ShowPageButton(Button? button, bool usable)
    {
        if (button is null)
        {
            return;
        }
        button.interactable = usable;
        button.Object.SetActive(PageCount > 1);
        if (button.Object.GetComponent<Image>() is { } face)
        {
            face.color = face.color with { a = usable ? 1f : 0.35f };
        }
        if (button.Object.GetComponentInChildren<Text>() is { } label)
        {
            label.color = label.color with { a = usable ? 1f : 0.35f };
        }
    }

    private LevelTile MakeTile(int index)
    {
        SceneObject copy = Runtime.Instantiate(tileTemplate!, parent: grid!.Object);
        LevelTile tile = copy.GetComponent<LevelTile>()
            ?? throw new InvalidOperationException($"The level select's tile template '{tileTemplate!.Name}' has no LevelTile.");
        UiElement face = tile.face!;
        int slot = index % PerPage;
        int col = slot % System.Math.Max(1, columns), row = slot / System.Math.Max(1, columns);
        var cell = new Vector2(col * (face.size.X + gap), row * (face.size.Y + gap));
        // Every element of the tile's own object goes to the cell: the button is clicked where the face is drawn.
        IReadOnlyList<Component> components = copy.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e)
            {
                e.anchor = Vector2.Zero;
                e.pivot = Vector2.Zero;
                e.position = cell;
            }
        }
        copy.SetActive(true);
        return tile;
    }
}
