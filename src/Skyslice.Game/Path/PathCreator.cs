using System.Collections;
using System.Numerics;
using Skyslice.Platform.Events;
using Skyslice.Platform.Math;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Path;

/// <summary>
/// The path drawer: a stroke that starts on the start area becomes ground points at height 1, more than
/// 0.36 apart, drawn as a line. Releasing a stroke of more than 10 points announces the path; a shorter
/// one, or one begun off the pad, is refused at its release with a word on <see cref="StrokeRefused"/>.
/// </summary>
/// <remarks>Updates before <see cref="FlyObjMove"/>, so the follower's gate sees the release that committed a path in the same frame.</remarks>
[UpdateOrder(-100)]
public sealed class PathCreator : Component
{
    private const string Button = "Fire1";
    /// <summary>The least distance between two points of a stroke.</summary>
    public const float MinSpacing = 0.36f;
    // A stroke of this many points or fewer is dropped without announcement.
    private const int LongestDroppedStroke = 10;
    private const float PathHeight = 1f;

    private static readonly EventChannel<PathCreator> NewPathChannel = new(nameof(OnNewPathCreated), withBuiltInSubscriber: false);

    /// <summary>
    /// Raised from the drawer's update when a stroke of more than 10 points is released, before the line is
    /// reversed and the points cleared: subscribers copy <see cref="GetPathQueue"/> during the raise.
    /// </summary>
    public static event Action<PathCreator> OnNewPathCreated
    {
        add => NewPathChannel.Subscribe(value);
        remove => NewPathChannel.Unsubscribe(value);
    }

    private static readonly EventChannel<StrokeRefusal> RefusedChannel = new(nameof(StrokeRefused), withBuiltInSubscriber: true);

    /// <summary>
    /// Raised from the drawer's update at the release of a stroke it will not fly: one of 10 points or fewer
    /// (its ribbon is already cleared), or one whose press missed the pad. The stroke hint listens to it.
    /// </summary>
    public static event Action<StrokeRefusal> StrokeRefused
    {
        add => RefusedChannel.Subscribe(value);
        remove => RefusedChannel.Unsubscribe(value);
    }

    /// <summary>The camera through which the pointer is cast.</summary>
    public Camera MainCamera = null!;

    /// <summary>The drawn line, in world coordinates.</summary>
    public LineRenderer linerender = null!;

    /// <summary>A second line that the drawer only ever empties.</summary>
    public LineRenderer ShowPath = null!;

    /// <summary>Layer bits of the start area; a stroke starts only where the press ray hits one of these layers.</summary>
    public int dartTrigger;

    /// <summary>
    /// Layer bits of the ground; path points come from the point ray's hit on these layers only, so fruits,
    /// their pieces and obstacles under the pointer do not bend a stroke. Layer 0 unless authored.
    /// </summary>
    public int groundLayers = 1;

    /// <summary>The particle system of the trail sequences.</summary>
    public ParticleSystem trailPS = null!;

    private EmitParams em;
    private readonly List<Vector3> points = new();
    private bool addingPoints;
    // The button's current press missed the pad: its release is refused with a word.
    private bool pressedOffPad;
    private readonly WaitSeconds inTral = new(0.01f);
    private readonly RaycastHit[] raycastInfos = new RaycastHit[1];
    private Vector3[] reverseLinePoints = [];

    /// <summary>True while a stroke is in progress: from the press on the start area until the release or <see cref="Init"/>.</summary>
    public bool IsDrawing => addingPoints;

    /// <summary>How many times <see cref="Init"/> has run: the path's effects see a level start by it.</summary>
    public int Inits { get; private set; }

    /// <summary>Ends any stroke, empties both lines and switches the drawer on. Called at every level start.</summary>
    public void Init()
    {
        Inits++;
        points.Clear();
        addingPoints = false;
        pressedOffPad = false;
        linerender.positionCount = 0;
        ShowPath.positionCount = 0;
        enabled = true;
    }

    /// <summary>
    /// When the drawer is switched off (a pause, the flyer taking a path, a reset): a stroke in progress is
    /// dropped, its ribbon cleared and nothing announced, since the drawer will not see its release.
    /// </summary>
    protected override void OnDisable()
    {
        pressedOffPad = false;
        if (!addingPoints)
        {
            return;
        }
        addingPoints = false;
        points.Clear();
        linerender.positionCount = 0;
    }

    /// <summary>The live point list, in drawing order. Copy it during <see cref="OnNewPathCreated"/>: it is cleared right after.</summary>
    public List<Vector3> GetPathQueue() => points;

    /// <summary>Sets the drawn line's point count, keeping the lowest indices. The follower calls it in its update as it takes points.</summary>
    public void DrawLineOnFly(int count) => linerender.positionCount = count;

    /// <summary>Empties the second line. Nothing in the game calls it; an authored control may.</summary>
    [Control]
    public void ResetonGO() => ShowPath.positionCount = 0;

    /// <summary>Every frame while switched on: the start test, the release test and the add-point step.</summary>
    protected override void OnUpdate()
    {
        if (Input.GetButtonDown(Button) && !addingPoints)
        {
            Ray ray = MainCamera.ScreenPointToRay(Input.PointerPosition);
            bool onPad = Runtime.Physics.Raycast(ray, float.PositiveInfinity, dartTrigger, out _);
            // A tap (press and release in one frame) is over at once: it never sees a release frame of its own.
            bool tapped = Input.GetButtonUp(Button) && !Input.GetButton(Button);
            if (!onPad)
            {
                pressedOffPad = !tapped;
                if (tapped)
                {
                    RefusedChannel.Raise(StrokeRefusal.OffPad);
                }
                return;
            }
            addingPoints = true;
            pressedOffPad = false;
            AddPoint();
            if (tapped)
            {
                Refuse();
            }
            return;
        }
        if (Input.GetButtonUp(Button))
        {
            if (pressedOffPad)
            {
                pressedOffPad = false;
                RefusedChannel.Raise(StrokeRefusal.OffPad);
            }
            if (!addingPoints)
            {
                return;
            }
            addingPoints = false;
            if (points.Count > LongestDroppedStroke)
            {
                NewPathChannel.Raise(this);
                ReversingLinePoints();
                points.Clear();
            }
            else
            {
                Refuse();
            }
            return;
        }
        if (addingPoints)
        {
            AddPoint();
        }
    }

    // A stroke too short to fly: its ribbon goes with it, and the hint says why.
    private void Refuse()
    {
        addingPoints = false;
        points.Clear();
        linerender.positionCount = 0;
        RefusedChannel.Raise(StrokeRefusal.TooShort);
    }

    private void AddPoint()
    {
        Ray ray = MainCamera.ScreenPointToRay(Input.PointerPosition);
        // The hit count is not consulted: a miss leaves the buffer as it was, so the last hit is reused.
        Runtime.Physics.RaycastNonAlloc(ray, raycastInfos, float.PositiveInfinity, groundLayers);
        Vector3 hit = raycastInfos[0].point;
        var candidate = new Vector3(hit.X, PathHeight, hit.Z);
        if (DistanceToLastPoint(candidate) > MinSpacing)
        {
            points.Add(candidate);
            linerender.positionCount = points.Count;
            linerender.SetPositions(points);
        }
    }

    private float DistanceToLastPoint(Vector3 candidate) =>
        points.Count == 0 ? float.PositiveInfinity : Vector3.Distance(points[^1], candidate);

    // Reversed, the lowest index holds the path's end, so lowering the count shortens the line from the flyer's side.
    private void ReversingLinePoints()
    {
        // A buffer kept between strokes (grown for a longer one), so a release allocates nothing.
        int count = linerender.positionCount;
        if (reverseLinePoints.Length < count)
        {
            reverseLinePoints = new Vector3[System.Math.Max(count, reverseLinePoints.Length * 2)];
        }
        Span<Vector3> line = reverseLinePoints.AsSpan(0, count);
        linerender.GetPositions(line);
        line.Reverse();
        linerender.SetPositions(line);
    }

    /// <summary>
    /// A timed sequence: waits for a stroke of more than 10 points, then emits one particle per step along the
    /// line, wrapping around, while the line holds more than 10 positions. <see cref="PathEffects"/> starts it while a stroke is drawn.
    /// </summary>
    public IEnumerator ParticleTrail()
    {
        while (true)
        {
            int pointInd = 0;
            yield return longStroke ??= new WaitUntil(() => points.Count > LongestDroppedStroke);
            while (linerender.positionCount > LongestDroppedStroke)
            {
                pointInd = (pointInd + 1) % linerender.positionCount;
                em.position = linerender.GetPosition(pointInd);
                trailPS.Emit(em, 1);
                yield return inTral;
            }
            // One run each time; the path effects start it again as a reusable sequence.
            yield return ReusableSequence.EndOfRun;
        }
    }

    private WaitUntil? longStroke;

    /// <summary>A timed sequence: one particle per line position, first to last, one short wait apart. <see cref="PathEffects"/> starts it on each committed path.</summary>
    public IEnumerator Tral()
    {
        while (true)
        {
            int i = 0;
            while (i < linerender.positionCount)
            {
                em.position = linerender.GetPosition(i);
                trailPS.Emit(em, 1);
                yield return inTral;
                i++;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }
}
