using System.Globalization;
using System.Numerics;
using Skyslice.Game.Pickups;
using Skyslice.Game.Ui;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>One level, on its root object: its name, success picture, flyer start and fruits.</summary>
public sealed class LevelData : Component, IContentChecked, IAuthoringChecked
{
    /// <summary>The level's name, shown on the heads-up display.</summary>
    public string LevelDescription = "";

    /// <summary>A line under the name introducing what is new in this level (its first balloons or rings); empty for none.</summary>
    public string IntroLine = "";

    /// <summary>
    /// The key of the level's name in content/text/ ("level.first-slice"); set, it is shown in place of
    /// <see cref="LevelDescription"/>, its {0} filled with the number that description starts with ("7. …").
    /// </summary>
    public string LevelNameTextKey = "";

    /// <summary>The key of the intro line in content/text/; set, it is shown in place of <see cref="IntroLine"/>.</summary>
    public string IntroLineTextKey = "";

    /// <summary>The picture the success screen shows when this level is won.</summary>
    public Sprite? SuccessfulGameEnd;

    /// <summary>The flyer's start position in world units.</summary>
    public Vector3 PlayerStartPos;

    /// <summary>The flyer's start heading: degrees about the vertical axis.</summary>
    public float PlayerStartRota;

    /// <summary>The objective fruits, in the order in which they must be taken.</summary>
    public List<PickableObject> ObjectiveFruits = new();

    /// <summary>The other fruits; taking one of the wrong kind loses the level.</summary>
    public List<PickableObject> FillerFruits = new();

    /// <summary>The world the level belongs to, whose look it is played in; null keeps the look as it is.</summary>
    public WorldLook? World;

    // "12. The long way" gives "12"; a description without a number gives "".
    private static string LeadingNumber(string description)
    {
        int n = 0;
        while (n < description.Length && char.IsAsciiDigit(description[n]))
        {
            n++;
        }
        return description[..n];
    }

    // The level's moving obstacles, found at its first setup: a later start allocates nothing.
    private List<ObstacleMotion>? _movers;

    /// <summary>
    /// Stops the level's sequences, puts every fruit back together, sets the moving obstacles at their phase, fills the heads-up display and shows the level. Called by
    /// <see cref="PlayManager.StartGame"/>, in whatever phase that runs.
    /// </summary>
    public void SetUpLevel(UICanvas uicanvas)
    {
        ResetObjects();
        World?.Show();
        uicanvas.SetLevelName(LevelDescription, LevelNameTextKey, LeadingNumber(LevelDescription));
        uicanvas.GetComponentInChildren<LevelIntroLine>(includeInactive: true)?.Show(IntroLine, IntroLineTextKey);
        for (int i = 0; i < ObjectiveFruits.Count; i++)
        {
            ObjectiveFruits[i].ResetObj();
            uicanvas.SetObjectiveIcons(i, ObjectiveFruits[i].Type!.UI_Icon);
        }
        uicanvas.CleanObjectiveIcons(ObjectiveFruits.Count);
        foreach (PickableObject fruit in FillerFruits)
        {
            fruit.ResetObj();
        }
        if (_movers is null)
        {
            _movers = new List<ObstacleMotion>();
            Object.GetComponentsInChildren(_movers, includeInactive: true);
        }
        // Every attempt sees the moving obstacles from their phase.
        for (int i = 0; i < _movers.Count; i++)
        {
            _movers[i].ResetMotion();
        }
        // Fruits are whole before the level shows, so a replay never flashes a sliced fruit.
        Object.SetActive(true);
        // The picture was captured at start-up in the start screen's look: taken again, whole, in the level's own
        // world (its field, sky and scenery) the first time the level is set up.
        if (!_pictureRetaken && SuccessfulGameEnd is { File: null, ViewRoot: not null } picture && Object.Scene is not null)
        {
            _pictureRetaken = true;
            Runtime.Rendering.Views.Retake(Runtime, picture, World?.Object);
        }
    }

    private bool _pictureRetaken;

    // Made once and refilled: a restart allocates nothing once the level has been set up.
    private readonly List<Component> _parts = new();

    // A level set up again is as its first attempt found it: no sequence of its objects carries on (a fruit's
    // slicing, its halves' settling), and the balloons and checkpoints taken in the last attempt are back.
    private void ResetObjects()
    {
        _parts.Clear();
        Object.GetComponentsInChildren(_parts, includeInactive: true);
        foreach (Component part in _parts)
        {
            part.StopAllSequences();
            if (part is DetectSmallBallon or DetectChekpoint && !part.Object.ActiveSelf)
            {
                part.Object.SetActive(true);
            }
        }
        _parts.Clear();
    }

    /// <summary>Hides the level's root object and everything under it. Called by <see cref="LevelsCtrl.NextLevel"/>.</summary>
    public void DeactivateLevel() => Object.SetActive(false);

    /// <summary>Runs when the scene is loaded, before anything starts.</summary>
    public void CheckContent(ContentCheck check)
    {
        CheckFruits(check, nameof(ObjectiveFruits), ObjectiveFruits);
        CheckFruits(check, nameof(FillerFruits), FillerFruits);
        CheckListed(check);
    }

    /// <summary>Runs in <c>skyslice validate</c>: every fruit lies on the open field, not under the display nor inside an obstacle.</summary>
    public void CheckAuthoring(ContentCheck check) => CheckPlaces(check);

    /// <summary>The ground the camera shows: x from −6 to 6, z from −11 to 11.</summary>
    public const float FieldHalfWidth = 6f, FieldHalfLength = 11f;

    /// <summary>Beyond this z a fruit lies under the heads-up display's band.</summary>
    public const float DisplayEdge = 8f;

    // Every fruit of the level is listed in one of its lists, or taking it is never judged.
    private void CheckListed(ContentCheck check)
    {
        var fruits = new List<PickableObject>();
        Object.GetComponentsInChildren(fruits, includeInactive: true);
        foreach (PickableObject fruit in fruits)
        {
            if (!ObjectiveFruits.Contains(fruit) && !FillerFruits.Contains(fruit))
            {
                check.Error(null, $"Fruit '{fruit.Name}' is in neither ObjectiveFruits nor FillerFruits: list it in one, or taking it is never judged.");
            }
        }
    }

    // A fruit off the field or under the display cannot be seen; one inside an obstacle cannot be taken without a crash.
    private void CheckPlaces(ContentCheck check)
    {
        var obstacles = new List<DetectObstacle>();
        Object.GetComponentsInChildren(obstacles, includeInactive: true);
        foreach ((string field, List<PickableObject> list) in new[] { (nameof(ObjectiveFruits), ObjectiveFruits), (nameof(FillerFruits), FillerFruits) })
        {
            foreach (PickableObject? fruit in list)
            {
                if (fruit is null)
                {
                    continue;
                }
                Vector3 p = fruit.Object.Transform.Position;
                string at = string.Create(CultureInfo.InvariantCulture, $"x {p.X:0.##}, z {p.Z:0.##}");
                if (MathF.Abs(p.X) > FieldHalfWidth || MathF.Abs(p.Z) > FieldHalfLength)
                {
                    check.Error(field, string.Create(CultureInfo.InvariantCulture,
                        $"Fruit '{fruit.Name}' stands at {at}, off the field (x from {-FieldHalfWidth} to {FieldHalfWidth}, z from {-FieldHalfLength} to {FieldHalfLength})."));
                }
                else if (p.Z > DisplayEdge)
                {
                    check.Error(field, string.Create(CultureInfo.InvariantCulture,
                        $"Fruit '{fruit.Name}' stands at {at}, under the heads-up display (beyond z {DisplayEdge}): move it down the field."));
                }
                foreach (DetectObstacle obstacle in obstacles)
                {
                    // A moving obstacle stands elsewhere when the flyer comes: reaching the fruit is a matter of timing.
                    if (!Moves(obstacle.Object) && obstacle.Holds(p))
                    {
                        check.Error(field, $"Fruit '{fruit.Name}' stands at {at}, inside the obstacle '{obstacle.Name}': the flyer cannot reach it without crashing.");
                    }
                }
            }
        }
    }

    private static bool Moves(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.GetComponent<IMovingObstacle>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private static void CheckFruits(ContentCheck check, string field, List<PickableObject> fruits)
    {
        for (int i = 0; i < fruits.Count; i++)
        {
            PickableObject? fruit = fruits[i];
            if (fruit is null)
            {
                check.Error(field, string.Create(CultureInfo.InvariantCulture, $"Entry {i} names no fruit: every entry needs one."));
            }
            else if (fruit.Type is null)
            {
                check.Error(field, string.Create(CultureInfo.InvariantCulture,
                    $"Fruit '{fruit.Name}' (entry {i}) has no Type: every fruit of a level needs its pickup kind."));
            }
        }
    }
}
