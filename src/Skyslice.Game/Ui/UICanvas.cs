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

    /// <summary>
    /// Shows only the slots a level fills: the cleared ones are hidden and the rest stand centred where the
    /// whole row stood, at the row's spacing. Off, every slot shows, a cleared one in its empty look.
    /// </summary>
    public bool onlyUsedSlots;

    private System.Numerics.Vector2[]? _authoredPlaces;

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
        if (onlyUsedSlots)
        {
            ShowUsedSlots(System.Math.Clamp(num, 0, ObjectivePositions.Length));
        }
    }

    // The used slots centred on the authored row, at its spacing; the others hidden.
    private void ShowUsedSlots(int used)
    {
        Image[] slots = ObjectivePositions;
        if (slots.Length == 0)
        {
            return;
        }
        if (_authoredPlaces is null || _authoredPlaces.Length != slots.Length)
        {
            _authoredPlaces = slots.Select(static s => s.position).ToArray();
        }
        System.Numerics.Vector2 centre = (_authoredPlaces[0] + _authoredPlaces[^1]) / 2f;
        System.Numerics.Vector2 step = slots.Length > 1 ? _authoredPlaces[1] - _authoredPlaces[0] : default;
        for (int i = 0; i < slots.Length; i++)
        {
            bool shown = i < used;
            if (shown)
            {
                slots[i].position = centre + step * (i - (used - 1) / 2f);
            }
            if (slots[i].Object.ActiveSelf != shown)
            {
                slots[i].Object.SetActive(shown);
            }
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
    public void SetLevelName(string txt) => levelName.Show("", txt);

    /// <summary>Shows the text of <paramref name="key"/> as the level's name, in the game's language, its placeholders filled from <paramref name="args"/>; with no key, <paramref name="txt"/> as written.</summary>
    public void SetLevelName(string txt, string key, params string[] args)
    {
        if (key.Length > 0)
        {
            levelName.SetKey(key, args);
            return;
        }
        levelName.Show("", txt);
    }
}
