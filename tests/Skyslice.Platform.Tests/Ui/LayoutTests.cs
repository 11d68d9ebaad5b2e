/*
 * Checks how UI elements and the camera map onto windows of different shapes. Each theory builds a
 * throwaway runtime through World, hangs objects in its scene, then compares computed rectangles
 * or rays with expected numbers. The layout tests read ScreenRect without stepping the runtime, so
 * the results must follow from the current transforms and fields alone. The camera test steps once
 * and measures against a second runtime with a 540 × 960 window.
 */
using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Tests.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// The caller owns the returned runtime and has to dispose it, which each test does with a
    /// using block around its whole body.
    /// </summary>
    private static (GameRuntime Runtime, Scene Scene) World(int width, int height)
    {
        var runtime = new GameRuntime(GameServices.ForTests(), new ScreenInfo(width, height)) { ThrowOnComponentError = true };
        return (runtime, runtime.CreateScene("layout"));
    }

    /// <summary>
    /// Anchor, position and size are set before the component is attached, so it never joins the
    /// object with default values for them. Pivot and stretch keep their defaults unless the caller
    /// changes them on the returned element.
    /// </summary>
    private static T Element<T>(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement, new()
    {
        SceneObject o = scene.CreateObject(name, parent);
        var e = new T { anchor = anchor, position = position, size = size };
        o.AddComponent(e);
        return e;
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void An_element_is_drawn_at_its_own_scale_times_every_parents(float parentScale, float ownScale, float drawn)
    {
        (GameRuntime runtime, Scene scene) = World(540, 960);
        using (runtime)
        {
            SceneObject canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Image panel = Element<Image>(scene, "Panel", canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
            // Group carries no UI element, so the panel's scale has to pass through a plain object
            // to reach the label.
            SceneObject group = scene.CreateObject("Group", panel.Object);
            Text label = Element<Text>(scene, "Label", group, new(0.5f, 0.5f), new(100, 0), new(200, 100));
            panel.Transform.LocalScale = new Vector3(parentScale);
            label.Transform.LocalScale = new Vector3(ownScale);

            // With both scales at 0.5 the label is drawn at 0.25: its width is 200 * 0.5 * 0.25 =
            // 25, while its centre sits at 270 + 100 * 0.5 * 0.5 = 295, because its own scale does
            // not move it.
            Assert.Equal(drawn, label.ScaleInTree, 4);
            UiRect r = label.ScreenRect(540, 960);
            // Half a window pixel per reference pixel; the offset from the panel's centre shrinks with the panel.
            Assert.Equal(200 * 0.5f * drawn, r.Width, 3);
            Assert.Equal(270 + 100 * 0.5f * parentScale, r.CenterX, 3);
        }
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1600, 900, 546.875f, 0, 506.25f, 900)]
    [InlineData(400, 1000, 0, 144.444f, 400, 711.111f)]
    public void Elements_are_placed_against_the_centred_play_column_and_backdrops_cover_the_window(int w, int h, float x, float y, float cw, float ch)
    {
        (GameRuntime runtime, Scene scene) = World(w, h);
        using (runtime)
        {
            SceneObject canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Image corner = Element<Image>(scene, "Corner", canvas, new(1f, 0f), Vector2.Zero, new(108, 192));
            // Matching the pivot to the top-right anchor makes the element's top and right edges
            // land exactly on the column's.
            corner.pivot = new Vector2(1f, 0f);
            Image backdrop = Element<Image>(scene, "Backdrop", canvas, new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
            backdrop.stretch = true;

            UiRect column = UiLayout.Column(w, h);
            // Rectangles are compared exactly, so the column is first rounded to the three
            // decimals used in the inline data; a height of 400 * 16 / 9 becomes 711.111.
            Assert.Equal(new UiRect(x, y, cw, ch), column with { X = MathF.Round(column.X, 3), Y = MathF.Round(column.Y, 3), Width = MathF.Round(column.Width, 3), Height = MathF.Round(column.Height, 3) });
            UiRect r = corner.ScreenRect(w, h);
            Assert.Equal(column.X + column.Width, r.X + r.Width, 2);
            Assert.Equal(column.Y, r.Y, 2);
            // A size of 108 is a tenth of the 1080 reference width, so at 1600 × 900 the corner is
            // 50.625 pixels wide.
            Assert.Equal(column.Width / 10f, r.Width, 2);
            // Stretch overrides the 10 × 10 size and ignores the column, covering the side bars
            // too.
            Assert.Equal(new UiRect(0, 0, w, h), backdrop.ScreenRect(w, h));
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(400, 1000)]
    [InlineData(160, 240)]
    public void The_play_field_keeps_its_portrait_framing_in_any_window_and_rays_agree_with_it(int w, int h)
    {
        (GameRuntime runtime, Scene scene) = World(w, h);
        using (runtime)
        {
            SceneObject cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 20f, -12f);
            cam.Transform.Rotation = VecMath.Euler(57f, 0f, 0f);
            Camera camera = cam.AddComponent<Camera>();
            runtime.Step(0.02f);
            UiRect column = UiLayout.Column(w, h);

            // What the 540 × 960 window shows at its corners shows at the column's corners in every window.
            using var portrait = new GameRuntime(GameServices.ForTests(), new ScreenInfo(540, 960));
            Scene ps = portrait.CreateScene("portrait");
            SceneObject pcam = ps.CreateObject("Camera");
            // Both cameras share one pose, leaving window size as the difference under test.
            pcam.Transform.Position = cam.Transform.Position;
            pcam.Transform.Rotation = cam.Transform.Rotation;
            Camera reference = pcam.AddComponent<Camera>();
            // Here v runs upward from the column's bottom. At 1600 × 900, (0.25, 0.8) becomes x =
            // 546.875 + 126.5625 = 673.4375 and y = 900 - 0.2 * 900 = 720.
            foreach ((float u, float v) in new[] { (0f, 0f), (1f, 1f), (0.25f, 0.8f) })
            {
                Ray want = reference.ScreenPointToRay(new Vector2(u * 540, v * 960));
                // Pointer space is y up from the window's bottom; the column's y runs down from its top.
                var at = new Vector2(column.X + u * column.Width, h - (column.Y + (1 - v) * column.Height));
                Ray got = camera.ScreenPointToRay(at);
                Assert.True(Vector3.Distance(want.Direction, got.Direction) < 1e-4f, $"({u}, {v}): {got.Direction} against {want.Direction}");
                // Any point along the ray must project back to the pixel it came from, so the
                // distance of 10 is arbitrary as long as it lies in front of the camera.
                Vector3 back = camera.WorldToScreenPoint(cam.Transform.Position + got.Direction * 10f);
                Assert.True(Vector2.Distance(at, new Vector2(back.X, back.Y)) < 0.05f);
            }
        }
    }
}
