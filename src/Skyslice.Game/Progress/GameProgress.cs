using Skyslice.Game.Flow;
using Skyslice.Game.Ui;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Progress;

/// <summary>
/// The player's saved progress: each level's best stars, the level that Play continues, and the hint count
/// kept between runs. Read when the scene is created (before anything starts, so the catalogue's current
/// level is the one to continue and the refill timer adds to the kept hints); written at once on a win, when
/// the current level changes and when the hint count changes.
/// </summary>
public sealed class GameProgress : Component
{
    /// <summary>Stars of a full win.</summary>
    public const int MostStars = 3;

    /// <summary>The most hints the player can hold.</summary>
    public const int MostHints = 3;

    public LevelsCtrl levelsCtrl = null!;


    /// <summary>The shared hint count, kept between runs.</summary>
    public IntRef? hintCount;

    private int[] _stars = [];
    // Made once, so saving in a frame allocates nothing: each level's stars key, and the change list.
    private string[] _starsKeys = [];
    private readonly List<KeyValuePair<string, string?>> _changes = new(2);
    private static readonly string[] Digits = ["0", "1", "2", "3"];
    private int _savedContinue = -1;
    private int _wonLevel = -1;
    private int _savedHints = int.MinValue;
    private bool _subscribed;

    /// <summary>Raised after the saved progress changed (a win, a reset).</summary>
    public event Action? Changed;

    /// <summary>Number of levels in the catalogue.</summary>
    public int LevelCount => levelsCtrl!.Levels.Length;

    /// <summary>Best stars of level <paramref name="level"/> (0 when never won).</summary>
    public int BestStars(int level) => (uint)level < (uint)_stars.Length ? _stars[level] : 0;

    public bool IsWon(int level) => BestStars(level) > 0;

    /// <summary>A level opens when the one before it is won; the first is always open, and a level once won stays open.</summary>
    public bool IsOpen(int level) => level == 0 || IsWon(level) || IsWon(level - 1);

    /// <summary>True when every level of the catalogue has been won.</summary>
    public bool AllWon
    {
        get
        {
            for (int i = 0; i < _stars.Length; i++)
            {
                if (_stars[i] == 0)
                {
                    return false;
                }
            }
            return _stars.Length > 0;
        }
    }

    /// <summary>When the scene is created: reads the saved progress and hint count.</summary>
    protected override void OnCreate()
    {
        LevelsCtrl catalogue = levelsCtrl!;
        _stars = new int[catalogue.Levels.Length];
        _starsKeys = new string[_stars.Length];
        for (int i = 0; i < _starsKeys.Length; i++)
        {
            _starsKeys[i] = SavedValues.StarsPrefix + LevelName(i);
        }
        for (int i = 0; i < _stars.Length; i++)
        {
            if (SavedValues.TryReadInt(Services.Store, Log, StarsKey(i), 1, MostStars, out int stars))
            {
                _stars[i] = stars;
            }
        }
        if (Services.Store.GetString(SavedValues.ContinueLevel) is { } name)
        {
            int index = IndexOf(name);
            if (index >= 0)
            {
                catalogue.currentLevel = index;
            }
            else
            {
                Log.Warning($"Saved value '{SavedValues.ContinueLevel}' names level \"{name}\", which the game does not have: starting from the first level.");
            }
        }
        _savedContinue = catalogue.currentLevel;
        if (hintCount is not null && SavedValues.TryReadInt(Services.Store, Log, SavedValues.Hints, 0, MostHints, out int hints))
        {
            hintCount.Value = hints;
        }
        _savedHints = hintCount?.Value ?? 0;
    }

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            PlayManager.LevelWon += OnLevelWon;
            _subscribed = true;
        }
    }

    /// <summary>On destroy: stops hearing wins, so no other game's win reaches this one's saved progress.</summary>
    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            PlayManager.LevelWon -= OnLevelWon;
            _subscribed = false;
        }
    }

    /// <summary>Every frame: saves the current level and the hint count when they changed.</summary>
    protected override void OnUpdate() => SaveChanges();

    /// <summary>At every disable, the end of the run included: saves what changed.</summary>
    protected override void OnDisable() => SaveChanges();

    private void SaveChanges()
    {
        LevelsCtrl catalogue = levelsCtrl!;
        if (catalogue.currentLevel != _wonLevel)
        {
            _wonLevel = -1;
        }
        // The level just won is still the current one until the success screen moves on: the next level,
        // saved with the win, stays the one to continue (a run ended in that second keeps it).
        bool levelChanged = catalogue.currentLevel != _savedContinue && catalogue.currentLevel != _wonLevel
            && (uint)catalogue.currentLevel < (uint)catalogue.Levels.Length;
        bool hintsChanged = hintCount is not null && hintCount.Value != _savedHints;
        if (!levelChanged && !hintsChanged)
        {
            return;
        }
        List<KeyValuePair<string, string?>> changes = _changes;
        changes.Clear();
        if (levelChanged)
        {
            _savedContinue = catalogue.currentLevel;
            changes.Add(new(SavedValues.ContinueLevel, LevelName(_savedContinue)));
        }
        if (hintsChanged)
        {
            _savedHints = hintCount!.Value;
            changes.Add(new(SavedValues.Hints, Digits[System.Math.Clamp(_savedHints, 0, MostHints)]));
        }
        Services.Store.SetStrings(changes);
        changes.Clear();
    }

    // A win: its stars (the best are kept) and the next level to continue, in one write.
    private void OnLevelWon(LevelResult result)
    {
        int level = result.Level;
        if ((uint)level >= (uint)_stars.Length)
        {
            return;
        }
        int earned = System.Math.Clamp(result.Stars, 1, MostStars);
        int next = (level + 1) % _stars.Length;
        List<KeyValuePair<string, string?>> changes = _changes;
        changes.Clear();
        if (earned > _stars[level])
        {
            _stars[level] = earned;
            changes.Add(new(StarsKey(level), Digits[earned]));
        }
        _savedContinue = next;
        _wonLevel = level;
        changes.Add(new(SavedValues.ContinueLevel, LevelName(next)));
        Services.Store.SetStrings(changes);
        changes.Clear();
        Changed?.Invoke();
    }

    /// <summary>Forgets every level's stars and goes back to the first level. Settings and hints stay.</summary>
    public void ResetProgress()
    {
        var changes = new List<KeyValuePair<string, string?>>(_stars.Length + 1);
        for (int i = 0; i < _stars.Length; i++)
        {
            _stars[i] = 0;
            changes.Add(new(StarsKey(i), null));
        }
        changes.Add(new(SavedValues.ContinueLevel, null));
        Services.Store.SetStrings(changes);
        _savedContinue = 0;
        _wonLevel = -1;
        Changed?.Invoke();
    }

    private string StarsKey(int level) => _starsKeys[level];

    private string LevelName(int level) => levelsCtrl!.Levels[level].Name;

    private int IndexOf(string name)
    {
        LevelData[] levels = levelsCtrl!.Levels;
        for (int i = 0; i < levels.Length; i++)
        {
            if (string.Equals(levels[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
