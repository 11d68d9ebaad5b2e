/*
 * Checks how Spawner sets copies of fruit templates around spawn points. A test builds the world
 * with its random source, then the templates and the layout, and the first Step fills
 * instaFruitObj with one copy per point. ScriptedRandom hands out answers in order and records the
 * ranges asked for, so a script lists one template index per point first, then one direction per
 * point. A direction counts steps of 45 degrees in the XZ plane, from +X towards +Z.
 */
using System.Numerics;
using Skyslice.Game.Authoring;
using Skyslice.Game.Pickups;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Authoring;

public sealed class SpawnerTests
{
    /// <summary>
    /// Template i gets Kinds[i], so a drawn index tells which type the copy must have; Templates
    /// can make at most five.
    /// </summary>
    private static readonly PickableObjName[] Kinds =
        [PickableObjName.Apple, PickableObjName.Banana, PickableObjName.Orange, PickableObjName.Lemon, PickableObjName.Pear];

    /// <summary>Fruit templates standing far away, each turned and scaled so a copy can be told to keep both.</summary>
    private static PickableObject[] Templates(AuthoringWorld w, int count)
    {
        var templates = new PickableObject[count];
        for (int i = 0; i < count; i++)
        {
            // Each template's pose differs from the others': the first has 30 degrees and scale
            // 1.5, the second 60 degrees and 2.5. A copy left at its template's place would fail
            // the position checks.
            SceneObject o = w.Object("Template" + Kinds[i], new Vector3(100f + i, 0f, 100f));
            o.Transform.Rotation = VecMath.Euler(0f, 30f * (i + 1), 0f);
            o.Transform.UniformScale = 1.5f + i;
            o.AddComponent<MeshRenderer>();
            templates[i] = o.With(new PickableObject { Type = new PickUpType { TypeName = Kinds[i] } });
        }
        return templates;
    }

    private static Spawner Spawner(AuthoringWorld w, PickableObject[] pickables, float radius, params Vector3[] points)
    {
        // Points are named Point0, Point1 and so on, so a test can look one up; with no points
        // given the array is empty, not null.
        var ctrl = w.Object("Layout").With(new SpawnPointCtrl
        {
            spawnradius = radius,
            SpawnPoints = [.. points.Select((p, i) => w.Object("Point" + i, p).Transform)],
        });
        return w.Object("Spawner").With(new Spawner { pickables = pickables, spawnPointCtrl = ctrl });
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"Expected {expected}, found {actual}.");

    /// <summary>
    /// x and z are the cosine and sine of direction * 45 degrees: 1 gives 0.7071 for both, and 8 is
    /// a full turn, back at the place of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(1, 0.70710677f, 0.70710677f)]
    [InlineData(2, 0f, 1f)]
    [InlineData(3, -0.70710677f, 0.70710677f)]
    [InlineData(4, -1f, 0f)]
    [InlineData(6, 0f, -1f)]
    [InlineData(7, 0.70710677f, -0.70710677f)]
    [InlineData(8, 1f, 0f)]
    public void A_fruit_is_put_spawnradius_away_from_its_point_in_the_drawn_direction_at_the_point_height(int direction, float x, float z)
    {
        var random = new ScriptedRandom(0, direction);
        using var w = new AuthoringWorld(random: random);
        Spawner spawner = Spawner(w, Templates(w, 1), 2f, new Vector3(3f, 0.5f, -2f));

        w.Step();

        PickableObject fruit = Assert.Single(spawner.instaFruitObj);
        // For direction 2 the offset is (0, 0, 2), so the fruit belongs at (3, 0.5, 0).
        Near(new Vector3(3f + 2f * x, 0.5f, -2f + 2f * z), fruit.Transform.Position);
        // Upper bounds are exclusive: only template 0 can be drawn, and directions 0 to 8.
        Assert.Equal([(0, 1), (0, 9)], random.Asked);
    }

    [Fact]
    public void Every_template_draw_comes_before_every_direction_draw_and_each_point_gets_a_copy_that_keeps_its_template_pose()
    {
        // Templates 1, 0, 1 for the three points, then directions 2, 4, 6, which are +Z, -X and
        // -Z.
        var random = new ScriptedRandom(1, 0, 1, 2, 4, 6);
        using var w = new AuthoringWorld(random: random);
        PickableObject[] templates = Templates(w, 2);
        Vector3[] points = [new(0f, 1f, 0f), new(5f, 2f, 5f), new(-5f, 3f, 0f)];
        Spawner spawner = Spawner(w, templates, 1f, points);

        w.Step();

        Assert.Equal([(0, 2), (0, 2), (0, 2), (0, 9), (0, 9), (0, 9)], random.Asked);
        Assert.Equal(3, spawner.instaFruitObj.Length);
        int[] chosen = [1, 0, 1];
        Vector3[] offsets = [Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ];
        for (int i = 0; i < 3; i++)
        {
            PickableObject fruit = spawner.instaFruitObj[i];
            PickableObject template = templates[chosen[i]];
            Assert.NotSame(template, fruit);
            Assert.Same(w.Scene, fruit.Object.Scene);
            Assert.Equal(template.Type!.TypeName, fruit.Type!.TypeName);
            Assert.NotNull(fruit.GetComponent<MeshRenderer>());
            Assert.Equal(template.Transform.Rotation, fruit.Transform.Rotation);
            Assert.Equal(template.Transform.LocalScale, fruit.Transform.LocalScale);
            Near(points[i] + offsets[i], fruit.Transform.Position);
        }
    }

    [Fact]
    public void Without_spawn_points_no_fruit_is_made_and_nothing_is_drawn()
    {
        // With an empty script a draw would throw, since Dequeue fails on an empty queue.
        var random = new ScriptedRandom();
        using var w = new AuthoringWorld(random: random);
        Spawner spawner = Spawner(w, Templates(w, 2), 1f);
        int objects = w.Scene.ObjectCount;

        w.Step();

        Assert.Empty(spawner.instaFruitObj);
        Assert.Empty(random.Asked);
        Assert.Equal(objects, w.Scene.ObjectCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void With_more_templates_than_spawn_points_every_template_can_be_chosen(int k)
    {
        // There is one point and five templates: a range taken from the point count would be (0,
        // 1), and ScriptedRandom would reject answers 2 and 4.
        var random = new ScriptedRandom(k, 0);
        using var w = new AuthoringWorld(random: random);
        Spawner spawner = Spawner(w, Templates(w, 5), 1f, Vector3.Zero);

        w.Step();

        Assert.Equal((0, 5), random.Asked[0]);
        Assert.Equal(Kinds[k], Assert.Single(spawner.instaFruitObj).Type!.TypeName);
    }

    [Fact]
    public void With_a_single_template_every_point_gets_a_copy_of_it_once_and_later_moves_of_the_points_move_no_fruit()
    {
        using var w = new AuthoringWorld(random: new SeededRandom(7));
        PickableObject apple = Templates(w, 1)[0];
        Spawner spawner = Spawner(w, [apple], 1.5f, new(0f, 0f, 0f), new(4f, 0f, 0f), new(8f, 0f, 0f), new(12f, 0f, 0f));
        w.Step();
        // Positions and object count are taken after spawning; five more frames must change
        // neither, even though Point0 moves.
        Vector3[] placed = [.. spawner.instaFruitObj.Select(static f => f.Transform.Position)];
        int objects = w.Scene.ObjectCount;

        w.Runtime.Find("Point0")!.Transform.Position = new Vector3(-20f, 0f, -20f);
        w.Step(5);

        Assert.All(spawner.instaFruitObj, f => Assert.Equal(PickableObjName.Apple, f.Type!.TypeName));
        Assert.Equal(4, spawner.instaFruitObj.Distinct().Count());
        Assert.Equal(placed, spawner.instaFruitObj.Select(static f => f.Transform.Position));
        Assert.Equal(objects, w.Scene.ObjectCount);
        for (int i = 0; i < 4; i++)
        {
            // The draws are not scripted here, so only the distance is checked: the radius,
            // measured from where point i first stood, x = 4 * i.
            Assert.Equal(1.5f, Vector3.Distance(new Vector3(4f * i, 0f, 0f), placed[i]), 4);
        }
    }
}
