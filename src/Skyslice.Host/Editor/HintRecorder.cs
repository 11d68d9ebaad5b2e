using System.Globalization;
using System.Numerics;
using System.Text;
using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Game.Ui;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Editor;

/// <summary>
/// The editor's H key: the next stroke drawn from the pad becomes the level's hint, with the waits of its
/// flight. After the stroke's release the flight is watched: each press that holds the flyer still for
/// <see cref="LevelHint.ShortestHold"/> or more is a hold at the stroke point the flyer stood by. When the
/// level ends (won or lost) its points, <see cref="LevelHint.Spacing"/> apart and rounded to 3 decimals, and
/// the holds replace the hint's in the level file (every other byte stays); the level reloads, and
/// <see cref="ObjectDragger.Undo"/> takes it back like a move.
/// </summary>
public sealed class HintRecorder(GameSession session, SceneReloader reloader, ObjectDragger dragger)
{
    /// <summary>A press this close to the level's start (world units) starts the recording.</summary>
    public const float PadRadius = 1.2f;

    public const float StillDistance = 0.05f;

    private List<(Vector3 At, double Time)>? _samples;

    // After the release: the recorded stroke, the holds of its flight so far, and the press being held.
    private List<Vector3>? _stroke;
    private readonly List<Vector2> _holds = new();
    private (double Since, int Point)? _press;
    private int? _flightLevel;

    // The game's own word on the recorded stroke: a stroke it refuses is never flown, so there is no flight to wait for.
    private StrokeRefusal? _refused;
    private Action<StrokeRefusal>? _onRefused;

    /// <summary>True from H until the recorded flight's end (or a second H).</summary>
    public bool Armed { get; private set; }

    /// <summary>True while the stroke being recorded is held, or its flight watched.</summary>
    public bool Recording => _samples is not null || _stroke is not null;

    /// <summary>True while the recorded stroke is being flown: presses now are holds.</summary>
    public bool Flying => _stroke is not null;

    /// <summary>What the last recording could not do; null after one that worked.</summary>
    public string? Problem { get; private set; }

    /// <summary>The level (0-based) whose hint was last written, for the check that follows; null when none was.</summary>
    public int? Written { get; private set; }

    /// <summary>H: arms the recorder, or, armed, disarms it.</summary>
    public void Toggle()
    {
        Armed = !Armed;
        StopListening();
        _samples = null;
        _stroke = null;
        _holds.Clear();
        _press = null;
        Problem = null;
    }

    /// <summary>
    /// Between frames: follows the pointer while it is held, from a press near the pad, then the flight of the
    /// released stroke; true once the hint was written (read <see cref="Written"/>), false otherwise (and
    /// <see cref="Problem"/> says why, if it failed).
    /// </summary>
    public bool Frame(bool held, Vector2 pointer, double now)
    {
        Written = null;
        if (!Armed)
        {
            return false;
        }
        if (_stroke is not null && _refused is { } refusal)
        {
            Toggle();
            return Refuse(refusal == StrokeRefusal.TooShort
                ? "No hint was recorded: the game refused the stroke as too short; draw it again, more slowly."
                : "No hint was recorded: the game refused the stroke, which did not start on the pad.");
        }
        if (_stroke is not null)
        {
            return Fly(held, now);
        }
        GameRuntime runtime = session.Runtime;
        Vector3? ground = EditorPointer.RayAt(runtime, pointer) is { } ray ? EditorPointer.OnPlane(ray) : null;
        if (_samples is null)
        {
            if (held && ground is { } g && CurrentLevel() is { } level &&
                Vector2.Distance(new Vector2(g.X, g.Z), new Vector2(level.PlayerStartPos.X, level.PlayerStartPos.Z)) <= PadRadius)
            {
                _samples = [(g, now)];
                _refused = null;
                _onRefused ??= r => _refused = r;
                PathCreator.StrokeRefused += _onRefused;
            }
            return false;
        }
        if (held)
        {
            if (ground is { } g)
            {
                _samples.Add((g, now));
            }
            return false;
        }
        List<Vector3> stroke = Build(_samples);
        _samples = null;
        if (stroke.Count < 2)
        {
            Armed = false;
            StopListening();
            return Refuse("No hint was recorded: the stroke did not leave the pad.");
        }
        _stroke = stroke;
        _holds.Clear();
        _press = null;
        _flightLevel = CurrentLevelIndex();
        return false;
    }

    // The flight of the recorded stroke: presses that hold the flyer are its holds; the level's end writes them.
    private bool Fly(bool held, double now)
    {
        PlayManager? play = session.Runtime.FindLive<PlayManager>();
        if (held && _press is null)
        {
            _press = (now, NearestPoint(play));
        }
        else if (!held && _press is { } press)
        {
            _press = null;
            float seconds = MathF.Round((float)(now - press.Since), 2);
            int last = _holds.Count > 0 ? (int)_holds[^1].X : 0;
            if (seconds >= LevelHint.ShortestHold && press.Point > last)
            {
                _holds.Add(new Vector2(press.Point, seconds));
            }
        }
        bool ended = play is null || play.LevelEnded || CurrentLevelIndex() != _flightLevel;
        if (!ended || _press is not null)
        {
            return false;
        }
        List<Vector3> stroke = _stroke!;
        var holds = new List<Vector2>(_holds);
        _stroke = null;
        _holds.Clear();
        Armed = false;
        StopListening();
        return Write(stroke, holds);
    }

    private void StopListening()
    {
        if (_onRefused is not null)
        {
            PathCreator.StrokeRefused -= _onRefused;
        }
        _refused = null;
    }

    // The point of the recorded stroke the flyer stands nearest, after the last hold's point (a hold waits at 1 or later).
    private int NearestPoint(PlayManager? play)
    {
        List<Vector3> stroke = _stroke!;
        int from = Math.Max(1, _holds.Count > 0 ? (int)_holds[^1].X + 1 : 1);
        if (play?.player is not { } flyer || from >= stroke.Count)
        {
            return from;
        }
        Vector3 at = flyer.Transform.Position;
        int best = from;
        float nearest = float.MaxValue;
        for (int i = from; i < stroke.Count; i++)
        {
            float d = Vector2.Distance(new Vector2(stroke[i].X, stroke[i].Z), new Vector2(at.X, at.Z));
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// The stroke that pointer samples (ground points with their times) stand for: points
    /// <see cref="LevelHint.Spacing"/> apart along them (a pointer resting on a point adds nothing).
    /// </summary>
    public static List<Vector3> Build(IReadOnlyList<(Vector3 At, double Time)> samples)
    {
        var path = new List<Vector3>();
        for (int i = 0; i < samples.Count; i++)
        {
            Vector3 p = samples[i].At;
            if (path.Count > 0 && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(path[^1].X, path[^1].Z)) < StillDistance)
            {
                continue;
            }
            path.Add(p);
        }
        return path.Count > 1 ? LevelHint.Join(path) : [];
    }

    /// <summary>The stroke as a level file writes it: a point list wrapped at 110 columns, its lines indented two past <paramref name="indent"/>.</summary>
    public static string StrokeText(IReadOnlyList<Vector3> stroke, string indent)
    {
        const int Width = 110;
        string inner = indent + "  ";
        var sb = new StringBuilder("[\n");
        var line = new StringBuilder();
        for (int i = 0; i < stroke.Count; i++)
        {
            string point = $"[{Number(stroke[i].X)}, {Number(stroke[i].Y)}, {Number(stroke[i].Z)}]" + (i < stroke.Count - 1 ? "," : "");
            if (line.Length > 0 && inner.Length + line.Length + 1 + point.Length > Width)
            {
                sb.Append(inner).Append(line).Append('\n');
                line.Clear();
            }
            line.Append(line.Length > 0 ? " " : "").Append(point);
        }
        sb.Append(inner).Append(line).Append('\n').Append(indent).Append(']');
        return sb.ToString();
    }

    /// <summary>Holds as a level file writes them: <c>[[12, 0.8]]</c>.</summary>
    public static string HoldsText(IReadOnlyList<Vector2> holds) =>
        "[" + string.Join(", ", holds.Select(static h => $"[{Number(h.X)}, {Number(h.Y)}]")) + "]";

    private static string Number(float v) => (MathF.Round(v, 3) is var r && r == 0f ? 0f : r).ToString("0.###", CultureInfo.InvariantCulture);

    private bool Write(List<Vector3> stroke, List<Vector2> holds)
    {
        if (CurrentLevel() is not { } level || level.GetComponent<LevelHint>() is not { } hint)
        {
            return Refuse("No hint was recorded: the level being played has no LevelHint to write the stroke into; add { \"type\": \"LevelHint\", \"stroke\": [] } to it.");
        }
        (SourceSpan Value, IReadOnlyList<SourceSpan> Items)? field = ContentSources.FieldOf(hint, nameof(LevelHint.stroke)) ?? ContentSources.FieldOf(hint, nameof(LevelHint.waypoints));
        if (field is not { } f)
        {
            return Refuse($"No hint was recorded: the LevelHint of {level.Object.Name} has no stroke written in its file; add \"stroke\": [] to it.");
        }
        try
        {
            string full = dragger.WritableFile(f.Value);
            byte[] before = File.ReadAllBytes(full);
            string indent = IndentOf(before, f.Value.Start);
            var changes = new List<SourceEdit.Change> { new(f.Value.Start, f.Value.End, StrokeText(stroke, indent)) };
            if (ContentSources.FieldOf(hint, nameof(LevelHint.holds)) is { } written)
            {
                changes.Add(new SourceEdit.Change(written.Value.Start, written.Value.End, HoldsText(holds)));
            }
            else if (holds.Count > 0)
            {
                changes.Add(new SourceEdit.Change(f.Value.End, f.Value.End, ",\n" + indent + "\"holds\": " + HoldsText(holds)));
            }
            byte[] after = SourceEdit.Apply(before, changes, static text => text.TrimStart().StartsWith('['));
            // Beside the level file as the catalogue names it (derive writes there), not beside a link's target.
            string solution = SolutionDeriver.SolutionPathOf(Path.GetFullPath(Path.Combine(session.Content.Root, SourceEdit.RelativePath(f.Value))));
            byte[]? solutionBefore = File.Exists(solution) ? File.ReadAllBytes(solution) : null;
            string what = string.Create(CultureInfo.InvariantCulture,
                $"the hint of {level.Object.Name} ({stroke.Count} points, {holds.Count} hold{(holds.Count == 1 ? "" : "s")}) in {f.Value.File}:{f.Value.Line}:{f.Value.Column}");
            dragger.Remember(full, before, after, what, solution, solutionBefore);
            if (!reloader.Reload())
            {
                string why = reloader.Problem ?? "the content did not load";
                dragger.Undo();
                return Refuse($"No hint was recorded — {why.Replace("Not reloaded — ", "", StringComparison.Ordinal)}");
            }
            session.Log.Info($"Recorded {what}.");
        }
        catch (Exception ex) when (ex is SourceChangedException or IOException or UnauthorizedAccessException)
        {
            return Refuse($"No hint was recorded: {ex.Message}.");
        }
        Problem = null;
        Written = CurrentLevelIndex();
        return true;
    }

    // The indentation of the line the value starts on: the stroke's points go two columns further in.
    private static string IndentOf(byte[] file, long valueStart)
    {
        int bom = file.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        int at = (int)valueStart + bom;
        int lineStart = Array.LastIndexOf(file, (byte)'\n', Math.Max(0, at - 1)) + 1;
        int n = 0;
        while (lineStart + n < file.Length && file[lineStart + n] == (byte)' ')
        {
            n++;
        }
        return new string(' ', n);
    }

    private bool Refuse(string problem)
    {
        Problem = problem;
        session.Log.Warning(problem);
        return false;
    }

    private LevelData? CurrentLevel() => CurrentLevelIndex() is { } i ? session.Runtime.FindLive<PlayManager>()!.levelsCtrl.Levels[i] : null;

    /// <summary>The level being played (0-based), null outside the main scene.</summary>
    public int? CurrentLevelIndex() =>
        session.Runtime.FindLive<PlayManager>()?.levelsCtrl is { } levels && levels.currentLevel >= 0 && levels.currentLevel < levels.Levels.Length
            ? levels.currentLevel
            : null;
}
