/*
 * Feeds the game one queued Move per frame. When the queue runs empty, PlanNext rolls for an
 * action and a planner queues all its frames at once, so the plan is not adjusted while it plays.
 * Planners read buttons, colliders, fruits and the hint from the runtime at that moment, and
 * return false with nothing of their own queued when what they need is missing. Every random
 * choice draws from one shared state, so adding, removing or reordering a draw changes the rest of
 * the run for a given seed.
 */
using System.Numerics;
using Skyslice.Game.Menus;
using Skyslice.Game.Path;
using Skyslice.Game.Pickups;
using Skyslice.Game.Ui;
using Skyslice.Platform.Input;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Headless;

/// <summary>
/// Random but valid play for soak runs: clicks on the buttons shown, strokes from the start pad (wandering,
/// through fruits in a random order, or along the level's hint, a little shaken), strokes and holds
/// elsewhere, key presses and pauses. Each action is
/// chosen from what the game shows when the last one ends, with a seeded generator, so a seed replays the
/// same run frame by frame.
/// </summary>
public sealed class MonkeyInput : IInputSource
{
    private static readonly string[] Keys = ["space", "p", "m", "escape", "f11", "left"];

    // Ground half-sizes the wandering strokes stay within (the main scene's ground is 16 × 30).
    private const float GroundHalfX = 7.5f;
    private const float GroundHalfZ = 14.5f;

    private readonly GameRuntime _runtime;
    /// <summary>
    /// One entry per frame; a default Move has only null fields and so passes a frame without
    /// touching the input.
    /// </summary>
    private readonly Queue<Move> _plan = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<Button> _buttons = new();
    /// <summary>
    /// Ground targets filled by FindFruits and used up by PlanPadStroke.
    /// </summary>
    private readonly List<Vector3> _targets = new();
    private ulong _state;

    public MonkeyInput(GameRuntime runtime, ulong seed)
    {
        _runtime = runtime;
        _state = seed;
    }

    /// <summary>What the monkey has done so far.</summary>
    public MonkeyCounts Counts { get; } = new();

    /// <summary>
    /// Uses up one Move per call. Null parts of it are not written to the input, so a button
    /// pressed by one Move needs a later Move with false to release it.
    /// </summary>
    public void Sample(InputState input, int frame)
    {
        if (_plan.Count == 0)
        {
            PlanNext();
        }
        // The queue cannot be empty here: a planner that succeeds queues a press and a release,
        // and a pause lasts at least one frame.
        Move m = _plan.Dequeue();
        if (m.Pointer is { } p)
        {
            input.SetPointer(Clamp(p));
        }
        if (m.Button is { } down)
        {
            input.SetButton(0, down);
        }
        if (m.Key is { } key)
        {
            input.SetKey(key, m.KeyDown);
        }
    }

    private void PlanNext()
    {
        // 0 to 11 empty frames separate this action from the last.
        for (int i = Next(0, 12); i > 0; i--)
        {
            _plan.Enqueue(default);
        }
        // The bounds below are cumulative, so each weight is the gap to the bound before: a click
        // has 26 in 100, a hint stroke 12 (40 to 51), and the last 8 rolls are a pause.
        int roll = Next(0, 100);
        bool planned = roll switch
        {
            < 26 => PlanClick(),
            < 40 => PlanPadStroke(Aim.Fruits),
            < 52 => PlanPadStroke(Aim.Hint),
            < 64 => PlanPadStroke(Aim.Wander),
            < 72 => PlanStrokeElsewhere(),
            < 84 => PlanHold(),
            < 92 => PlanKey(),
            _ => false,
        };
        if (!planned)
        {
            Counts.Idles++;
            for (int i = Next(1, 90); i > 0; i--)
            {
                _plan.Enqueue(default);
            }
        }
    }

    private bool PlanClick()
    {
        FindButtons();
        if (_buttons.Count == 0)
        {
            return false;
        }
        Button b = _buttons[Next(0, _buttons.Count)];
        // On the level select a player mostly takes the newest level open, so the soak reaches later levels
        // between the resets it also makes.
        if (b.Object.GetComponent<LevelTile>() is not null && Next(0, 4) != 0)
        {
            // Reached three times in four, and the deciding draw is made only when the picked
            // button is a level tile.
            b = NewestTile(b);
        }
        ScreenInfo screen = _runtime.Screen;
        UiRect rect = b.ScreenRect(screen.Width, screen.Height);
        // Planned moves hold pointer-space positions, so the rectangle's centre is converted from
        // window space first.
        Vector2 at = PointerSpace.FromWindow(new Vector2(rect.CenterX, rect.CenterY), screen.Height);
        _plan.Enqueue(new Move(at, true));
        for (int i = Next(0, 4); i > 0; i--)
        {
            _plan.Enqueue(new Move(at, null));
        }
        _plan.Enqueue(new Move(at, false));
        Counts.Clicks++;
        return true;
    }

    /// <summary>
    /// Needs FindButtons to have run, as it searches only the usable buttons collected there. The
    /// highest level on the picked tile's canvas wins, and the first one met wins a tie.
    /// </summary>
    private Button NewestTile(Button picked)
    {
        Button newest = picked;
        int level = -1;
        foreach (Button b in _buttons)
        {
            if (b.Object.GetComponent<LevelTile>() is { } tile && tile.level > level && b.Canvas == picked.Canvas)
            {
                level = tile.level;
                newest = b;
            }
        }
        return newest;
    }

    private void FindButtons()
    {
        _buttons.Clear();
        foreach (Canvas canvas in _runtime.Rendering.Canvases)
        {
            _elements.Clear();
            canvas.CollectElements(_elements);
            foreach (UiElement e in _elements)
            {
                if (e is Button { interactable: true, raycastTarget: true } b)
                {
                    _buttons.Add(b);
                }
            }
        }
    }

    /// <summary>
    /// The stroke asked for; PlanPadStroke falls back to wandering when the hint has fewer than two
    /// points or no fruit is left.
    /// </summary>
    private enum Aim
    {
        Wander,
        Fruits,
        Hint,
    }

    /// <summary>
    /// Builds the path on the ground first, as Vector2 pairs of world X and Z, then samples it into
    /// one screen position per frame. The pad and camera are checked before any draw or queued
    /// Move.
    /// </summary>
    private bool PlanPadStroke(Aim aim)
    {
        if (Camera.Main(_runtime) is not { } camera || FindPad() is not { } pad)
        {
            return false;
        }
        var start = new Vector2(pad.X, pad.Z);
        var points = new List<Vector2> { start };
        if (aim == Aim.Hint && _runtime.FindLive<LevelHint>() is { Points.Count: > 1 } hint)
        {
            // Each coordinate moves by at most half the shake, under 0.15 units. The loop starts
            // at 1 because the pad's centre stands in for the hint's first point.
            float shake = NextFloat() * 0.3f;
            for (int i = 1; i < hint.Points.Count; i++)
            {
                Vector3 p = hint.Points[i];
                points.Add(new Vector2(p.X + (NextFloat() - 0.5f) * shake, p.Z + (NextFloat() - 0.5f) * shake));
            }
            Counts.HintStrokes++;
        }
        else if (aim == Aim.Fruits && FindFruits() > 0)
        {
            // Takes one to four fruits. Removing each pick keeps it from being drawn twice, and
            // the count check keeps Next from getting an empty range, which would divide by zero.
            for (int n = Next(1, 5); n > 0 && _targets.Count > 0; n--)
            {
                int k = Next(0, _targets.Count);
                points.Add(new Vector2(_targets[k].X, _targets[k].Z));
                _targets.RemoveAt(k);
            }
            // On past the last fruit: the flyer stops short of a path's last point.
            Vector2 last = points[^1], dir = last - points[^2];
            // Extends the stroke by 1 to 3 units. If the last two points coincide there is no
            // direction to normalize, so it goes towards world +Z instead.
            points.Add(last + (dir == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(dir)) * (1f + NextFloat() * 2f));
            Counts.AimedStrokes++;
        }
        else
        {
            Vector2 at = start;
            float heading = NextFloat() * MathF.Tau;
            for (int n = Next(1, 7); n > 0; n--)
            {
                // Each leg turns by at most 1.25 radians and is 1 to 6 units long before the clamp
                // to the ground.
                heading += (NextFloat() - 0.5f) * 2.5f;
                at += new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * (1f + NextFloat() * 5f);
                at = new Vector2(System.Math.Clamp(at.X, -GroundHalfX, GroundHalfX), System.Math.Clamp(at.Y, -GroundHalfZ, GroundHalfZ));
                points.Add(at);
            }
            Counts.PadStrokes++;
        }
        float spacing = 0.25f + NextFloat() * 0.4f;
        Vector2 Screen(Vector2 ground)
        {
            Vector3 s = camera.WorldToScreenPoint(new Vector3(ground.X, 0f, ground.Y));
            return new Vector2(s.X, s.Y);
        }
        _plan.Enqueue(new Move(Screen(start), true));
        for (int i = 1; i < points.Count; i++)
        {
            Vector2 a = points[i - 1], b = points[i];
            // At a spacing of 0.5, a leg of 2 units gives 4 frames. The minimum of 1 gives even a
            // zero-length leg a frame.
            int steps = System.Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / spacing));
            for (int s = 1; s <= steps; s++)
            {
                _plan.Enqueue(new Move(Screen(Vector2.Lerp(a, b, s / (float)steps)), null));
            }
        }
        // The release has a frame of its own, after the pointer has reached the last point.
        _plan.Enqueue(new Move(null, false));
        return true;
    }

    /// <summary>The world centre of a live collider on the start area's layers, or null.</summary>
    private Vector3? FindPad()
    {
        // No live PathCreator and an empty layer mask both give 0, which means there is no pad to
        // find.
        int mask = _runtime.FindLive<PathCreator>()?.dartTrigger ?? 0;
        if (mask == 0)
        {
            return null;
        }
        foreach (Component c in _runtime.AllComponents)
        {
            // The mask has one bit per layer: for layer 8 and mask 256, shifting right by 8 leaves
            // 1, a match.
            if (c is Collider { IsLive: true } col && ((mask >> (col.Object.Layer & 31)) & 1) != 0)
            {
                return col.Transform.TransformPoint(col.center);
            }
        }
        return null;
    }

    private int FindFruits()
    {
        _targets.Clear();
        foreach (Component c in _runtime.AllComponents)
        {
            if (c is PickableObject { IsLive: true, isDirty: false } fruit)
            {
                _targets.Add(fruit.Transform.Position);
            }
        }
        return _targets.Count;
    }

    /// <summary>
    /// Works in screen units, not ground units, with steps of 2 to 20. The path may run off the
    /// screen; Sample clamps each point, so the pointer then slides along the edge.
    /// </summary>
    private bool PlanStrokeElsewhere()
    {
        Vector2 at = RandomPoint();
        _plan.Enqueue(new Move(at, true));
        float heading = NextFloat() * MathF.Tau;
        for (int n = Next(3, 60); n > 0; n--)
        {
            heading += (NextFloat() - 0.5f) * 0.8f;
            at += new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * (2f + NextFloat() * 18f);
            _plan.Enqueue(new Move(at, null));
        }
        _plan.Enqueue(new Move(null, false));
        Counts.OtherStrokes++;
        return true;
    }

    private bool PlanHold()
    {
        Vector2 at = RandomPoint();
        _plan.Enqueue(new Move(at, true));
        for (int n = Next(1, 90); n > 0; n--)
        {
            // Empty frames keep the button down, because nothing is written until the release.
            _plan.Enqueue(default);
        }
        _plan.Enqueue(new Move(null, false));
        Counts.Holds++;
        return true;
    }

    private bool PlanKey()
    {
        string key = Keys[Next(0, Keys.Length)];
        // KeyDown is read only when Key is set, so the empty frames between press and release do
        // not release the key.
        _plan.Enqueue(new Move(null, null, key, KeyDown: true));
        for (int n = Next(0, 3); n > 0; n--)
        {
            _plan.Enqueue(default);
        }
        _plan.Enqueue(new Move(null, null, key, KeyDown: false));
        Counts.Keys++;
        return true;
    }

    private Vector2 RandomPoint() => new(NextFloat() * _runtime.Screen.Width, NextFloat() * _runtime.Screen.Height);

    /// <summary>
    /// The upper bound is the last pixel, such as 1279 for a width of 1280. The screen must be at
    /// least 1 by 1, since Math.Clamp throws when the maximum is below the minimum.
    /// </summary>
    private Vector2 Clamp(Vector2 p) => new(
        System.Math.Clamp(p.X, 0f, _runtime.Screen.Width - 1f),
        System.Math.Clamp(p.Y, 0f, _runtime.Screen.Height - 1f));

    // SplitMix64: small, and the same numbers on every runtime version (System.Random promises no such thing).
    private ulong NextBits()
    {
        // The state advances on each call and relies on ulong arithmetic wrapping around.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    private int Next(int min, int max) => min + (int)(NextBits() % (ulong)(max - min));

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the largest result is 16777215 /
    /// 16777216 and 1 is never returned.
    /// </summary>
    private float NextFloat() => (NextBits() >> 40) / (float)(1 << 24);

    /// <summary>One frame of input: where the pointer goes, whether the button goes down or up, a key change.</summary>
    private readonly record struct Move(Vector2? Pointer, bool? Button, string? Key = null, bool KeyDown = false);
}
