/*
 * Draws one crowded scene twice, with `SceneDrawer.Batching` off and on, and compares both the
 * pictures and the work done. The test fills a `TestWorld` with primitives and model files, then
 * `Draw` sets the switch, captures a frame and reads draw calls and vertices from `GlCounter`.
 * Nothing steps the world between the two captures, so differences come from the way of drawing.
 */
using System.Numerics;
using Skyslice.Desktop.Rendering;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Desktop.Tests.Rendering;

/// <summary>Repeated meshes drawn in batches, round parts coarser where small: the same picture for far fewer draw calls.</summary>
[Collection(DesktopCollection.Name)]
public sealed class BatchedDrawingTests(DisplayFixture fixture)
{
    [DesktopFact]
    public void A_crowd_drawn_in_batches_looks_as_drawn_one_by_one_with_far_fewer_draw_calls()
    {
        using TestWorld world = TestWorld.Open(fixture);
        world.AddTopCamera(new Vector3(0, 18, 0), new Color(0.1f, 0.1f, 0.4f));
        Primitive[] shapes = [Primitive.Sphere, Primitive.Cube, Primitive.HemiSphere, Primitive.Cylinder, Primitive.Capsule, Primitive.Cone];
        Color[] colours = [new(0.9f, 0.3f, 0.2f), new(0.3f, 0.8f, 0.3f), new(0.95f, 0.8f, 0.2f)];
        // Counts across both loops, and its remainders choose shape, colour, size, lighting and
        // stretch. The crowd is thus mixed, yet the same on every run.
        int n = 0;
        for (float x = -7f; x <= 7f; x += 1.4f)
        {
            for (float z = -12f; z <= 12f; z += 1.6f, n++)
            {
                // Lit and flat, turned and stretched, from fruit size down to a few pixels (the coarse spheres).
                float size = n % 4 == 0 ? 0.15f : n % 4 == 1 ? 0.35f : 0.9f;
                MeshRenderer r = world.AddShape(shapes[n % shapes.Length], new Vector3(x, 0, z), size, colours[n % colours.Length], unlit: n % 5 == 0);
                r.Transform.LocalRotation = VecMath.Euler(n * 17 % 90, n * 31 % 360, 0);
                r.Transform.LocalScale = new Vector3(size, size * (n % 3 == 0 ? 1.6f : 1f), size);
            }
        }
        SceneObject apple = world.Scene.CreateObject("Apple");
        apple.Transform.UniformScale = 2f;
        apple.AddComponent(new MeshRenderer { model = new Model { File = "models/apple.glb" } });
        SceneObject second = world.Scene.CreateObject("Apple2");
        second.Transform.LocalPosition = new Vector3(3, 0, 0);
        second.Transform.UniformScale = 2f;
        second.AddComponent(new MeshRenderer { model = new Model { File = "models/apple.glb" } });
        // Model files small on screen draw their coarser copies (a crowd's apples and bananas).
        for (int i = 0; i < 12; i++)
        {
            SceneObject small = world.Scene.CreateObject($"Small{i}");
            small.Transform.LocalPosition = new Vector3(-6.3f + 1.4f * (i % 10), 1.5f, i % 2 == 0 ? -3.2f : 3.2f + i / 10);
            small.Transform.LocalRotation = VecMath.Euler(i * 23 % 90, i * 47 % 360, 0);
            small.Transform.UniformScale = 0.4f + 0.15f * (i % 4);
            small.AddComponent(new MeshRenderer { model = new Model { File = i % 3 == 0 ? "models/banana.glb" : "models/apple.glb" } });
        }
        world.Frames(2);
        GlCounter.Install();

        (FrameCapture one, long oneCalls, long oneVertices) = Draw(world, batching: false);
        (FrameCapture batched, long batchedCalls, long batchedVertices) = Draw(world, batching: true);

        int differ = 0;
        long total = 0;
        for (int i = 0; i < one.Rgba.Length; i += 4)
        {
            // The largest difference of the three colour channels stands for the pixel; alpha, the
            // fourth byte, is left out.
            int d = System.Math.Max(System.Math.Abs(one.Rgba[i] - batched.Rgba[i]), System.Math.Max(System.Math.Abs(one.Rgba[i + 1] - batched.Rgba[i + 1]), System.Math.Abs(one.Rgba[i + 2] - batched.Rgba[i + 2])));
            total += d;
            if (d > 24)
            {
                differ++;
            }
        }
        int pixels = one.Rgba.Length / 4;
        // One pixel in 500 may differ visibly: 1843 in a 1280 by 720 picture. The mean below
        // catches the opposite case, a slight shift spread over the whole picture.
        Assert.True(differ <= pixels / 500, $"{differ} of {pixels} pixels differ by more than 24 (the outlines of the coarser small spheres and models only).");
        Assert.True(total / (double)pixels < 0.5, $"Mean difference {total / (double)pixels:F2} per pixel.");
        // Whole-number forms of ratios: calls must fall below a fifth, and vertices below three
        // quarters, of the one-by-one figures.
        Assert.True(batchedCalls * 5 < oneCalls, $"Batches issue far fewer draw calls: {batchedCalls} against {oneCalls} one by one.");
        Assert.True(batchedVertices * 4 < oneVertices * 3, $"Small parts and model files draw coarser meshes: {batchedVertices} vertices against {oneVertices}.");
    }

    private static (FrameCapture, long, long) Draw(TestWorld world, bool batching)
    {
        // The switch is static and outlives this test, so `finally` turns batching on again even
        // when the capture throws.
        SceneDrawer.Batching = batching;
        try
        {
            // The result is dropped: this call clears what was counted earlier, so the next `Take`
            // covers only the captured frame.
            GlCounter.Take();
            FrameCapture shot = world.Host.CaptureFrame(world.Runtime);
            (long calls, long vertices) = GlCounter.Take();
            return (shot, calls, vertices);
        }
        finally
        {
            SceneDrawer.Batching = true;
        }
    }
}
