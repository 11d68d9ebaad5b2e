using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// An animated hand that traces the current level's winning stroke from the pad, with a ghost line behind
/// it. It shows by itself on <see cref="autoLevel"/> until the player's first press there, and on request
/// (<see cref="ShowHint"/>) on any level until the next press. A hint with waits (<see cref="LevelHint.holds"/>)
/// then shows the flight: the hand follows the route at the flyer's speed and, at each wait, presses down and
/// stands while a timer ring around it shrinks away.
/// </summary>
public sealed class HintHand : Component
{
    private float _clock;
    private bool _pressedOnAutoLevel;
    private bool _requested;
    private int _requestedLevel = -1;
    private readonly List<Vector3> _ghost = new();
    private Vector3 _ringScale = Vector3.NaN;

    public LevelsCtrl? levelsCtrl;

    /// <summary>The screens that, while shown, hide the hint (the start and success screens).</summary>
    public Canvas[] blockingCanvases = [];

    /// <summary>The hand model that moves along the stroke.</summary>
    public SceneObject? hand;

    /// <summary>A line that grows behind the hand.</summary>
    public LineRenderer? ghostLine;

    /// <summary>The level index (zero-based) on which the hint shows by itself.</summary>
    public int autoLevel;

    /// <summary>Tracing speed in world units per second.</summary>
    public float speed = 4.5f;

    /// <summary>Seconds the hand rests at each end of the stroke.</summary>
    public float rest = 0.7f;

    /// <summary>The flyer, whose speed the shown flight keeps; without one the flight goes at 6 units a second.</summary>
    public FlyObjMove? flyer;

    /// <summary>The timer ring shown around the hand while it shows a wait: full at the wait's start, gone at its end.</summary>
    public SceneObject? holdRing;

    /// <summary>True while the hand is shown.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Shows the hint on the level being played until the player's next press. Called by the hint button.</summary>
    [Control]
    public void ShowHint()
    {
        if (levelsCtrl is null)
        {
            return;
        }
        _requested = true;
        _requestedLevel = levelsCtrl.currentLevel;
        _clock = 0f;
    }

    protected override void OnStart() => Hide();

    protected override void OnUpdate()
    {
        LevelHint? hint = CurrentHint(out int level);
        bool blocked = hint is null || Array.Exists(blockingCanvases, static c => c.enabled && c.Object.ActiveInTree);
        if (!blocked && Input.GetButtonDown("Fire1"))
        {
            if (level == autoLevel)
            {
                _pressedOnAutoLevel = true;
            }
            _requested = false;
        }
        if (_requested && level != _requestedLevel)
        {
            _requested = false;
        }
        bool show = !blocked && ((level == autoLevel && !_pressedOnAutoLevel) || _requested);
        if (!show)
        {
            if (IsShowing)
            {
                Hide();
            }
            return;
        }
        IsShowing = true;
        _clock += Time.deltaTime;
        Trace(hint!);
    }

    private LevelHint? CurrentHint(out int level)
    {
        level = -1;
        if (levelsCtrl is null || levelsCtrl.Levels.Length == 0)
        {
            return null;
        }
        level = levelsCtrl.currentLevel;
        if ((uint)level >= (uint)levelsCtrl.Levels.Length)
        {
            return null;
        }
        LevelData data = levelsCtrl.Levels[level];
        return data.Object.ActiveInTree ? data.GetComponent<LevelHint>() : null;
    }

    private void Trace(LevelHint hint)
    {
        float length = hint.Length;
        if (length <= 0f || hand is null)
        {
            return;
        }
        float draw = length / speed;
        float flight = hint.holds.Count == 0 ? 0f : FlightTime(hint, length);
        float cycle = draw + 2f * rest + (flight > 0f ? flight + rest : 0f);
        float t = _clock % cycle;
        hand.SetActive(true);
        if (flight > 0f && t >= rest + draw + rest)
        {
            ShowFlight(hint, t - (rest + draw + rest), length);
            return;
        }
        holdRing?.SetActive(false);
        float travelled = System.Math.Clamp((t - rest) * speed, 0f, length);
        Vector3 p = hint.PointAt(travelled);
        // The hand hovers above the point it draws, pressing down a little while it rests on the pad.
        float press = t < rest ? 0.25f * MathF.Sin(t / rest * MathF.PI) : 0f;
        PlaceHand(hint, p, travelled, press);
        if (ghostLine is not null)
        {
            _ghost.Clear();
            float d = 0f;
            while (d < travelled)
            {
                _ghost.Add(hint.PointAt(d) + new Vector3(0, 0.02f, 0));
                d += 0.4f;
            }
            _ghost.Add(p + new Vector3(0, 0.02f, 0));
            SetGhost();
        }
    }

    private float FlightSpeed => flyer is { moveSpeed: > 0f } f ? f.moveSpeed : 6f;

    private float FlightTime(LevelHint hint, float length)
    {
        float sum = length / FlightSpeed;
        for (int k = 0; k < hint.holds.Count; k++)
        {
            sum += System.Math.Max(0f, hint.HoldSeconds(k));
        }
        return sum;
    }

    // The flight after the drawing: the route flown so far is gone from the ghost line, as the real line shortens.
    private void ShowFlight(LevelHint hint, float t, float length)
    {
        float v = FlightSpeed;
        float flown = length;
        float holdLeft = -1f;
        float before = 0f;
        for (int k = 0; k <= hint.holds.Count; k++)
        {
            float at = k < hint.holds.Count ? hint.LengthTo(hint.HoldPoint(k)) : length;
            float seconds = k < hint.holds.Count ? System.Math.Max(0f, hint.HoldSeconds(k)) : 0f;
            float leg = (at - before) / v;
            if (t < leg)
            {
                flown = before + t * v;
                break;
            }
            t -= leg;
            if (t < seconds)
            {
                flown = at;
                holdLeft = 1f - t / seconds;
                break;
            }
            t -= seconds;
            before = at;
        }
        Vector3 p = hint.PointAt(flown);
        PlaceHand(hint, p, flown, holdLeft >= 0f ? 0.3f : -0.3f);
        if (holdRing is not null)
        {
            holdRing.SetActive(holdLeft >= 0f);
            if (holdLeft >= 0f)
            {
                holdRing.Transform.Position = p + new Vector3(0f, -0.85f, 0f);
                if (float.IsNaN(_ringScale.X))
                {
                    _ringScale = holdRing.Transform.LocalScale;
                }
                float f = 0.25f + 0.75f * holdLeft;
                holdRing.Transform.LocalScale = _ringScale * new Vector3(f, 1f, f);
            }
        }
        if (ghostLine is not null)
        {
            _ghost.Clear();
            _ghost.Add(p + new Vector3(0, 0.02f, 0));
            for (float d = flown + 0.4f; d < length; d += 0.4f)
            {
                _ghost.Add(hint.PointAt(d) + new Vector3(0, 0.02f, 0));
            }
            _ghost.Add(hint.PointAt(length) + new Vector3(0, 0.02f, 0));
            SetGhost();
        }
    }

    private void PlaceHand(LevelHint hint, Vector3 p, float along, float press)
    {
        hand!.Transform.Position = p + new Vector3(0.15f, 0.9f - press, 0.35f);
        Vector3 dir = hint.PointAt(along + 0.5f) - p;
        if (dir.LengthSquared() > 1e-6f)
        {
            hand.Transform.Rotation = VecMath.LookRotation(new Vector3(dir.X, 0, dir.Z)) * VecMath.AngleAxis(-35f, Vector3.UnitX);
        }
    }

    private void SetGhost()
    {
        ghostLine!.positionCount = _ghost.Count;
        ghostLine.SetPositions(_ghost);
    }

    private void Hide()
    {
        IsShowing = false;
        hand?.SetActive(false);
        holdRing?.SetActive(false);
        if (ghostLine is not null)
        {
            ghostLine.positionCount = 0;
        }
    }
}
