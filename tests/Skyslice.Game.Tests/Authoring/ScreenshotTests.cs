/*
 * Runs the screenshot key and its camera handler in a small in-memory game and checks the saved
 * PNG, the log and the release of the off-screen target. A test opens an AuthoringWorld over a
 * temporary data folder, adds the components with Rig and steps one frame before the first
 * request. Tap only queues a key; the next Step delivers it, and FakeHost then gives the camera's
 * target a known pixel pattern, which the file must hold.
 */
using Skyslice.Game.Authoring;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Authoring;

public sealed class ScreenshotTests : IDisposable
{
    private const string Saved = "Saved CameraScreenshot.png";

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no case sees
    /// another's files.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("skyslice-shots-");

    public void Dispose() => _data.Delete(recursive: true);

    private string Picture => System.IO.Path.Combine(_data.FullName, ScreenshootHandler.FileName);

    /// <summary>A camera with a handler, and the key watcher on an object of its own.</summary>
    private static Camera Rig(AuthoringWorld w, string camera = "Camera")
    {
        Camera c = w.Camera(camera);
        // The handler sits on the camera's object and the key watcher on another, so a press
        // cannot find the handler as a neighbour on its own object.
        c.Object.AddComponent<ScreenshootHandler>();
        w.Object("Keys").AddComponent<ScreenshootCtrl>();
        return c;
    }

    private void AssertNoTemporaryFiles() =>
        Assert.Empty(_data.GetFiles("*.tmp"));

    [Fact]
    public void A_space_press_saves_what_the_camera_drew_at_the_screen_size_then_the_camera_draws_to_the_screen_again()
    {
        using var w = new AuthoringWorld(_data.FullName, width: 64, height: 48);
        Camera camera = Rig(w);
        w.Step();

        // One Step is enough here: the key goes down, the host fills the target and the file is
        // written within the same frame.
        w.Keys.Tap("space");
        w.Step();

        (int width, int height, byte[] rgba) = PngFile.Read(File.ReadAllBytes(Picture));
        Assert.Equal((64, 48), (width, height));
        // Pattern's green is the row times 5, so an upside-down picture would show 235 (47 * 5) in
        // its top row instead of 0.
        Assert.Equal(FakeHost.Pattern(64, 48), rgba);
        Assert.Equal([Saved], w.LogLines());
        Assert.Null(camera.targetTexture);
        (string drawnBy, RenderTexture target) = Assert.Single(w.Host.Drawn);
        Assert.Equal("Camera", drawnBy);
        Assert.True(target.IsReleased, "The off-screen picture is released after the capture.");
        Assert.Same(target, Assert.Single(w.Host.Released));
        AssertNoTemporaryFiles();
    }

    [Fact]
    public void Two_presses_in_different_frames_give_two_captures_and_the_file_holds_the_second_at_the_screen_size_of_its_press()
    {
        File.WriteAllText(Picture, "an older picture");
        using var w = new AuthoringWorld(_data.FullName, width: 40, height: 30);
        Rig(w);
        w.Step();

        w.Keys.Tap("space");
        // The key comes up in the second of these frames, so the later tap is a new press, and the
        // idle frames would expose a repeated capture.
        w.Step(3);
        w.Runtime.Screen = new ScreenInfo(24, 36);
        w.Keys.Tap("space");
        w.Step(2);

        Assert.Equal([(40, 30), (24, 36)], w.Host.Drawn.Select(static d => (d.Target.Width, d.Target.Height)));
        (int width, int height, byte[] rgba) = PngFile.Read(File.ReadAllBytes(Picture));
        Assert.Equal((24, 36), (width, height));
        Assert.Equal(FakeHost.Pattern(24, 36), rgba);
        Assert.Equal([Saved, Saved], w.LogLines());
        AssertNoTemporaryFiles();
    }

    [Fact]
    public void A_second_request_while_one_is_pending_joins_it_and_one_picture_is_taken()
    {
        using var w = new AuthoringWorld(_data.FullName);
        Camera camera = Rig(w);
        w.Step();

        // A request sets targetTexture at once, before a frame runs, so the pending target can be
        // kept here and compared after the second request.
        ScreenshootHandler.In(w.Runtime)!.TakeScreenshot(20, 10);
        RenderTexture pending = camera.targetTexture!;
        ScreenshootHandler.In(w.Runtime)!.TakeScreenshot(30, 30);
        Assert.Same(pending, camera.targetTexture);
        // The second frame would bring out a 30 by 30 capture if the later request had been queued
        // instead of joined.
        w.Step(2);

        Assert.Single(w.Host.Drawn);
        (int width, int height, _) = PngFile.Read(File.ReadAllBytes(Picture));
        Assert.Equal((20, 10), (width, height));
        Assert.Equal([Saved], w.LogLines());
    }

    [Fact]
    public void Requests_go_to_the_handler_created_last_and_once_none_is_left_a_press_is_ignored_with_a_log_line()
    {
        using var w = new AuthoringWorld(_data.FullName);
        Rig(w, "First");
        Camera second = w.Camera("Second");
        second.Object.AddComponent<ScreenshootHandler>();
        w.Step();

        w.Keys.Tap("space");
        w.Step();
        Assert.Equal(["Second"], w.Host.Drawn.Select(static d => d.Camera));

        w.Runtime.Destroy(second.Object);
        w.Runtime.Destroy(w.Runtime.Find("First")!);
        // This frame also lifts the key, so the tap below counts as a new press.
        w.Step();
        // Removes the picture Second took, so a file found later could only come from the press
        // that must be ignored.
        File.Delete(Picture);
        w.Keys.Tap("space");
        w.Step();

        Assert.Null(ScreenshootHandler.In(w.Runtime));
        Assert.Single(w.Host.Drawn);
        Assert.False(File.Exists(Picture));
        Assert.Equal([Saved, "No screenshot taken: no ScreenshootHandler is on a camera."], w.LogLines());
    }

    /// <summary>
    /// Each row names a setup and the full log line it must give; with null, only the common prefix
    /// and the absence of line breaks are checked.
    /// </summary>
    public static TheoryData<string, string?> FailedWrites() => new()
    {
        // The data folder's place is taken by a file, so nothing can be written inside it.
        { "folder-is-a-file", null },
        // A folder sits where the picture goes, so the finished picture cannot take its name.
        { "name-taken-by-a-folder", null },
        { "no-data-folder", "CameraScreenshot.png was not saved: this run has no data folder." },
        { "nothing-drawn", "CameraScreenshot.png was not saved: Nothing has been drawn into this render texture: no window is open." },
    };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void A_capture_that_cannot_be_saved_says_why_in_one_line_releases_the_picture_and_gives_the_camera_back_to_the_screen(string setup, string? expected)
    {
        string? folder = _data.FullName;
        // The nothing-drawn setup needs no case: its folder is usable, and it differs only in the
        // Step without a host below.
        switch (setup)
        {
            case "folder-is-a-file":
                folder = System.IO.Path.Combine(_data.FullName, "data");
                File.WriteAllText(folder, "");
                break;
            case "name-taken-by-a-folder":
                Directory.CreateDirectory(Picture);
                break;
            case "no-data-folder":
                folder = null;
                break;
        }
        using var w = new AuthoringWorld(folder);
        Camera camera = Rig(w);
        RenderTexture? target = null;
        w.Step();

        w.Keys.Tap("space");
        if (setup == "nothing-drawn")
        {
            // A host that draws nothing, as the headless one: the picture has no pixels to read.
            w.Runtime.Step(AuthoringWorld.FrameTime);
        }
        else
        {
            w.Step();
            target = w.Host.Drawn.Single().Target;
        }

        string line = Assert.Single(w.LogLines());
        if (expected is not null)
        {
            Assert.Equal(expected, line);
        }
        Assert.StartsWith("CameraScreenshot.png was not saved: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        Assert.Null(camera.targetTexture);
        Assert.False(ScreenshootHandler.In(w.Runtime)!.IsPending);
        if (target is not null)
        {
            Assert.True(target.IsReleased, "The off-screen picture is released after a failed write.");
            Assert.Same(target, Assert.Single(w.Host.Released));
        }
        // File.Exists is false for a folder, so this also holds while a folder still sits at that
        // path.
        Assert.False(File.Exists(Picture), "No picture is left where the write failed.");
        AssertNoTemporaryFiles();

        // The camera draws to the screen again, and the next press captures anew.
        w.Keys.Tap("space");
        // With no frame between the taps, one Sample call releases the key and presses it again.
        // Only the line count is checked, because the nothing-drawn setup has a host this time and
        // can end differently from the others.
        w.Step();
        Assert.Equal(2, w.LogLines().Length);
    }
}
