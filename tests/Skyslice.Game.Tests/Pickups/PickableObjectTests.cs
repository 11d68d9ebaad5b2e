using System.Numerics;
using Skyslice.Game.Pickups;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Content;
using Skyslice.Platform.Physics;

namespace Skyslice.Game.Tests.Pickups;

// Frames last 0.02 s, so the 0.1 s wait ends in the fifth frame after an entry made between frames.
public class PickableObjectTests
{
    private const string RestingTwo = "whole:1 trigger:1 pieces:00 gravity:00 splash:00 dirty:0";
    private const string SlicedTwo = "whole:0 trigger:0 pieces:11 gravity:11 splash:11 dirty:1";

    private static readonly PickUpType Apple = new() { TypeName = PickableObjName.Apple };
    private static readonly Vector3 Spot = new(2f, 1f, 3f);
    private static readonly Vector3[] TwoPieces = [new(-0.3f, 0f, 0f), new(0.3f, 0f, 0f)];

    private static GameTestScene TwoPieceFruit(out Fruit fruit, out Collider flyer)
    {
        var s = new GameTestScene();
        fruit = s.AddFruit("Apple", Apple, Spot, TwoPieces);
        flyer = s.Mover("Flyer", new Vector3(30f, 1f, 30f));
        s.Step(); // the fruit's first frame captures its pieces
        return s;
    }

    [Fact]
    public void A_fruit_without_pieces_vanishes_a_tenth_of_a_second_after_the_entry_splashes_at_once_and_reset_makes_it_whole()
    {
        using var s = new GameTestScene();
        Fruit fruit = s.AddFruit("Cherry", Apple, Spot);
        SphereCollider flyer = s.Mover("Flyer", new Vector3(30f, 1f, 30f));
        s.Step();

        fruit.Pickable.Enter(flyer);
        s.Step(4);
        Assert.Equal("whole:1 trigger:1 pieces: gravity: splash:00 dirty:0", fruit.State());
        s.Step();
        Assert.Equal("whole:0 trigger:0 pieces: gravity: splash:11 dirty:1", fruit.State());

        fruit.Pickable.ResetObj();
        Assert.Equal("whole:1 trigger:1 pieces: gravity: splash:11 dirty:0", fruit.State());
    }

    [Fact]
    public void A_fruit_with_two_pieces_shows_and_pushes_one_piece_per_frame_end_and_splashes_one_frame_end_after_the_last()
    {
        using GameTestScene s = TwoPieceFruit(out Fruit fruit, out Collider flyer);
        List<string> atDraw = s.RecordAtDraw(fruit.State);
        var atEnd = new List<string>();

        fruit.Pickable.Enter(flyer);
        for (int frame = 1; frame <= 7; frame++)
        {
            s.Step();
            atEnd.Add(fruit.State());
        }

        Assert.All(atDraw.Take(4), state => Assert.Equal(RestingTwo, state));
        // Frame 5: the wait is over; the first piece shows before the frame ends, the second at its end.
        Assert.Equal("whole:0 trigger:0 pieces:10 gravity:10 splash:00 dirty:0", atDraw[4]);
        Assert.Equal("whole:0 trigger:0 pieces:11 gravity:11 splash:00 dirty:0", atEnd[4]);
        // Frame 6: the splash and the dirty mark come at the next frame end.
        Assert.Equal("whole:0 trigger:0 pieces:11 gravity:11 splash:00 dirty:0", atDraw[5]);
        Assert.Equal(SlicedTwo, atEnd[5]);

        // Each piece was pushed away from the fruit once, as a force over one physics step: 280 at the
        // centre, falling off over radius 1 to 224 at the piece's near side (0.2 away), on a mass of 1.
        Assert.Equal(-224f * 0.02f, fruit.Bodies[0].velocity.X, 0.01f);
        Assert.Equal(224f * 0.02f, fruit.Bodies[1].velocity.X, 0.01f);
        Assert.True(fruit.Bodies[0].velocity.Y < 0f, "gravity is on for the pieces");
    }

    [Fact]
    public void Reset_on_a_fruit_that_was_never_sliced_changes_nothing_at_all()
    {
        using GameTestScene s = TwoPieceFruit(out Fruit fruit, out _);
        fruit.Whole.enabled = false;
        fruit.Trigger.enabled = false;
        fruit.Pieces[1].enabled = true;
        string before = fruit.State();

        fruit.Pickable.ResetObj();

        Assert.Equal(before, fruit.State());
    }

    [Theory]
    [InlineData(0)] // at once
    [InlineData(3)] // during the 0.1 s wait
    [InlineData(5)] // with the pieces out, before the splash
    public void Reset_during_a_slicing_stops_it_and_leaves_the_fruit_whole_and_takeable(int framesAfterEntry)
    {
        using GameTestScene s = TwoPieceFruit(out Fruit fruit, out Collider flyer);
        fruit.Pickable.Enter(flyer);
        s.Step(framesAfterEntry);

        fruit.Pickable.ResetObj();
        Assert.Equal(RestingTwo, fruit.State());

        // The stopped slicing does not come back to finish the job.
        s.Step(8);
        Assert.Equal(RestingTwo, fruit.State());
        Assert.All(fruit.Bodies, b => Assert.Equal(Vector3.Zero, b.velocity));

        // And the fruit slices again when entered.
        fruit.Pickable.Enter(flyer);
        s.Step(8);
        Assert.Equal(SlicedTwo, fruit.State());
    }

    [Fact]
    public void The_pickup_carries_the_position_at_the_entry_and_the_push_comes_from_where_the_fruit_is_when_it_slices()
    {
        using var s = new GameTestScene();
        // The piece hangs at the origin, outside the fruit, so moving the fruit moves the push's centre.
        Fruit fruit = s.AddFruit("Apple", Apple, new Vector3(0.5f, 1f, 0f), [Vector3.Zero], piecesUnder: s.Object("Loose", new Vector3(0f, 1f, 0f)));
        SphereCollider flyer = s.Mover("Flyer", new Vector3(0.5f, 1f, 20f), radius: 0.1f);
        var heard = new List<(PickUpType, Vector3, string)>();
        using var _ = Subscription.Add<Action<PickUpType, Vector3>>(
            (type, at) => heard.Add((type, at, fruit.State())),
            h => PickableObject.OnPickUp += h, h => PickableObject.OnPickUp -= h);
        s.Step();

        flyer.Transform.Position = new Vector3(0.5f, 1f, 0f);
        s.Step();
        // Heard through the physics, inside the entry, before anything of the fruit changed.
        Assert.Equal([(Apple, new Vector3(0.5f, 1f, 0f), "whole:1 trigger:1 pieces:0 gravity:0 splash:00 dirty:0")], heard);

        fruit.Pickable.Transform.Position = new Vector3(-0.5f, 1f, 0f);
        s.Step(6);

        // From (-0.5, 1, 0) the near side of the piece is 0.4 away: 280 · 0.6 = 168 over one step, towards +x.
        Assert.Equal(168f * 0.02f, fruit.Bodies[0].velocity.X, 0.01f);
        Assert.Single(heard);
    }

    [Fact]
    public void After_a_reset_each_piece_rests_at_its_first_frame_pose_even_when_the_fruit_has_moved()
    {
        using GameTestScene s = TwoPieceFruit(out Fruit fruit, out Collider flyer);
        var start = fruit.Pieces.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToArray();
        fruit.Pickable.Enter(flyer);
        s.Step(30);
        Assert.NotEqual(start[0].LocalPosition, fruit.Pieces[0].Transform.LocalPosition);

        fruit.Pickable.Transform.Position = new Vector3(-4f, 1f, 6f);
        fruit.Pickable.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0f, 0f);
        fruit.Pickable.ResetObj();
        s.Step(20);

        Assert.Equal(RestingTwo.Replace("splash:00", "splash:11", StringComparison.Ordinal), fruit.State());
        for (int i = 0; i < fruit.Pieces.Length; i++)
        {
            Assert.Equal(start[i].LocalPosition.X, fruit.Pieces[i].Transform.LocalPosition.X, 1e-4f);
            Assert.Equal(start[i].LocalPosition.Y, fruit.Pieces[i].Transform.LocalPosition.Y, 1e-4f);
            Assert.Equal(start[i].LocalPosition.Z, fruit.Pieces[i].Transform.LocalPosition.Z, 1e-4f);
            Assert.True(Quaternion.Dot(start[i].LocalRotation, fruit.Pieces[i].Transform.LocalRotation) > 0.9999f, $"piece {i} turned back");
            Assert.Equal(Vector3.Zero, fruit.Bodies[i].velocity);
            Assert.Equal(Vector3.Zero, fruit.Bodies[i].angularVelocity);
        }
    }

    [Fact]
    public void A_fruit_without_a_kind_fails_its_content_check()
    {
        using var s = new GameTestScene();
        Fruit fruit = s.AddFruit("Nameless", Apple, Spot);
        fruit.Pickable.Type = null;
        var errors = new List<string?>();

        fruit.Pickable.CheckContent(new ContentCheck((field, _) => errors.Add(field)));

        Assert.Equal(["Type"], errors);
    }
}
