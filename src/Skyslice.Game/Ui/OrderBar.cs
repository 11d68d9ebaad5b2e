using Skyslice.Game.Flow;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// The order bar's progress on the heads-up display's icon slots: each objective taken in order is ticked
/// off with a pop, the next one is ringed and pulses, and a wrong fruit crosses out the slot that was due.
/// It reads the objective tracker each frame and changes nothing in the game.
/// </summary>
public sealed class OrderBar : Component
{
    private const float PopTime = 0.35f;
    private const float PopGrowth = 0.35f;
    private const float PulseSpeed = 6f;
    private const float PulseGrowth = 0.07f;

    /// <summary>The game flow controller, whose tracker holds the progress.</summary>
    public PlayManager playManager = null!;

    /// <summary>The heads-up display whose icon slots show the order.</summary>
    public UICanvas hud = null!;

    /// <summary>One mark per slot (a child of the slot): a tick when taken, a cross for a wrong fruit.</summary>
    public Image[] marks = [];

    public Color tickColor = new(0.3f, 0.85f, 0.4f);

    public Color crossColor = new(0.92f, 0.18f, 0.2f);

    /// <summary>The ring around the next objective.</summary>
    public Color nextColor = new(1f, 0.82f, 0.24f);

    public float nextOutlineWidth = 9f;

    private int _starts = -1;
    private int _shownNext;
    private int _crossed = -1;
    private float[] _popAge = [];
    private Color[] _outline = [];
    private float[] _outlineWidth = [];
    private float _time;

    /// <summary>On creation: remembers each slot's authored outline, to put it back when the ring moves on.</summary>
    protected override void OnCreate()
    {
        Image[] slots = hud.ObjectivePositions;
        _popAge = new float[slots.Length];
        _outline = new Color[slots.Length];
        _outlineWidth = new float[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            _popAge[i] = float.PositiveInfinity;
            _outline[i] = slots[i].outlineColor;
            _outlineWidth[i] = slots[i].outlineWidth;
        }
    }

    protected override void OnEnable() => PlayManager.LevelFailed += OnFailed;

    protected override void OnDisable() => PlayManager.LevelFailed -= OnFailed;

    // Inside the loss's raise: the slot that was due is crossed out and shakes.
    private void OnFailed(LevelFailure failure)
    {
        if (failure.Reason == LossReason.WrongFruit && failure.Slot >= 0 && failure.Slot < _popAge.Length)
        {
            _crossed = failure.Slot;
            _popAge[failure.Slot] = 0f;
            ShowMark(failure.Slot, ImageShape.Cross, crossColor);
        }
    }

    /// <summary>Every frame: follows the tracker, ages the pops and pulses the ring.</summary>
    protected override void OnUpdate()
    {
        PickUpCtrl? tracker = playManager.Tracker;
        if (tracker is null)
        {
            return;
        }
        Image[] slots = hud.ObjectivePositions;
        if (playManager.Starts != _starts)
        {
            // A new attempt: every mark off, the ring back on the first objective.
            _starts = playManager.Starts;
            _shownNext = 0;
            _crossed = -1;
            for (int i = 0; i < slots.Length; i++)
            {
                _popAge[i] = float.PositiveInfinity;
                if (i < marks.Length && marks[i] is { } m)
                {
                    m.Object.SetActive(false);
                }
            }
        }
        int next = System.Math.Min(tracker.NextIndex, slots.Length);
        for (int i = _shownNext; i < next; i++)
        {
            _popAge[i] = 0f;
            ShowMark(i, ImageShape.Check, tickColor);
        }
        _shownNext = System.Math.Max(_shownNext, next);
        _time += Time.deltaTime;
        bool ringShown = !playManager.LevelEnded && next < tracker.Total;
        for (int i = 0; i < slots.Length; i++)
        {
            float scale = 1f;
            if (_popAge[i] < PopTime)
            {
                _popAge[i] += Time.deltaTime;
                float t = System.Math.Clamp(_popAge[i] / PopTime, 0f, 1f);
                scale = i == _crossed
                    ? 1f + 0.12f * MathF.Sin(t * MathF.PI * 4f) * (1f - t)
                    : 1f + PopGrowth * MathF.Sin(MathF.PI * MathF.Sqrt(t));
            }
            bool isNext = ringShown && i == next;
            if (isNext)
            {
                scale *= 1f + PulseGrowth * (0.5f + 0.5f * MathF.Sin(_time * PulseSpeed));
            }
            slots[i].outlineColor = isNext ? nextColor : i == _crossed ? crossColor : _outline[i];
            slots[i].outlineWidth = isNext || i == _crossed ? nextOutlineWidth : _outlineWidth[i];
            slots[i].Transform.LocalScale = new System.Numerics.Vector3(scale);
        }
    }

    private void ShowMark(int slot, ImageShape shape, Color color)
    {
        if (slot < marks.Length && marks[slot] is { } m)
        {
            m.shape = shape;
            m.color = color;
            m.Object.SetActive(true);
        }
    }
}
