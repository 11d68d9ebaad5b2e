using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Editor;

/// <summary>
/// The editor's dragging: a press on a fruit, obstacle, checkpoint, balloon or the start marker picks it up, the
/// pointer carries it over the ground, and the release writes its new x and z into the file it was authored in —
/// only those numbers change — and reloads. A move the content refuses (or a drop off the field) is undone at
/// once and the problem is kept in <see cref="Problem"/>; <see cref="Undo"/> takes the last move back.
/// </summary>
public sealed class ObjectDragger(GameSession session, SceneReloader reloader)
{
    private readonly Stack<Written> _done = new();
    private SceneObject? _target;
    private Vector3 _offset;
    private Vector3 _from;
    // Where the target stood as its file says (local to its parent, or the level's start).
    private Vector3 _authored;

    // A hint recording also brings its level's solution script back as it was (null: there was none).
    private sealed record Written(string FullPath, byte[] Before, byte[] After, string What, string? AlsoPath = null, byte[]? AlsoBefore = null);

    /// <summary>True while something is picked up.</summary>
    public bool Active => _target is not null;

    /// <summary>What the last move or undo could not do, for the editor's band; null after one that worked.</summary>
    public string? Problem { get; private set; }

    /// <summary>Moves written so far that <see cref="Undo"/> can take back.</summary>
    public int UndoCount => _done.Count;

    /// <summary>A press at <paramref name="pointer"/> (y up): picks up the movable object there; false when there is none (the game gets the press).</summary>
    public bool Begin(Vector2 pointer)
    {
        GameRuntime runtime = session.Runtime;
        // Buttons, and screens that take the pointer, keep their presses.
        if (runtime.Ui.HitButton(pointer) is not null || runtime.Ui.ModalCanvas() is not null)
        {
            return false;
        }
        if (EditorPointer.Probe(runtime, pointer) is not { Movable: { } target } ||
            EditorPointer.RayAt(runtime, pointer) is not { } ray ||
            EditorPointer.OnPlane(ray, target.Transform.Position.Y) is not { } grabbed)
        {
            return false;
        }
        _target = target;
        _from = target.Transform.Position;
        _offset = _from - grabbed;
        return true;
    }

    /// <summary>While held: the object follows the pointer over the ground, at its own height.</summary>
    public void Drag(Vector2 pointer)
    {
        if (_target is { } target && Place(pointer) is { } p)
        {
            target.Transform.Position = p;
        }
    }

    /// <summary>The release: writes the move back and reloads; returns false (and sets <see cref="Problem"/>) when it was refused.</summary>
    public bool End(Vector2 pointer)
    {
        if (_target is not { } target)
        {
            return false;
        }
        _target = null;
        Vector3? to = Place(pointer);
        if (to is not { } p || Vector3.DistanceSquared(new Vector3(p.X, 0, p.Z), new Vector3(_from.X, 0, _from.Z)) < 1e-6f)
        {
            target.Transform.Position = _from;
            return to is not null || Refuse($"{target.Name} was not moved: the pointer left the ground.");
        }
        if (!OnField(pointer))
        {
            target.Transform.Position = _from;
            return Refuse($"{target.Name} was not moved: {Coordinates(p)} is off the field.");
        }
        Written? written;
        try
        {
            written = WriteMove(target, p);
        }
        catch (Exception ex) when (ex is SourceChangedException or IOException or UnauthorizedAccessException)
        {
            target.Transform.Position = _from;
            return Refuse($"{target.Name} was not moved: {ex.Message}.");
        }
        if (written is null)
        {
            target.Transform.Position = _from;
            return false;
        }
        if (!reloader.Reload())
        {
            // The content refuses the new place: the file goes back as it was and the game runs on unchanged.
            string why = reloader.Problem ?? "the content did not load";
            Restore(written.FullPath, written.Before);
            reloader.Settle();
            target.Transform.Position = _from;
            return Refuse($"{target.Name} was not moved — {why.Replace("Not reloaded — ", "", StringComparison.Ordinal)}");
        }
        _done.Push(written);
        Problem = null;
        session.Log.Info($"Moved {written.What}.");
        return true;
    }

    /// <summary>
    /// Writes another edit's bytes and keeps it for <see cref="Undo"/>, which also puts <paramref name="alsoPath"/>
    /// back to <paramref name="alsoBefore"/> (or removes it when that is null): a recorded hint and its solution.
    /// </summary>
    public void Remember(string fullPath, byte[] before, byte[] after, string what, string? alsoPath, byte[]? alsoBefore)
    {
        Restore(fullPath, after);
        _done.Push(new Written(fullPath, before, after, what, alsoPath, alsoBefore));
    }

    /// <summary>What the last edit that <see cref="Undo"/> takes back was, or null.</summary>
    public string? LastEdit => _done.TryPeek(out Written? last) ? last.What : null;

    /// <summary>Ctrl+Z: puts the file of the last move back as it was before it, and reloads.</summary>
    public bool Undo()
    {
        if (!_done.TryPop(out Written? last))
        {
            return Refuse("Nothing to undo.");
        }
        try
        {
            if (!File.ReadAllBytes(last.FullPath).AsSpan().SequenceEqual(last.After))
            {
                return Refuse($"Not undone: {Display(last.FullPath)} was changed since the move of {last.What}.");
            }
            Restore(last.FullPath, last.Before);
            if (last.AlsoPath is { } also)
            {
                if (last.AlsoBefore is { } bytes)
                {
                    Restore(also, bytes);
                }
                else
                {
                    File.Delete(also);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refuse($"Not undone: {ex.Message}");
        }
        reloader.Reload();
        Problem = reloader.Problem;
        session.Log.Info(last.AlsoPath is null ? $"Undid the move of {last.What}." : $"Undid {last.What}.");
        return Problem is null;
    }

    private bool Refuse(string problem)
    {
        Problem = problem;
        session.Log.Warning(problem);
        return false;
    }

    private Vector3? Place(Vector2 pointer)
    {
        if (EditorPointer.RayAt(session.Runtime, pointer) is not { } ray ||
            EditorPointer.OnPlane(ray, _from.Y) is not { } at)
        {
            return null;
        }
        Vector3 p = at + _offset;
        return new Vector3(p.X, _from.Y, p.Z);
    }

    private bool OnField(Vector2 pointer) =>
        EditorPointer.RayAt(session.Runtime, pointer) is { } ray && EditorPointer.HitsGround(session.Runtime, ray);

    /// <summary>Writes the new place into the target's file; null (with <see cref="Problem"/> set) when its place there is not known.</summary>
    private Written? WriteMove(SceneObject target, Vector3 world)
    {
        SourceSpan? value;
        IReadOnlyList<SourceSpan> items;
        Vector3 written;
        string what;
        if (IsStartMarker(target))
        {
            if (CurrentLevel() is not { } level || ContentSources.FieldOf(level, nameof(LevelData.PlayerStartPos)) is not { } field)
            {
                Refuse("The start marker was not moved: the level being played has no PlayerStartPos written in its file.");
                return null;
            }
            (value, items) = field;
            // The level's start is where the flyer is put, in world units.
            written = world;
            _authored = level.PlayerStartPos;
            what = $"the start of {level.Object.Name}";
        }
        else
        {
            if (ContentSources.Of(target) is not { } source)
            {
                Refuse($"{target.Name} was not moved: it was not loaded from a content file.");
                return null;
            }
            value = source.Position;
            items = source.PositionItems;
            Matrix4x4 toLocal = target.Transform.Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out Matrix4x4 inverse)
                ? inverse
                : Matrix4x4.Identity;
            written = Vector3.Transform(world, toLocal);
            _authored = Vector3.Transform(_from, toLocal);
            what = target.Name;
            if (value is null)
            {
                // No position written: one is added right after the name, in the entry that names the object.
                SourceSpan at = source.Name ?? throw new SourceChangedException("its entry has no name to write the position after");
                string y = SourceEdit.Number(target.Transform.LocalPosition.Y);
                return Write(at, [new SourceEdit.Change(at.End, at.End,
                    $", \"position\": [{SourceEdit.Number(written.X)}, {y}, {SourceEdit.Number(written.Z)}]")], what, world);
            }
        }
        if (items.Count != 3)
        {
            Refuse($"{what} was not moved: its position in {value.File}:{value.Line}:{value.Column} is not written as [x, y, z].");
            return null;
        }
        // Only x and z change; y, the brackets and the spacing stay as the designer wrote them.
        return Write(value, [
            new SourceEdit.Change(items[0].Start, items[0].End, SourceEdit.Number(written.X)),
            new SourceEdit.Change(items[2].Start, items[2].End, SourceEdit.Number(written.Z)),
        ], what, world);
    }

    /// <summary>
    /// The file an edit of <paramref name="where"/> is written into. A level file that is a link is written
    /// through to its target inside content/; one outside content/ or read-only (as the designer made it) is
    /// refused with a <see cref="SourceChangedException"/> saying why.
    /// </summary>
    internal string WritableFile(SourceSpan where)
    {
        string relative = SourceEdit.RelativePath(where);
        string root = Path.GetFullPath(session.Content.Root);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new SourceChangedException($"{where.File} is not inside the content folder");
        }
        if (!ContentFile.TryFindWritable(root, relative, out string? target, out string problem))
        {
            throw new SourceChangedException(problem.TrimEnd('.'));
        }
        return target;
    }

    private Written Write(SourceSpan where, IReadOnlyList<SourceEdit.Change> changes, string what, Vector3 world)
    {
        string full = WritableFile(where);
        byte[] before = File.ReadAllBytes(full);
        // The numbers about to be replaced must still say where the object stood, else the file was edited since it was loaded.
        int n = 0;
        bool Unchanged(string text)
        {
            if (text.Length == 0)
            {
                return true;
            }
            float expected = n++ == 0 ? _authored.X : _authored.Z;
            return SourceEdit.IsNumber(text) && MathF.Abs(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture) - expected) < 0.01f;
        }
        byte[] after = SourceEdit.Apply(before, changes, Unchanged);
        Restore(full, after);
        return new Written(full, before, after, $"{what} to {Coordinates(world)} in {where.File}:{where.Line}:{where.Column}");
    }

    private static void Restore(string full, byte[] bytes) => AtomicFile.Write(full, s => s.Write(bytes));

    private string Display(string full) => "content/" + Path.GetRelativePath(session.Content.Root, full).Replace('\\', '/');

    private static string Coordinates(Vector3 p) => $"x {SourceEdit.Number(p.X)}, z {SourceEdit.Number(p.Z)}";

    private bool IsStartMarker(SceneObject o) => session.Runtime.FindLive<ObjPositionCtrl>() is { StartPosition: { } start } && start == o;

    private LevelData? CurrentLevel() =>
        session.Runtime.FindLive<PlayManager>()?.levelsCtrl is { } levels && levels.currentLevel >= 0 && levels.currentLevel < levels.Levels.Length
            ? levels.Levels[levels.currentLevel]
            : null;
}
