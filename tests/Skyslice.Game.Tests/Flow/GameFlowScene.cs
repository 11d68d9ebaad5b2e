using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Game.Pickups;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Flow;

/// <summary>
/// A main scene in miniature: the controller with its flyer placer, the drawer, the flyer, the HUD and the
/// three screens, and levels added by the test. A kinematic picker takes fruits and touches obstacles.
/// </summary>
public sealed class GameFlowScene : IDisposable
{
    private readonly Dictionary<PickableObjName, PickUpType> _kinds = new();
    private readonly List<LevelData> _levels = new();
    private int _fruits;

    public GameFlowScene(int iconSlots = 5)
    {
        Drawer = S.Drawer();
        Flyer = S.Flyer(new Vector3(0f, 1f, 0f), moveSpeed: 40f);

        SceneObject hud = S.Object("Hud");
        hud.AddComponent<Canvas>();
        Hud = hud.AddComponent<UICanvas>();
        Hud.ObjectivePositions = Enumerable.Range(0, iconSlots).Select(i => S.Object($"Slot{i}", parent: hud).AddComponent<Image>()).ToArray();
        Hud.levelName = S.Object("LevelName", parent: hud).AddComponent<Text>();

        StartCanvas = S.Object("StartScreen").AddComponent<Canvas>();

        SceneObject success = S.Object("SuccessScreen");
        Success = success.With(new GameOverCanvas
        {
            thisCanvas = success.AddComponent<Canvas>(),
            GameEnd = S.Object("Picture", parent: success).AddComponent<Image>(),
            LevelNumber = S.Object("Number", parent: success).AddComponent<Text>(),
        });
        Success.thisCanvas!.enabled = false;

        SceneObject wipe = S.Object("Wipe");
        var wipeCanvas = wipe.AddComponent<Canvas>();
        wipeCanvas.enabled = false;
        Wipe = wipe.With(new RestartCanvas
        {
            ThisCanvas = wipeCanvas,
            PanelImage = S.Object("Panel", parent: wipe).AddComponent<Image>(),
        });

        Catalogue = S.Object("Levels").AddComponent<LevelsCtrl>();
        StartMarker = S.Object("StartMarker");

        SceneObject controller = S.Object("Game");
        controller.With(new ObjPositionCtrl { FlyObj = Flyer, StartPosition = StartMarker });
        Manager = controller.With(new PlayManager
        {
            levelsCtrl = Catalogue,
            pathCreator = Drawer,
            player = Flyer,
            uiCanvas = Hud,
            StartCanvas = StartCanvas,
            gameOverCanvas = Success,
            restartCanvas = Wipe,
        });

        SceneObject rock = S.Object("Rock", new Vector3(-20f, 1f, -20f));
        rock.With(new BoxCollider { isTrigger = true });
        Obstacle = rock.AddComponent<DetectObstacle>();

        Picker = S.Mover("Picker", new Vector3(-40f, 1f, -40f));
    }

    public GameTestScene S { get; } = new();

    public PathCreator Drawer { get; }

    public FlyObjMove Flyer { get; }

    public UICanvas Hud { get; }

    public Canvas StartCanvas { get; }

    public GameOverCanvas Success { get; }

    public RestartCanvas Wipe { get; }

    public LevelsCtrl Catalogue { get; }

    public SceneObject StartMarker { get; }

    public PlayManager Manager { get; }

    public DetectObstacle Obstacle { get; }

    /// <summary>Takes fruits and touches the obstacle; stays where it was last sent.</summary>
    public SphereCollider Picker { get; }

    public PickUpType Kind(PickableObjName name)
    {
        if (!_kinds.TryGetValue(name, out PickUpType? kind))
        {
            kind = new PickUpType { TypeName = name, UI_Icon = new Material { Path = $"icon-{name}" } };
            _kinds[name] = kind;
        }
        return kind;
    }

    /// <summary>Adds a level, authored inactive, with fruits of the given kinds, and appends it to the catalogue.</summary>
    public LevelData AddLevel(PickableObjName[] objectives, PickableObjName[]? fillers = null, Vector3? start = null, float heading = 0f)
    {
        int index = _levels.Count;
        SceneObject root = S.Object($"Level{index}");
        LevelData level = root.With(new LevelData
        {
            LevelDescription = $"Level {index}",
            SuccessfulGameEnd = new Sprite { Path = $"picture-{index}" },
            PlayerStartPos = start ?? new Vector3(0f, 1f, 0f),
            PlayerStartRota = heading,
            ObjectiveFruits = objectives.Select(k => Fruit(root, k)).ToList(),
            FillerFruits = (fillers ?? []).Select(k => Fruit(root, k)).ToList(),
        });
        root.SetActive(false);
        _levels.Add(level);
        Catalogue.Levels = _levels.ToArray();
        return level;
    }

    private PickableObject Fruit(SceneObject level, PickableObjName kind)
    {
        // Each fruit on a spot of its own, well apart from the others and from the drawing area.
        int n = _fruits++;
        SceneObject o = S.Object($"Fruit{n}", new Vector3(10f + 3f * (n % 8), 1f, 10f + 3f * (n / 8)), level);
        return o.With(new PickableObject
        {
            Type = Kind(kind),
            WholeFruit = o.AddComponent<MeshRenderer>(),
            coll = o.With(new SphereCollider { isTrigger = true, radius = 0.5f }),
            splashPS = o.AddComponent<ParticleSystem>(),
        });
    }

    /// <summary>The first frame, then the start screen's control.</summary>
    public void Begin()
    {
        S.Step();
        Manager.StartGame();
    }

    /// <summary>The picker moves onto the fruit: one pickup, in the one frame this runs.</summary>
    public void Take(PickableObject fruit) => MovePickerTo(fruit.Transform.Position);

    /// <summary>The picker moves into the obstacle: one entry, in the one frame this runs.</summary>
    public void HitObstacle() => MovePickerTo(Obstacle.Transform.Position);

    private void MovePickerTo(Vector3 at)
    {
        Picker.Transform.Position = at;
        S.Step();
    }

    /// <summary>Draws a path of 11 points from the pad and releases it; the flyer starts in the release frame.</summary>
    public void DrawPath()
    {
        S.Stroke(Vector3.Zero, 11);
        S.Release();
    }

    /// <summary>Loses the level the way <paramref name="loss"/> names: a filler taken, the obstacle hit, or a path flown to its end.</summary>
    public void Lose(LevelData level, Loss loss)
    {
        switch (loss)
        {
            case Loss.WrongFruit:
                Take(level.FillerFruits[0]);
                break;
            case Loss.Obstacle:
                HitObstacle();
                break;
            case Loss.EndOfPath:
                DrawPath();
                for (int i = 0; i < 200 && Flyer.enabled; i++)
                {
                    S.Step();
                }
                break;
        }
    }

    public int Reports(string report) => S.Analytics.Reports.Count(r => r.Report == report);

    public IEnumerable<string> LevelsStarted =>
        S.Analytics.Reports.Where(r => r.Report == "level-started").Select(r => (string)r.Fields["level"]);

    public void Dispose() => S.Dispose();
}
