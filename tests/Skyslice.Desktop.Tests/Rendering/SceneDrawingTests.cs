/*
 * Draws small scenes through the real renderer and checks single pixels where the camera maths
 * says things should be. Each test opens a `TestWorld`, adds a camera and objects, runs frames so
 * they reach the renderer, then captures the window. `WorldToScreenPoint` turns a world position
 * into the pixel to read, so drawing and camera maths are tested against each other. Colours are
 * mostly unlit, which makes the expected values exact, and sky pixels show where an object ends.
 */
using System.Numerics;
using Skyslice.Desktop.Rendering;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Desktop.Tests.Rendering;

[Collection(DesktopCollection.Name)]
public sealed class SceneDrawingTests(DisplayFixture fixture)
{
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);
    private static readonly Color Paint = new(1f, 0.2f, 0.2f);

    // Half width across and the bottom and top, in units of an unscaled primitive.
    [DesktopTheory]
    [InlineData(Primitive.Cube, 0.5f, -0.5f, 0.5f, false)]
    [InlineData(Primitive.Sphere, 0.5f, -0.5f, 0.5f, false)]
    [InlineData(Primitive.HemiSphere, 0.5f, 0f, 0.5f, false)]
    [InlineData(Primitive.Cylinder, 0.5f, -0.5f, 0.5f, false)]
    [InlineData(Primitive.Cone, 0.5f, -0.5f, 0.5f, false)]
    [InlineData(Primitive.Capsule, 0.5f, -1f, 1f, false)]
    [InlineData(Primitive.Plane, 0.5f, 0f, 0f, false)]
    [InlineData(Primitive.Torus, 0.5f, -0.1f, 0.1f, true)]
    public void EachPrimitiveHasItsUnitSizeAndPlaceSeenFromAboveAndFromTheSide(Primitive shape, float half, float bottom, float top, bool hollow)
    {
        // At scale 2 a half width of 0.5 becomes 1 world unit, so the probes below lie at 0.8 and
        // 1.4 units from the centre.
        const float s = 2f;
        using TestWorld world = TestWorld.Open(fixture);
        Camera above = world.AddTopCamera(new Vector3(0, 10, 0), Sky);
        using var sideTexture = new RenderTexture(256, 256);
        SceneObject sideObject = world.Scene.CreateObject("Side");
        sideObject.Transform.LocalPosition = new Vector3(0, 0, 10);
        // The side camera stands at z = 10 and is turned half round to look back at the origin. It
        // draws into its own texture, so one run gives both views.
        sideObject.Transform.LocalRotation = VecMath.Euler(0, 180, 0);
        var side = new Camera { background = Sky, targetTexture = sideTexture, fieldOfView = 40 };
        sideObject.AddComponent(side);
        world.AddShape(shape, Vector3.Zero, s, Paint);
        world.Frames(2);

        FrameCapture window = world.Host.CaptureFrame(world.Runtime);
        bool Seen(Vector3 p)
        {
            Vector3 sp = above.WorldToScreenPoint(p);
            // Screen points count y from the bottom and the capture's rows from the top, so the
            // row is flipped.
            return Pixels.Near(window[(int)sp.X, window.Height - 1 - (int)sp.Y].Rgb(), (Paint.r, Paint.g, Paint.b));
        }
        foreach (Vector3 dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Assert.True(Seen(dir * half * s * 0.8f), $"{shape} should cover {dir * half * s * 0.8f} seen from above.");
            // The margin allows for perspective: a cube's top is 1 unit nearer the camera at
            // height 10, so its edge appears at 10/9, about 1.11, still short of 1.4.
            Assert.False(Seen(dir * half * s * 1.4f), $"{shape} should not reach {dir * half * s * 1.4f} seen from above.");
        }
        // Only the torus is hollow: the camera must see sky through its middle.
        Assert.Equal(!hollow, Seen(Vector3.Zero));

        // A plane has no height and is seen edge-on from the side, so there is nothing to probe.
        if (top > bottom)
        {
            byte[] sidePixels = sideTexture.ReadPixels();
            bool SeenFromSide(float y)
            {
                Vector3 sp = side.WorldToScreenPoint(new Vector3(0, y, 0));
                return Pixels.Near(Pixels.At(sidePixels, 256, (int)sp.X, 255 - (int)sp.Y), (Paint.r, Paint.g, Paint.b));
            }
            // For the capsule b = -2, t = 2 and h = 4: it must cover -1.4 and 1.4 and leave -2.3
            // and 2.3 free. The inner probes scale with the height so that they also fit the thin
            // torus.
            float b = bottom * s, t = top * s, h = t - b;
            Assert.True(SeenFromSide(b + 0.15f * h), $"{shape} should reach down to {b} seen from the side.");
            Assert.True(SeenFromSide(t - 0.15f * h), $"{shape} should reach up to {t} seen from the side.");
            Assert.False(SeenFromSide(b - 0.3f), $"{shape} should not reach below {b}.");
            Assert.False(SeenFromSide(t + 0.3f), $"{shape} should not reach above {t}.");
        }
    }

    [DesktopFact]
    public void AModelFileIsDrawnInItsMaterialColoursTimesTheTintAtItsSize()
    {
        using TestWorld world = TestWorld.Open(fixture);
        Camera above = world.AddTopCamera(new Vector3(0, 10, 0), Sky);
        SceneObject apple = world.Scene.CreateObject("Apple");
        apple.Transform.UniformScale = 4f;
        // Unlit, so the colours come out exactly: the apple's red body (#d62d2d) times a half-red tint.
        apple.AddComponent(new MeshRenderer
        {
            model = new Model { File = "models/apple.glb" },
            material = new Material { Unlit = true },
            color = new Color(0.5f, 1f, 1f),
        });
        world.Frames(2);

        FrameCapture window = world.Host.CaptureFrame(world.Runtime);
        (byte R, byte G, byte B) At(float x, float z)
        {
            Vector3 sp = above.WorldToScreenPoint(new Vector3(x, 0.5f, z));
            return window[(int)sp.X, window.Height - 1 - (int)sp.Y].Rgb();
        }
        // The tint multiplies each channel: red is 0.5 × 214 / 255, about 0.42, while green and
        // blue stay at 45 / 255. The probe is off the centre, about 1.27 units out.
        Assert.True(Pixels.Near(At(0.9f, 0.9f), (0.5f * 0xd6 / 255f, 0x2d / 255f, 0x2d / 255f)), $"The body is the file's red times the tint, found {At(0.9f, 0.9f)}.");
        Assert.True(Pixels.Near(At(2.2f, 0f), (Sky.r, Sky.g, Sky.b)), "The apple is about 1.45 units across its radius at scale 4, no more.");
    }

    [DesktopFact]
    public void APlainObjOfVerticesAndFacesIsDrawnLitWithNormalsFromItsFaces()
    {
        string top = Directory.CreateTempSubdirectory("skyslice-obj-").FullName;
        try
        {
            string content = Path.Combine(top, "content");
            // The world needs a full content folder, so the real one is copied and the test's
            // model added to the copy.
            Skyslice.Platform.Content.ContentLibrary.CopyFolder(Skyslice.Host.Boot.ContentFolder.Find(null), content);
            // A flat square two units across, no normals and no texture coordinates: raylib's own reader crashed on it.
            File.WriteAllText(Path.Combine(content, "models", "square.obj"), "v -1 0 -1\nv 1 0 -1\nv 1 0 1\nv -1 0 1\nf 4 3 2 1\n");
            using TestWorld world = TestWorld.Open(fixture, contentRoot: content);
            // The face lists its corners as 4 3 2 1, which by the right-hand rule gives a normal
            // pointing up, towards this camera.
            Camera above = world.AddTopCamera(new Vector3(0, 10, 0), Sky);
            SceneObject square = world.Scene.CreateObject("Square");
            square.Transform.UniformScale = 2f;
            square.AddComponent(new MeshRenderer
            {
                model = new Model { File = "models/square.obj" },
                material = new Material { Unlit = true },
                color = new Color(0.2f, 0.8f, 0.3f),
            });
            world.Frames(2);

            FrameCapture window = world.Host.CaptureFrame(world.Runtime);
            (byte R, byte G, byte B) At(float x, float z)
            {
                Vector3 sp = above.WorldToScreenPoint(new Vector3(x, 0, z));
                return window[(int)sp.X, window.Height - 1 - (int)sp.Y].Rgb();
            }
            // At scale 2 the square reaches from -2 to 2, so this probe is near a corner and also
            // shows that both triangles' side of the square is filled there.
            Assert.True(Pixels.Near(At(1.5f, -1.5f), (0.2f, 0.8f, 0.3f)), $"The square is drawn in its tint, found {At(1.5f, -1.5f)}.");
            Assert.True(Pixels.Near(At(2.6f, 0f), (Sky.r, Sky.g, Sky.b)), "The square reaches 2 units from its centre at scale 2, no more.");
        }
        finally
        {
            // The world is declared inside the `try`, so it is disposed before its content folder
            // is deleted here.
            Directory.Delete(top, recursive: true);
        }
    }

    [DesktopFact]
    public void RibbonsLieWhereTheCameraMathsSaysAndFollowTheirLineWhenItChanges()
    {
        using TestWorld world = TestWorld.Open(fixture);
        Camera camera = world.AddTopCamera(new Vector3(0, 12, 0), Sky);
        var line = new LineRenderer { width = 0.6f, color = new Color(0, 1, 0), endColor = new Color(0, 0, 1) };
        world.Scene.CreateObject("Line").AddComponent(line);
        line.positionCount = 3;
        // The line runs 6 units along x, turns at its second point and runs 5 units along z, so a
        // corner is drawn too.
        line.SetPositions(new[] { new Vector3(-3, 0.1f, 2), new Vector3(3, 0.1f, 2), new Vector3(3, 0.1f, -3) });
        MeshRenderer lit = world.AddShape(Primitive.Cube, new Vector3(-2, 0, -2), 1.5f, new Color(1, 0, 0), unlit: false);
        world.Frames(2);

        (byte R, byte G, byte B) At(FrameCapture f, Vector3 p)
        {
            Vector3 sp = camera.WorldToScreenPoint(p);
            return f[(int)sp.X, f.Height - 1 - (int)sp.Y].Rgb();
        }
        FrameCapture first = world.Host.CaptureFrame(world.Runtime);
        // The probe lies 0.1 inside the end, where the blend has hardly begun; the tolerance of 25
        // covers the rest.
        Assert.True(Pixels.Near(At(first, new Vector3(-2.9f, 0.1f, 2)), (0, 1, 0), 25), "The ribbon starts in its colour.");
        Assert.True(Pixels.Near(At(first, new Vector3(3, 0.1f, -2.9f)), (0, 0, 1), 25), "The ribbon ends in its end colour.");
        Assert.True(Pixels.Near(At(first, new Vector3(3, 0.1f, 2)), (0, 0.5f, 0.5f), 25), "Halfway along, the colours blend.");
        // The middle of the first segment is a quarter of the way through the blend, hence (0,
        // 0.75, 0.25). With a width of 0.6 the ribbon reaches 0.3 from its line, so 0.2 is covered
        // and 0.5 below is not.
        Assert.True(Pixels.Near(At(first, new Vector3(0, 0.1f, 2.2f)), (0, 0.75f, 0.25f), 40), "The ribbon is wider than 0.4.");
        Assert.True(Pixels.Near(At(first, new Vector3(0, 0.1f, 2.5f)), (Sky.r, Sky.g, Sky.b)), "The ribbon is narrower than 1.");
        (byte r, byte g, byte b) = At(first, lit.Transform.Position + new Vector3(0, 0.75f, 0));
        // Lighting changes the brightness, so only the balance of the channels is checked, not an
        // exact colour.
        Assert.True(r > 150 && g < 20 && b < 20, $"A lit red top face is red, not ({r}, {g}, {b}).");

        // The first segment now runs from (-3, -3) to (3, 2) in x and z, crossing x = 0 at z =
        // -0.5, the point probed below. One frame must be enough to replace the old shape.
        line.SetPosition(0, new Vector3(-3, 0.1f, -3));
        world.Frames(1);
        FrameCapture moved = world.Host.CaptureFrame(world.Runtime);
        Assert.True(Pixels.Near(At(moved, new Vector3(-2.9f, 0.1f, 2)), (Sky.r, Sky.g, Sky.b)), "The old start is gone.");
        Assert.False(Pixels.Near(At(moved, new Vector3(0, 0.1f, -0.5f)), (Sky.r, Sky.g, Sky.b)), "The new first segment is drawn.");
    }

    [DesktopFact]
    public void LinesAndShadowCastersThatComeAndGoAreDrawnAfreshWithoutAllocating()
    {
        using TestWorld world = TestWorld.Open(fixture);
        Camera camera = world.AddTopCamera(new Vector3(0, 12, 0), Sky);
        SceneObject Line(string name, float z)
        {
            var line = new LineRenderer { width = 0.6f, color = new Color(0, 1, 0), endColor = new Color(0, 1, 0) };
            SceneObject o = world.Scene.CreateObject(name);
            o.AddComponent(line);
            line.positionCount = 2;
            line.SetPositions(new[] { new Vector3(-3, 0.1f, z), new Vector3(3, 0.1f, z) });
            return o;
        }
        SceneObject a = Line("A", 2f), b = Line("B", -2f);
        MeshRenderer caster = world.AddShape(Primitive.Sphere, new Vector3(0, 1, 0), 0.5f, new Color(1, 0, 0));
        caster.shadowRadius = 0.5f;
        // One line is shown at a time, so each round can swap them.
        b.SetActive(false);
        world.Frames(2);

        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            // One line goes and the other comes; the caster stays away until the shadows have forgotten it.
            (SceneObject gone, SceneObject back) = round % 2 == 0 ? (a, b) : (b, a);
            // Round 0 hides A and shows B, round 1 the reverse, and round 2 is like round 0. The
            // test therefore ends with B shown, as the last two assertions expect.
            gone.SetActive(false);
            caster.Object.SetActive(false);
            world.Runtime.Step(1f / 60f);
            for (int i = 0; i < 121; i++)
            {
                // These frames only draw; the world is stepped once when the objects go and once
                // when they return.
                world.Host.RenderOnly(world.Runtime);
            }
            back.SetActive(true);
            caster.Object.SetActive(true);
            world.Runtime.Step(1f / 60f);
            // Read after the objects are active and stepped, so the measure covers only the one
            // render that draws them again, and only this thread's allocations.
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.RenderOnly(world.Runtime);
            // The first round may still grow the renderer's tables.
            allocated += round == 0 ? 0 : GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Exactly zero bytes may be allocated in rounds 1 and 2 together. The capture comes
        // afterwards, outside the measure.
        Assert.Equal(0, allocated);
        FrameCapture f = world.Host.CaptureFrame(world.Runtime);
        Vector3 sb = camera.WorldToScreenPoint(new Vector3(-2.5f, 0.1f, -2f)), sa = camera.WorldToScreenPoint(new Vector3(-2.5f, 0.1f, 2f));
        Assert.True(Pixels.Near(f[(int)sb.X, f.Height - 1 - (int)sb.Y].Rgb(), (0, 1, 0), 25), "The line shown is drawn where it lies.");
        Assert.True(Pixels.Near(f[(int)sa.X, f.Height - 1 - (int)sa.Y].Rgb(), (Sky.r, Sky.g, Sky.b)), "The line gone leaves nothing behind.");
    }
}
