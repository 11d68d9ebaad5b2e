/*
 * Drags objects of the second level with the editor's pointer and checks that the move lands in
 * the level's JSON file, shows after the reload and can be undone. Drag turns world points into
 * screen points and runs the dragger's Begin, Drag and End in that order, while FileOf gives the
 * file's bytes and the byte ranges of the object's position before the drag. Level and Fruit
 * search the running game on each read, because a successful drop reloads the level and replaces
 * its objects. The other tests cover presses and drops that must change nothing, and files that
 * are links or read-only.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Host.Boot;
using Skyslice.Host.Editor;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Content;
using Skyslice.Platform.Input;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Editor;

[Collection(SimCollection.Name)]
public sealed class ObjectDraggerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyslice-tests", "drag-" + Guid.NewGuid().ToString("N"));
    private readonly GameSession _session;
    private readonly SceneReloader _reloader;
    private readonly ObjectDragger _dragger;

    public ObjectDraggerTests()
    {
        // A drop writes into the content folder, so each test gets its own copy.
        ContentLibrary.CopyFolder(SimHarness.ContentRoot, Path.Combine(_root, "content"));
        _session = GameBoot.Start(new BootOptions
        {
            Scene = "main",
            ContentRoot = Path.Combine(_root, "content"),
            DataDir = Path.Combine(_root, "data"),
            Editor = true,
            LogToStderr = false,
        });
        // Index 1 is the level that the Level property reads. Change both or neither.
        LevelStart.Start(_session.Runtime, 1);
        _session.Runtime.AdvanceFrames(3);
        _reloader = new SceneReloader(_session, interval: 0);
        _dragger = new ObjectDragger(_session, _reloader);
    }

    public void Dispose()
    {
        // The session is closed before its content and data folders are deleted.
        _session.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private LevelData Level => _session.Runtime.FindLive<PlayManager>()!.levelsCtrl!.Levels[1];

    /// <summary>
    /// Gives a different object after a reload, so tests keep the position from before a drag as a
    /// value and do not hold on to the object.
    /// </summary>
    private SceneObject Fruit => Level.ObjectiveFruits[0].Object;

    private Vector2 ScreenAt(Vector3 world)
    {
        Vector3 s = _session.Runtime.Rendering.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Goes by way of the midpoint, so the object is really dragged before it is dropped. The
    /// result is End's: true when the drop was accepted and written. A press that misses fails the
    /// test at once.
    /// </summary>
    private bool Drag(Vector3 from, Vector3 to)
    {
        Assert.True(_dragger.Begin(ScreenAt(from)), "The press lands on a movable object.");
        _dragger.Drag(ScreenAt(Vector3.Lerp(from, to, 0.5f)));
        return _dragger.End(ScreenAt(to));
    }

    /// <summary>
    /// Call it before the drag: the byte ranges in Source fit the bytes as they are now, and a
    /// written position can shift everything behind it.
    /// </summary>
    private (string Path, byte[] Bytes, ObjectSource Source) FileOf(SceneObject o)
    {
        ObjectSource source = ContentSources.Of(o)!;
        string path = Path.Combine(_session.Content.Root, SourceEdit.RelativePath(source.Entry));
        return (path, File.ReadAllBytes(path), source);
    }

    [Fact]
    public void A_dragged_fruit_is_written_back_changing_only_its_x_and_z_and_Ctrl_Z_puts_every_byte_back()
    {
        Vector3 from = Fruit.Transform.Position;
        Vector3 to = from + new Vector3(1.5f, 0, 1.25f);
        (string path, byte[] before, ObjectSource source) = FileOf(Fruit);

        Assert.True(Drag(from, to), _dragger.Problem);

        byte[] after = File.ReadAllBytes(path);
        // Counts the equal bytes at the front, then those at the back. The second loop stops where
        // the first ended, so that a repeated byte is not counted twice: from "11" to "111" the
        // prefix is 2 and the suffix 0.
        int prefix = 0;
        while (prefix < before.Length && prefix < after.Length && before[prefix] == after[prefix])
        {
            prefix++;
        }
        int suffix = 0;
        while (suffix < before.Length - prefix && suffix < after.Length - prefix && before[^(suffix + 1)] == after[^(suffix + 1)])
        {
            suffix++;
        }
        // The first difference may not lie before x, nor the last one behind z. Both limits are
        // offsets in the old file.
        Assert.True(prefix >= source.PositionItems[0].Start, "Nothing before the position's x changed.");
        Assert.True(before.Length - suffix <= source.PositionItems[2].End, "Nothing after the position's z changed.");
        // Cuts the new text from x to z. Its length is what remains without the untouched ends:
        // with x at 40 and z ending at 52 in 100 old bytes, a new file of 103 bytes gives 103 - 40
        // - 48 = 15.
        string middle = System.Text.Encoding.UTF8.GetString(after, (int)source.PositionItems[0].Start,
            after.Length - (int)source.PositionItems[0].Start - (before.Length - (int)source.PositionItems[2].End));
        // Takes y as it was spelled in the old file, because it must come back character for
        // character and not as a newly formatted number.
        string y = System.Text.Encoding.UTF8.GetString(before, (int)source.PositionItems[1].Start, (int)(source.PositionItems[1].End - source.PositionItems[1].Start));
        Assert.Matches(@"^" + SourceEdit.Number(to.X).Replace(".", @"\.") + @",\s*" + y.Replace(".", @"\.") + @",\s*" + SourceEdit.Number(to.Z).Replace(".", @"\.") + "$", middle);
        // The level reloaded and stays in play, with the fruit where it was dropped.
        Assert.Equal(1, _session.Runtime.FindLive<PlayManager>()!.levelsCtrl!.currentLevel);
        // Allows 0.01, since the drop point went from the world to the screen and back.
        Assert.Equal(to.X, Fruit.Transform.Position.X, 0.01f);
        Assert.Equal(to.Z, Fruit.Transform.Position.Z, 0.01f);

        Assert.True(_dragger.Undo(), _dragger.Problem);

        Assert.Equal(before, File.ReadAllBytes(path));
        // Exact equality is right here: the undo restores the old text, so the same number is read
        // again.
        Assert.Equal(from, Fruit.Transform.Position);
    }

    [Fact]
    public void Dragging_the_start_marker_moves_the_level_start_in_its_file()
    {
        // The marker is an object of its own, yet dropping it has to change the level's
        // PlayerStartPos.
        SceneObject marker = _session.Runtime.FindLive<ObjPositionCtrl>()!.StartPosition!;
        Vector3 from = marker.Transform.Position;
        Vector3 to = from + new Vector3(-2f, 0, 0.5f);

        Assert.True(Drag(from, to), _dragger.Problem);

        Assert.Equal(to.X, Level.PlayerStartPos.X, 0.01f);
        Assert.Equal(to.Z, Level.PlayerStartPos.Z, 0.01f);
        // The reloaded level puts the new marker (and the flyer) at the new start.
        Assert.Equal(to.X, _session.Runtime.FindLive<ObjPositionCtrl>()!.StartPosition!.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void A_press_on_a_button_stays_the_buttons_even_over_a_movable_object()
    {
        // Gathers the elements of all canvases and takes the first button that could be pressed
        // now.
        Button button = _session.Runtime.Rendering.Canvases.SelectMany(c =>
        {
            var all = new List<UiElement>();
            c.CollectElements(all);
            return all;
        }).OfType<Button>().First(b => b.IsLive && b.interactable);
        UiRect r = button.ScreenRect(_session.Runtime.Screen.Width, _session.Runtime.Screen.Height);
        // The button's rectangle is in window coordinates, so its centre is converted before the
        // dragger and the probe can use it.
        Vector2 pointer = PointerSpace.FromWindow(new Vector2(r.CenterX, r.CenterY), _session.Runtime.Screen.Height);
        // A fruit right under the button: the press is still the button's.
        Vector3 under = EditorPointer.OnPlane(EditorPointer.RayAt(_session.Runtime, pointer)!.Value, Fruit.Transform.Position.Y)!.Value;
        // Moves only the live object. The level file is not touched.
        Fruit.Transform.Position = under;
        _session.Runtime.AdvanceFrames(1);
        // Shows that the fruit really is under the pointer, so the refusal below is due to the
        // button and not to a miss.
        Assert.Same(Fruit, EditorPointer.Probe(_session.Runtime, pointer)!.Value.Movable);

        Assert.False(_dragger.Begin(pointer));
        Assert.False(_dragger.Active);
    }

    [Fact]
    public void A_drop_off_the_field_is_refused_leaves_the_file_as_it_was_and_says_why()
    {
        Vector3 from = Fruit.Transform.Position;
        (string path, byte[] before, _) = FileOf(Fruit);

        Assert.False(Drag(from, from + new Vector3(40, 0, 0)));

        Assert.Contains("off the field", _dragger.Problem);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(from, Fruit.Transform.Position);
        // A refused drop leaves no step to undo.
        Assert.False(_dragger.Undo());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_level_file_that_is_a_link_inside_content_is_written_through_and_stays_a_link_with_its_mode()
    {
        Vector3 from = Fruit.Transform.Position;
        (string path, byte[] before, _) = FileOf(Fruit);
        string real = Path.Combine(_session.Content.Root, "kept", Path.GetFileName(path));
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        // The bytes were read before the move, and the move has to come before the link, which
        // takes over the old path.
        File.Move(path, real);
        // This mode is compared after the drop, because a file written anew in place of the old
        // one could come out with another.
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        File.CreateSymbolicLink(path, Path.GetRelativePath(Path.GetDirectoryName(path)!, real));

        Assert.True(Drag(from, from + new Vector3(1f, 0, 0.5f)), _dragger.Problem);

        // LinkTarget is null for a plain file, so this fails if the write replaced the link
        // instead of going through it.
        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.NotEqual(before, File.ReadAllBytes(real));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(real));
        Assert.True(_dragger.Undo(), _dragger.Problem);
        Assert.Equal(before, File.ReadAllBytes(real));
        Assert.NotNull(new FileInfo(path).LinkTarget);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_level_file_is_not_written_and_the_band_says_why()
    {
        Vector3 from = Fruit.Transform.Position;
        (string path, byte[] before, _) = FileOf(Fruit);
        // Only read bits remain, and the test ends by checking that the refused drop did not
        // change them.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.False(Drag(from, from + new Vector3(1f, 0, 0.5f)));

        Assert.Contains("is read-only; make it writable to move objects in it", _dragger.Problem, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
        Assert.Equal(from, Fruit.Transform.Position);
    }
}
