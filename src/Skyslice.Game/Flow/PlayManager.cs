using System.Collections;
using System.Globalization;
using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Game.Ui;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Flow;

/// <summary>
/// The game flow controller: starts levels, accepts the first end of each one and runs the success or
/// the restart sequence. Level starts and ends go to the analytics kit.
/// </summary>
public sealed class PlayManager : Component, IContentChecked
{
    private static readonly WaitSeconds BeforeWipe = new(0.5f);
    private static readonly WaitSeconds UnderWipe = new(0.7f);
    private static readonly WaitSeconds BeforeSuccessScreen = new(1f);

    /// <summary>The level catalogue; its current level is the one played.</summary>
    public LevelsCtrl levelsCtrl = null!;

    /// <summary>The path drawer, reset at every level start.</summary>
    public PathCreator pathCreator = null!;

    /// <summary>The flyer's path follower, switched off when a level ends.</summary>
    public FlyObjMove player = null!;

    /// <summary>The heads-up display, handed to the level setup.</summary>
    public UICanvas? uiCanvas;

    /// <summary>The start screen: shown on the first frame, hidden at every level start.</summary>
    public Canvas StartCanvas = null!;

    /// <summary>The success screen.</summary>
    public GameOverCanvas gameOverCanvas = null!;

    /// <summary>The restart wipe.</summary>
    public RestartCanvas restartCanvas = null!;

    private PickUpCtrl? pickUpCtrl;
    private ObjPositionCtrl? objPositionCtrl;

    // Set by the first accepted end of a level; only StartGame clears it.
    private bool gameoverTrigered;

    /// <summary>First frame: wires the channels, makes the objective tracker, finds the flyer placer and shows the start screen.</summary>
    protected override void OnStart()
    {
        FlyObjMove.EndofLine += GameOver;
        DetectObstacle.GameReset += HitWall;
        pickUpCtrl = new PickUpCtrl(this);
        objPositionCtrl = GetComponent<ObjPositionCtrl>();
        StartCanvas.enabled = true;
    }

    /// <summary>
    /// Starts the current level: sets it up, loads the objectives, places the flyer, hides the start and
    /// success screens and reports the start. Authored controls call it (pointer phase); the restart
    /// sequence calls it too (sequence phase).
    /// </summary>
    [Control]
    public void StartGame()
    {
        gameoverTrigered = false;
        pathCreator.Init();
        LevelData level = CurrentLevel();
        level.SetUpLevel(uiCanvas!);
        pickUpCtrl!.Init(level);
        objPositionCtrl!.InitObjPos(level.PlayerStartPos, level.PlayerStartRota);
        StartCanvas.enabled = false;
        gameOverCanvas.thisCanvas.enabled = false;
        Services.Analytics.LevelStarted(levelsCtrl.currentLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// An end of the level: true wins, false loses. Only the first end after a start is acted on. Runs
    /// inside the raise of <see cref="FlyObjMove.EndofLine"/> (update phase) or from the objective tracker
    /// inside a pickup (physics step).
    /// </summary>
    public void GameOver(bool isGood)
    {
        if (gameoverTrigered)
        {
            return;
        }
        player.enabled = false;
        gameoverTrigered = true;
        Services.Analytics.GameFinished(1.0f);
        StartSequence(isGood ? ShowCanvas() : RestartLevel());
    }

    // An obstacle loss: the same restart, but no analytics report.
    private void HitWall(Vector3 position)
    {
        if (gameoverTrigered)
        {
            return;
        }
        gameoverTrigered = true;
        player.enabled = false;
        StartSequence(RestartLevel());
    }

    private IEnumerator ShowCanvas()
    {
        gameOverCanvas.GameEnd.sprite = CurrentLevel().SuccessfulGameEnd;
        gameOverCanvas.SetLevelTxt(levelsCtrl.currentLevel);
        yield return BeforeSuccessScreen;
        gameOverCanvas.thisCanvas.enabled = true;
        levelsCtrl.NextLevel();
    }

    private IEnumerator RestartLevel()
    {
        yield return BeforeWipe;
        restartCanvas.StartLoadEffect();
        yield return UnderWipe;
        StartGame();
    }

    private LevelData CurrentLevel() => levelsCtrl.Levels[levelsCtrl.currentLevel];

    /// <summary>On disable: stops hearing the end of the path. The first frame does not run again, so it stays deaf to it.</summary>
    protected override void OnDisable() => FlyObjMove.EndofLine -= GameOver;

    /// <summary>On destroy: drops the subscriptions that otherwise last the whole run, so no call reaches a destroyed controller.</summary>
    protected override void OnDestroy()
    {
        DetectObstacle.GameReset -= HitWall;
        pickUpCtrl?.Detach();
    }

    /// <summary>Runs when the scene is loaded: no level may have more objectives than the heads-up display has icon slots.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (levelsCtrl is null || uiCanvas is null)
        {
            return;
        }
        int slots = uiCanvas.ObjectivePositions.Length;
        foreach (LevelData? level in levelsCtrl.Levels)
        {
            if (level is not null && level.ObjectiveFruits.Count > slots)
            {
                check.Error(nameof(levelsCtrl), string.Create(CultureInfo.InvariantCulture,
                    $"Level '{level.Name}' has {level.ObjectiveFruits.Count} objective fruits, but the heads-up display has only {slots} icon slots."));
            }
        }
    }
}
