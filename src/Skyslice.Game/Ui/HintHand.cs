using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// An animated hand that traces the current level's winning stroke from the pad, with a ghost line behind
/// it. It shows by itself on <see cref="autoLevel"/> until the player's first press there, and on request
/// (<see cref="ShowHint"/>) on any level until the next press.
/// </summary>
public sealed class HintHand : Component
{
    private float _clock;
    private bool _pressedOnAutoLevel;
    private bool _requested;
    private int _requestedLevel = -1;
    private readonly List<Vector3> _ghost = new();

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
        float cycle = length / speed + 2f * rest;
        float t = _clock % cycle;
        float travelled = System.Math.Clamp((t - rest) * speed, 0f, length);
        Vector3 p = hint.PointAt(travelled);
        Vector3 ahead = hint.PointAt(travelled + 0.5f);
        hand.SetActive(true);
        // The hand hovers above the point it draws, pressing down a little while it rests on the pad.
        float press = t < rest ? 0.25f * MathF.Sin(t / rest * MathF.PI) : 0f;
        hand.Transform.Position = p + new Vector3(0.15f, 0.9f - press, 0.35f);
        Vector3 dir = ahead - p;
        if (dir.LengthSquared() > 1e-6f)
        {
            hand.Transform.Rotation = VecMath.LookRotation(new Vector3(dir.X, 0, dir.Z)) * VecMath.AngleAxis(-35f, Vector3.UnitX);
        }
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
            ghostLine.positionCount = _ghost.Count;
            ghostLine.SetPositions(_ghost);
        }
    }

    private void Hide()
    {
        IsShowing = false;
        hand?.SetActive(false);
        if (ghostLine is not null)
        {
            ghostLine.positionCount = 0;
        }
    }
}
