/*
 * Draws small interface scenes through the desktop host and reads pixels of the captured frame to
 * check images, buttons, text and scene pictures. Each test opens its own TestWorld, builds a
 * canvas, runs frames, then calls CaptureFrame and compares colours. The positions rest on a 540
 * by 960 window where two reference pixels make one window pixel: an element's centre is its
 * anchor times the window size, counted from the top left, and it extends half its stated size.
 * The later tests also follow when pictures are made, kept and released, through the Pictures list
 * and the PictureTextures count.
 */
using System.Numerics;
using Skyslice.Desktop.Rendering;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Ui;

namespace Skyslice.Desktop.Tests.Interface;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these tests do not draw at the same
/// time as each other.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class InterfaceDrawingTests(DisplayFixture fixture)
{
    // The host's clear colour when no camera draws to the window.
    private static readonly (float, float, float) Empty = (24 / 255f, 26 / 255f, 32 / 255f);

    /// <summary>
    /// The flags after the direction read upper left, upper right, lower left, lower right. A
    /// clockwise 0.25 fills the upper right only, the same amount counter-clockwise the upper left;
    /// 0.75 clockwise leaves just the upper left empty.
    /// </summary>
    [DesktopTheory]
    [InlineData(0.25f, true, false, true, false, false)]
    [InlineData(0.25f, false, true, false, false, false)]
    [InlineData(0.5f, true, false, true, false, true)]
    [InlineData(0.75f, true, false, true, true, true)]
    public void ARadialFillCoversOnlyTheQuartersItHasSweptFromTwelveOClock(float fill, bool clockwise, bool upperLeft, bool upperRight, bool lowerLeft, bool lowerRight)
    {
        using TestWorld world = TestWorld.Open(fixture);
        SceneObject canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        world.AddElement(canvas, new Image { fillMethod = FillMethod.Radial360, fillAmount = fill, fillClockwise = clockwise }, new Vector2(0.5f, 0.5f), new Vector2(600, 600));
        world.Frames(1);

        FrameCapture f = world.Host.CaptureFrame(world.Runtime);
        // 600 reference pixels are 300 window pixels around the centre (270, 480).
        bool Filled(int x, int y) => Pixels.Near(f[x, y].Rgb(), (1, 1, 1));
        // Samples lie 75 pixels from the centre on both axes (270 - 75 = 195, 480 - 75 = 405), the
        // middle of each quarter and well away from the sweep's edges.
        Assert.Equal(upperLeft, Filled(195, 405));
        Assert.Equal(upperRight, Filled(345, 405));
        Assert.Equal(lowerLeft, Filled(195, 555));
        Assert.Equal(lowerRight, Filled(345, 555));
        // The image ends at x = 270 + 150 = 420, so 430 is ten pixels past its right edge.
        Assert.False(Filled(270 + 160, 480), "Nothing is drawn outside the image.");
    }

    [DesktopFact]
    public void ShapesFillsOutlinesPressedButtonsAndTextLandInTheirRectangles()
    {
        using TestWorld world = TestWorld.Open(fixture);
        SceneObject canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var red = new Color(1, 0, 0);
        world.AddElement(canvas, new Image { shape = ImageShape.Circle, color = red }, new Vector2(0.25f, 0.15f), new Vector2(300, 300));
        world.AddElement(canvas, new Image { fillMethod = FillMethod.Horizontal, fillAmount = 0.5f, color = red }, new Vector2(0.75f, 0.15f), new Vector2(300, 300));
        world.AddElement(canvas, new Image { fillMethod = FillMethod.Vertical, fillAmount = 0.5f, color = red }, new Vector2(0.25f, 0.4f), new Vector2(300, 300));
        world.AddElement(canvas, new Image
        {
            shape = ImageShape.RoundedRectangle,
            color = red,
            outlineColor = new Color(1, 1, 0),
            outlineWidth = 10,
        }, new Vector2(0.75f, 0.4f), new Vector2(300, 300));
        Image buttonImage = world.AddElement(canvas, new Image(), new Vector2(0.5f, 0.62f), new Vector2(400, 160), "Button");
        // The button takes the image's anchor and size, so the area that reacts to the pointer
        // matches the drawn one.
        buttonImage.Object.AddComponent(new Button { anchor = buttonImage.anchor, size = buttonImage.size });
        Text text = world.AddElement(canvas, new Text { text = "SKYSLICE", fontSize = 120, outline = 0 }, new Vector2(0.5f, 0.85f), new Vector2(1000, 200));
        // Held over the button: 0.62 of 960 pixels from the top.
        world.Runtime.InputSource = new HeldPointer(new Vector2(270, 960 - 0.62f * 960));
        // The pointer is in place before these frames run, so the button has taken the press by
        // the time of the capture. Its y counts from the bottom (364.8), while the capture's rows
        // count from the top (595).
        world.Frames(2);

        FrameCapture f = world.Host.CaptureFrame(world.Runtime);
        bool Red(int x, int y) => Pixels.Near(f[x, y].Rgb(), (1, 0, 0));
        // Each 300-pixel square is 150 window pixels; centres at 0.25 / 0.75 of 540 and 0.15 / 0.4 of 960.
        Assert.True(Red(135, 144), "The circle fills its centre.");
        // The point (67, 76) is inside the square, which starts at (60, 69), but about 96 pixels
        // from the centre, beyond the circle's radius of 75.
        Assert.False(Red(135 - 68, 144 - 68), "The circle leaves its rectangle's corners empty.");
        // An offset of 37 is about half way from the centre to the edge at 75, so each half is
        // sampled in its middle. The empty half is checked too, since a full fill would pass the
        // first test alone.
        Assert.True(Red(405 - 37, 144) && !Red(405 + 37, 144), "A half horizontal fill covers the left half.");
        // Rows grow downwards, so adding 37 samples the lower half.
        Assert.True(Red(135, 384 + 37) && !Red(135, 384 - 37), "A half vertical fill covers the bottom half.");
        Assert.True(Red(405, 384), "The outlined rectangle is filled.");
        // The rectangle's right edge is at 405 + 75 = 480 and the 10 reference pixels of outline
        // are 5 window pixels, so x = 482 falls within the band outside the edge.
        Assert.True(Pixels.Near(f[405 + 75 + 2, 384].Rgb(), (1, 1, 0)), "The outline lies around the rectangle.");
        Assert.True(Pixels.Near(f[270, (int)(0.62f * 960)].Rgb(), (0.75f, 0.75f, 0.75f)), "A pressed button is darkened.");

        // The rectangle is 500 by 100 pixels around (270, 816). The scan goes 12 rows above and
        // below it and 15 columns to either side, so letters that spill over are counted as
        // outside.
        UiRect r = text.ScreenRect(540, 960);
        int inside = 0, outside = 0;
        for (int y = (int)r.Y - 12; y < r.Y + r.Height + 12; y++)
        {
            for (int x = 5; x < 535; x++)
            {
                bool lit = f[x, y].R > 200 && f[x, y].G > 200 && f[x, y].B > 200;
                if (r.Contains(x, y))
                {
                    inside += lit ? 1 : 0;
                }
                else
                {
                    outside += lit ? 1 : 0;
                }
            }
        }
        Assert.True(inside > 1500, $"The text draws its letters ({inside} pixels).");
        Assert.Equal(0, outside);
        // Lit pixels would appear with another font as well, so the file in use is checked
        // separately.
        Assert.EndsWith(Path.Combine("content", "fonts", "DejaVuSans-Bold.ttf"), world.Host.Renderer.FontFile);
    }

    [DesktopTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void ALabelGrowsWithTheScaleOfItsButton(float scale)
    {
        using TestWorld world = TestWorld.Open(fixture);
        SceneObject canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        // Blue keeps the button out of the count below, which needs red, green and blue all above
        // 200.
        Image button = world.AddElement(canvas, new Image { color = new Color(0, 0, 1) }, new Vector2(0.5f, 0.5f), new Vector2(800, 300), "Button");
        world.AddElement(button.Object, new Text { text = "PLAY", fontSize = 200, outline = 0 }, new Vector2(0.5f, 0.5f), new Vector2(800, 300));
        // Only the button is scaled; the label is its child and has to take the scale from it.
        button.Transform.LocalScale = new Vector3(scale);
        world.Frames(1);

        FrameCapture f = world.Host.CaptureFrame(world.Runtime);
        int lit = 0, left = int.MaxValue, right = -1;
        // The scanned area encloses the full-size button, which spans x 70 to 470 and y 405 to
        // 555.
        for (int y = 330; y < 630; y++)
        {
            for (int x = 40; x < 500; x++)
            {
                if (f[x, y].R > 200 && f[x, y].G > 200 && f[x, y].B > 200)
                {
                    lit++;
                    left = System.Math.Min(left, x);
                    right = System.Math.Max(right, x);
                }
            }
        }
        // With nothing lit, left and right keep their starting values and their difference would
        // be -2147483648, so scale zero is settled before a width is taken.
        if (scale == 0f)
        {
            Assert.Equal(0, lit);
            return;
        }
        // "PLAY" at 200 reference pixels is about 250 window pixels wide at full size.
        float width = right - left;
        // The bounds scale along: at 0.5 the word must be 100 to 150 pixels wide, about 125
        // expected.
        Assert.InRange(width, 200f * scale, 300f * scale);
    }

    [DesktopFact(Needs = ["convert"])]
    public void PicturesComeFromContentFilesFromModelsAndFromTheSceneAsItWasAtStartUp()
    {
        string content = Directory.CreateTempSubdirectory("skyslice-content-").FullName;
        // The world is declared inside this block, so it is disposed before the finally clause
        // deletes the content folder it was opened on.
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "pictures"));
            Tool.Run("convert", ["-size", "16x16", "xc:#00ff00", "PNG32:" + Path.Combine(content, "pictures", "green.png")]);
            using TestWorld world = TestWorld.Open(fixture, contentRoot: content);

            SceneObject level = world.Scene.CreateObject("LevelA");
            // The level is inactive, yet its picture is still expected to show the crate under it.
            level.SetActive(false);
            SceneObject crate = world.AddShape(Primitive.Cube, new Vector3(-2, 0, 0), 1.5f, new Color(0, 0, 1)).Object;
            crate.Transform.SetParent(level.Transform);
            // This cube mirrors the crate but has no parent in LevelA, so the picture must leave
            // it out. The ground is outside LevelA as well and must appear.
            world.AddShape(Primitive.Cube, new Vector3(2, 0, 0), 1.5f, new Color(1, 0, 0));
            world.AddShape(Primitive.Plane, new Vector3(0, -0.5f, 0), 40f, new Color(0.5f, 0.3f, 0.1f), name: "Ground");

            SceneObject canvas = world.Scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            world.AddElement(canvas, new Image { sprite = new Sprite { File = "pictures/green.png" } }, new Vector2(0.25f, 0.15f), new Vector2(300, 300));
            world.AddElement(canvas, new Image { sprite = new Sprite { File = "pictures/missing.png" }, color = new Color(0.5f, 0.5f, 0.5f) }, new Vector2(0.75f, 0.15f), new Vector2(300, 300));
            // Unlit keeps the ball's colour independent of the lighting, so the pixel can be
            // compared with pure red.
            var ball = new Model { Parts = { new ModelPart { Shape = Primitive.Sphere, Color = new Color(1, 0, 0), Unlit = true } } };
            world.AddElement(canvas, new Image { material = new Material { IconModel = ball } }, new Vector2(0.25f, 0.4f), new Vector2(300, 300));
            var view = new Sprite { Path = "pictures/level-a", ViewRoot = "LevelA", ViewFrom = new Vector3(0, 10, 0), ViewAt = Vector3.Zero, Width = 256, Height = 256 };
            world.AddElement(canvas, new Image { sprite = view }, new Vector2(0.5f, 0.75f), new Vector2(500, 500));
            world.Frames(1);
            // Rendered once: moving the level's crate later leaves the picture as it was.
            crate.Transform.LocalPosition = new Vector3(2, 0, 0);
            world.Frames(1);

            FrameCapture f = world.Host.CaptureFrame(world.Runtime);
            Assert.True(Pixels.Near(f[135, 144].Rgb(), (0, 1, 0)), "The PNG is drawn.");
            Assert.True(Pixels.Near(f[405, 144].Rgb(), (0.5f, 0.5f, 0.5f)), "A missing PNG leaves the image's own colour.");
            Assert.Contains(((Log)world.Runtime.Services.Log).Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("missing.png", StringComparison.Ordinal));
            Assert.True(Pixels.Near(f[135, 384].Rgb(), (1, 0, 0)), "The icon shows its model in the middle.");
            // The point (65, 314) is 5 pixels inside the icon's upper left corner, so seeing the
            // clear colour there shows transparency, not a miss.
            Assert.True(Pixels.Near(f[135 - 70, 384 - 70].Rgb(), Empty), "Around the model the icon is see-through.");
            // The 250-pixel picture spans x 145..395 and y 595..845; +x is to the right, the crate at u ≈ 0.29.
            Assert.True(Pixels.Near(f[145 + (int)(0.27f * 250), 720].Rgb(), (0, 0, 1)), "The picture shows the level's crate where it stood at start-up.");
            // x = 145 + 182 = 327 is where both the red cube and the moved crate would show.
            // Ground colour here rules out both at once.
            Assert.True(Pixels.Near(f[145 + (int)(0.73f * 250), 720].Rgb(), (0.5f, 0.3f, 0.1f)), "The picture leaves out what is not under its root, but shows the ground.");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [DesktopFact]
    public void PicturesFirstShownAfterPlayChangedTheSceneShowItAsItWasAtStartUpFromTheirFirstFrame()
    {
        using TestWorld world = TestWorld.Open(fixture);
        SceneObject level = world.Scene.CreateObject("LevelA");
        level.SetActive(false);
        SceneObject crate = world.AddShape(Primitive.Cube, new Vector3(-2, 0, 0), 1.5f, new Color(0, 0, 1)).Object;
        crate.Transform.SetParent(level.Transform);
        world.AddShape(Primitive.Plane, new Vector3(0, -0.5f, 0), 40f, new Color(0.5f, 0.3f, 0.1f), name: "Ground");
        SceneObject canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var ball = new Model { Parts = { new ModelPart { Shape = Primitive.Sphere, Color = new Color(1, 0, 0), Unlit = true } } };
        var iconMaterial = new Material { IconModel = ball };
        Image icon = world.AddElement(canvas, new Image { material = iconMaterial }, new Vector2(0.25f, 0.4f), new Vector2(300, 300));
        var view = new Sprite { Path = "pictures/level-a", ViewRoot = "LevelA", ViewFrom = new Vector3(0, 10, 0), ViewAt = Vector3.Zero, Width = 256, Height = 256 };
        Image picture = world.AddElement(canvas, new Image { sprite = view }, new Vector2(0.5f, 0.75f), new Vector2(500, 500));
        // In the game the content library hands over every loaded picture and material.
        world.Runtime.Rendering.Pictures = new PictureList(iconMaterial, view);
        // Both images are hidden before the first frame, so the Pictures list is what makes their
        // pictures known at start-up.
        icon.Object.SetActive(false);
        picture.Object.SetActive(false);
        world.Frames(1);

        // Play moves the level's crate, then the success screen shows the level's picture and the icon.
        crate.Transform.LocalPosition = new Vector3(2, 0, 0);
        icon.Object.SetActive(true);
        picture.Object.SetActive(true);
        // No Frames call comes between showing the images and this capture; a picture made late
        // would be absent, or show the moved crate.
        FrameCapture f = world.Host.CaptureFrame(world.Runtime);

        Assert.True(Pixels.Near(f[135, 384].Rgb(), (1, 0, 0)), "The icon is drawn in the first frame it is shown.");
        Assert.True(Pixels.Near(f[145 + (int)(0.27f * 250), 720].Rgb(), (0, 0, 1)), "The picture shows the crate where it stood at start-up.");
        Assert.True(Pixels.Near(f[145 + (int)(0.73f * 250), 720].Rgb(), (0.5f, 0.3f, 0.1f)), "The picture does not show where the crate stands now.");
    }

    [DesktopFact]
    public void ANewContentLibraryLetsTheOldOnesPicturesGoAndShowsItsOwn()
    {
        using TestWorld world = TestWorld.Open(fixture);
        SceneObject canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        Material Ball(Color c) => new() { IconModel = new Model { Parts = { new ModelPart { Shape = Primitive.Sphere, Color = c, Unlit = true } } } };
        Material red = Ball(new Color(1, 0, 0)), green = Ball(new Color(0, 1, 0)), blue = Ball(new Color(0, 0, 1));
        Image icon = world.AddElement(canvas, new Image { material = red }, new Vector2(0.25f, 0.4f), new Vector2(300, 300));
        world.Runtime.Rendering.Pictures = new PictureList(red, green);
        world.Frames(3);
        // Green is on no image, so a count of two means that listed pictures are made without
        // being shown.
        Assert.Equal(2, world.Host.Renderer.PictureTextures);

        // A hot reload: the scene is rebuilt from the new library's assets.
        icon.material = blue;
        world.Runtime.Rendering.Pictures = new PictureList(blue);
        world.Frames(3);

        // One texture is left for blue: those of red and green must both be gone.
        Assert.Equal(1, world.Host.Renderer.PictureTextures);
        FrameCapture f = world.Host.CaptureFrame(world.Runtime);
        Assert.True(Pixels.Near(f[135, 384].Rgb(), (0, 0, 1)), "The icon shows the new library's model.");
    }

    [DesktopFact]
    public void A_level_picture_is_made_while_its_level_is_in_play_and_goes_when_the_level_is_put_away()
    {
        using TestWorld world = TestWorld.Open(fixture);
        Sprite View(string root) => new() { Path = "pictures/" + root, ViewRoot = root, ViewFrom = new Vector3(0, 10, 0), ViewAt = Vector3.Zero, Width = 256, Height = 256 };
        SceneObject a = world.Scene.CreateObject("LevelA");
        SceneObject b = world.Scene.CreateObject("LevelB");
        b.SetActive(false);
        // Both crates stand at the origin in different colours, so the middle of a picture tells
        // which level it shows.
        world.AddShape(Primitive.Cube, Vector3.Zero, 1.5f, new Color(0, 0, 1), name: "CrateA").Object.Transform.SetParent(a.Transform);
        world.AddShape(Primitive.Cube, Vector3.Zero, 1.5f, new Color(0, 1, 0), name: "CrateB").Object.Transform.SetParent(b.Transform);
        Sprite viewA = View("LevelA"), viewB = View("LevelB");
        SceneObject canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        Image success = world.AddElement(canvas, new Image { sprite = viewB }, new Vector2(0.5f, 0.5f), new Vector2(500, 500));
        success.Object.SetActive(false);
        world.Runtime.Rendering.Pictures = new PictureList(viewA, viewB);
        world.Frames(25);
        // Two views are listed but one texture exists: LevelB is inactive and the image using its
        // view is hidden.
        Assert.Equal(1, world.Host.Renderer.PictureTextures);

        // The next level: the first one's picture goes, the new one's is made during play.
        a.SetActive(false);
        b.SetActive(true);
        world.Frames(25);
        // The count stays at one through a swap and cannot tell which view it belongs to; the
        // green pixel at the end does.
        Assert.Equal(1, world.Host.Renderer.PictureTextures);

        // Its success screen shows it after the level is put away: kept while shown.
        b.SetActive(false);
        // Both levels are now inactive, so the visible image is what keeps LevelB's picture.
        success.Object.SetActive(true);
        world.Frames(25);
        FrameCapture f = world.Host.CaptureFrame(world.Runtime);
        Assert.Equal(1, world.Host.Renderer.PictureTextures);
        Assert.True(Pixels.Near(f[270, 480].Rgb(), (0, 1, 0)), "The success screen shows the level's picture.");
    }
}
