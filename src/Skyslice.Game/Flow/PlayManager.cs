using System.Collections;
using System.Globalization;
using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Game.Ui;
using Skyslice.Platform.Content;
using Skyslice.Platform.Events;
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

    private static readonly EventChannel<LevelFailure> LevelFailedChannel = new(nameof(LevelFailed), withBuiltInSubscriber: true);
    private static readonly EventChannel<LevelResult> LevelWonChannel = new(nameof(LevelWon), withBuiltInSubscriber: true);

    /// <summary>
    /// Raised when a loss is accepted, at the moment of the loss (physics step for a fruit or an obstacle,
    /// update phase for the end of the path), after the flyer is stopped and the restart has begun; the
    /// feedback that says why listens to it.
    /// </summary>
    public static event Action<LevelFailure> LevelFailed
    {
        add => LevelFailedChannel.Subscribe(value);
        remove => LevelFailedChannel.Unsubscribe(value);
    }

    /// <summary>
    /// Raised when a win is accepted, with the level and the stars it earned (<see cref="StarRule"/>), before
    /// the success sequence begins. Saved progress keeps the best stars from it.
    /// </summary>
    public static event Action<LevelResult> LevelWon
    {
        add => LevelWonChannel.Subscribe(value);
        remove => LevelWonChannel.Unsubscribe(value);
    }

    /// <summary>The level catalogue; its current level is the one played.</summary>
    public LevelsCtrl levelsCtrl = null!;

    /// <summary>The path drawer, reset at every level start.</summary>
    public PathCreator pathCreator = null!;

    /// <summary>The flyer's path follower, switched off when a level ends.</summary>
    public FlyObjMove player = null!;

    /// <summary>The heads-up display, handed to the level setup.</summary>
    public UICanvas uiCanvas = null!;

    /// <summary>The start screen: shown on the first frame, hidden at every level start.</summary>
    public Canvas StartCanvas = null!;

    /// <summary>The success screen.</summary>
    public GameOverCanvas gameOverCanvas = null!;

    /// <summary>The restart wipe.</summary>
    public RestartCanvas restartCanvas = null!;

    /// <summary>The hint button, when there is one: a hint spent at a level costs a star.</summary>
    public HintButton? hintButton;

    private PickUpCtrl? pickUpCtrl;

    // The end-of-level sequences, made once: a level's end allocates nothing.
    private ReusableSequence? showCanvas;
    private ReusableSequence? restartLevel;
    private ObjPositionCtrl? objPositionCtrl;

    // Set by the first accepted end of a level; only StartGame clears it.
    private bool gameoverTrigered;

    // The level being rated for stars, its attempt number and the hints spent before its first attempt.
    private int ratedLevel = -1;
    private bool lastEndWon;
    private int hintsBeforeLevel;

    /// <summary>The attempt at the current level being played, 1 for the first; a win or another level starts again at 1.</summary>
    public int Attempt { get; private set; }

    /// <summary>The stars of the last accepted win (1 to 3), 0 before any win.</summary>
    public int LastWinStars { get; private set; }

    /// <summary>The objective tracker, made on the first frame; the order bar reads its progress.</summary>
    public PickUpCtrl? Tracker => pickUpCtrl;

    /// <summary>How many times a level has been started; the interface sees a new attempt by it.</summary>
    public int Starts { get; private set; }

    /// <summary>True from an accepted end of the level until the next start.</summary>
    public bool LevelEnded => gameoverTrigered;

    /// <summary>First frame: wires the channels, makes the objective tracker, finds the flyer placer and shows the start screen.</summary>
    protected override void OnStart()
    {
        FlyObjMove.EndofLine += GameOver;
        DetectObstacle.GameReset += HitWall;
        pickUpCtrl = new PickUpCtrl(this);
        showCanvas = new ReusableSequence(ShowCanvas);
        restartLevel = new ReusableSequence(RestartLevel);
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
        CountAttempt();
        Starts++;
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
    public void GameOver(bool isGood) =>
        GameOver(isGood, new LevelFailure(LossReason.OutOfPath, player.Transform.Position, NextSlot()));

    /// <summary>
    /// An end of the level, with the cause of a loss; the objective tracker names a wrong fruit this way.
    /// True when it was acted on (the first end since the start).
    /// </summary>
    internal bool GameOver(bool isGood, LevelFailure failure)
    {
        if (gameoverTrigered)
        {
            return false;
        }
        player.enabled = false;
        gameoverTrigered = true;
        Services.Analytics.GameFinished(1.0f);
        StartSequence((isGood ? showCanvas! : restartLevel!).Next());
        if (isGood)
        {
            Won();
        }
        else
        {
            Failed(failure);
        }
        return true;
    }

    // An obstacle loss: the same restart, with no game-finished report.
    private void HitWall(Vector3 position)
    {
        if (gameoverTrigered)
        {
            return;
        }
        gameoverTrigered = true;
        player.enabled = false;
        StartSequence(restartLevel!.Next());
        Failed(new LevelFailure(LossReason.Obstacle, position, NextSlot()));
    }

    private void Failed(LevelFailure failure)
    {
        lastEndWon = false;
        Services.Analytics.LevelFailed(levelsCtrl.currentLevel.ToString(CultureInfo.InvariantCulture), ReasonName(failure.Reason));
        LevelFailedChannel.Raise(failure);
    }

    private void Won()
    {
        lastEndWon = true;
        bool hinted = hintButton is not null && hintButton.UseCount > hintsBeforeLevel;
        LastWinStars = StarRule.Stars(Attempt, hinted);
        LevelWonChannel.Raise(new LevelResult(levelsCtrl.currentLevel, LastWinStars));
    }

    // A start after a win, or of another level, is a first attempt; any other start is a retry.
    private void CountAttempt()
    {
        int level = levelsCtrl.currentLevel;
        if (level != ratedLevel || lastEndWon || Attempt == 0)
        {
            ratedLevel = level;
            lastEndWon = false;
            Attempt = 1;
            hintsBeforeLevel = hintButton?.UseCount ?? 0;
        }
        else
        {
            Attempt++;
        }
    }

    /// <summary>
    /// Forgets the attempts counted so far, so the next start is a first attempt. Called when the player's
    /// progress is reset (pointer phase): a level played before the reset is not a retry after it.
    /// </summary>
    public void ForgetAttempts()
    {
        ratedLevel = -1;
        lastEndWon = false;
        Attempt = 0;
    }

    private int NextSlot() => pickUpCtrl?.NextIndex ?? -1;

    /// <summary>The reason as the analytics reports name it.</summary>
    public static string ReasonName(LossReason reason) => reason switch
    {
        LossReason.WrongFruit => "wrong-fruit",
        LossReason.Obstacle => "obstacle",
        _ => "out-of-path",
    };

    private IEnumerator ShowCanvas()
    {
        while (true)
        {
            gameOverCanvas.GameEnd.sprite = CurrentLevel().SuccessfulGameEnd;
            gameOverCanvas.SetLevelTxt(levelsCtrl.currentLevel);
            yield return BeforeSuccessScreen;
            gameOverCanvas.thisCanvas.enabled = true;
            levelsCtrl.NextLevel();
            yield return ReusableSequence.EndOfRun;
        }
    }

    private IEnumerator RestartLevel()
    {
        while (true)
        {
            yield return BeforeWipe;
            restartCanvas.StartLoadEffect();
            yield return UnderWipe;
            StartGame();
            yield return ReusableSequence.EndOfRun;
        }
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
