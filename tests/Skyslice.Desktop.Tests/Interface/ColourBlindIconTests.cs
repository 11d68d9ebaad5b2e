using System.Numerics;
using Skyslice.Desktop.Rendering;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;
using Xunit.Abstractions;

namespace Skyslice.Desktop.Tests.Interface;

/// <summary>
/// Every fruit kind's order-bar icon, drawn by the window as the game draws it, stays told apart from every
/// other kind's, and from the obstacles, for players who see colours differently: each pair differs in
/// silhouette, and the pictures stay apart once simulated for protanopia, deuteranopia and tritanopia
/// (Machado, Oliveira and Fernandes 2009, full severity, on linear RGB; compared as sRGB).
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ColourBlindIconTests(DisplayFixture fixture, ITestOutputHelper output)
{
    private static readonly string[] Kinds = ["apple", "avocado", "banana", "cherries", "lemon", "orange", "peach", "peanut", "pear", "strawberry", "watermelon"];

    // Obstacles drawn the same way: none may pass for a fruit.
    private static readonly string[] Obstacles = ["cactus", "rock", "crate"];

    private static readonly (string Name, float[] M)[] Simulations =
    [
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    /// <summary>Share of the two icons' joint outline that only one of them covers.</summary>
    private const float ShapeApart = 0.2f;

    /// <summary>Mean sRGB distance (0 to √3) over the two icons' joint outline, after each simulation.</summary>
    private const float SeenApart = 0.15f;

    private const int Cell = 150;

    [DesktopFact]
    public void EveryPairOfFruitIconsDiffersInShapeAndStaysApartUnderEachColourBlindness()
    {
        string root = ContentFolder.Find(null);
        var library = new ContentLibrary(root, GameBoot.ComponentTypes);
        var names = new List<string>();
        var materials = new List<Material>();
        foreach (string kind in Kinds)
        {
            names.Add(kind);
            materials.Add(library.LoadAsset<Skyslice.Game.Pickups.PickUpType>($"assets/pickups/{kind}.json").UI_Icon!);
        }
        foreach (string obstacle in Obstacles)
        {
            names.Add(obstacle);
            materials.Add(new Material { IconModel = library.LoadAsset<Model>($"assets/models/{obstacle}.json") });
        }

        using TestWorld world = TestWorld.Open(fixture, width: 3 * Cell * 2, height: 5 * Cell);
        SceneObject canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        world.Runtime.Rendering.Pictures = new PictureList([.. materials]);
        int columns = 6;
        float s = UiLayout.Scale(3 * Cell * 2, 5 * Cell);
        UiRect column = UiLayout.Column(3 * Cell * 2, 5 * Cell);
        var places = new List<(int X, int Y)>();
        for (int i = 0; i < materials.Count; i++)
        {
            // Each icon fills one cell of window pixels, placed against the screen's top-left.
            int cx = i % columns * Cell + Cell / 2, cy = i / columns * Cell + Cell / 2;
            places.Add((cx - Cell / 2, cy - Cell / 2));
            var anchor = new Vector2((cx - column.X) / column.Width, (cy - column.Y) / column.Height);
            world.AddElement(canvas, new Image { material = materials[i] }, anchor, new Vector2(Cell / s, Cell / s), names[i]);
        }
        world.Frames(3);
        FrameCapture f = world.Host.CaptureFrame(world.Runtime);
        var background = f[1, f.Height - 2];
        Vector3[][] pixels = places.Select(p => Block(f, p.X, p.Y)).ToArray();
        bool[][] masks = pixels.Select(b => b.Select(c => Vector3.Distance(c, Linear(background)) > 0.02f).ToArray()).ToArray();

        var faults = new List<string>();
        for (int a = 0; a < names.Count; a++)
        {
            Assert.True(masks[a].Count(static m => m) > Cell * Cell / 20, $"The {names[a]} icon is drawn.");
            for (int b = a + 1; b < names.Count; b++)
            {
                if (a >= Kinds.Length && b >= Kinds.Length)
                {
                    continue; // obstacles among themselves may look alike
                }
                int union = 0, only = 0;
                for (int i = 0; i < masks[a].Length; i++)
                {
                    union += masks[a][i] || masks[b][i] ? 1 : 0;
                    only += masks[a][i] != masks[b][i] ? 1 : 0;
                }
                float shape = only / (float)union;
                var line = $"{names[a]}/{names[b]}: outline {shape:0.00}";
                if (shape < ShapeApart)
                {
                    faults.Add($"{names[a]} and {names[b]} share an outline ({shape:0.00} of it differs)");
                }
                foreach (var (sim, m) in Simulations)
                {
                    float sum = 0f;
                    for (int i = 0; i < masks[a].Length; i++)
                    {
                        if (masks[a][i] || masks[b][i])
                        {
                            sum += Vector3.Distance(Simulate(m, pixels[a][i]), Simulate(m, pixels[b][i]));
                        }
                    }
                    float seen = sum / union;
                    line += $", {sim} {seen:0.00}";
                    if (seen < SeenApart)
                    {
                        faults.Add($"{names[a]} and {names[b]} look alike under {sim} ({seen:0.00})");
                    }
                }
                output.WriteLine(line);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static Vector3[] Block(FrameCapture f, int x0, int y0)
    {
        var block = new Vector3[Cell * Cell];
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                block[y * Cell + x] = Linear(f[x0 + x, y0 + y]);
            }
        }
        return block;
    }

    private static Vector3 Linear((byte R, byte G, byte B, byte A) p) => new(ToLinear(p.R), ToLinear(p.G), ToLinear(p.B));

    private static float ToLinear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    // Simulated on linear light, compared as the screen shows it (sRGB-encoded), where darks are not squeezed together.
    private static Vector3 Simulate(float[] m, Vector3 c)
    {
        Vector3 l = Vector3.Clamp(new Vector3(
            m[0] * c.X + m[1] * c.Y + m[2] * c.Z,
            m[3] * c.X + m[4] * c.Y + m[5] * c.Z,
            m[6] * c.X + m[7] * c.Y + m[8] * c.Z), Vector3.Zero, Vector3.One);
        return new Vector3(Encode(l.X), Encode(l.Y), Encode(l.Z));
    }

    private static float Encode(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
}
