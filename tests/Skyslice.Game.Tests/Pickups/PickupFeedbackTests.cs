/*
 * Follows a pickup or a reached checkpoint to its feedback: juice particles per fruit kind, the
 * good-end effect and the pickup sound. The tests build a dispatcher over particle systems, add
 * fruits or checkpoints, and step one frame before the first entry. Fruits are entered directly
 * through their PickableObject, checkpoints by moving a collider onto them. Results are read from
 * particle counts, particle positions and the audio log. The last two tests leave play aside and
 * run the dispatcher's content check on well-made and faulty lists.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Content;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Physics;

namespace Skyslice.Game.Tests.Pickups;

public class PickupFeedbackTests
{
    private static readonly PickUpType Apple = new() { TypeName = PickableObjName.Apple };
    private static readonly PickUpType Banana = new() { TypeName = PickableObjName.Banana };
    /// <summary>
    /// Away from the fruits and checkpoints placed below, so the flyer touches nothing during the
    /// first step.
    /// </summary>
    private static readonly Vector3 Far = new(30f, 1f, 30f);

    /// <summary>
    /// The fraction is dropped, not rounded: 12.7 gives 12 where rounding would give 13. A burst of
    /// 0 emits nothing.
    /// </summary>
    [Theory]
    [InlineData(12.7f, 12)]
    [InlineData(3f, 3)]
    [InlineData(0f, 0)]
    public void A_pickup_emits_the_first_burst_count_cut_to_a_whole_number_around_the_fruit(float burst, int emitted)
    {
        using var s = new GameTestScene();
        ParticleSystem juice = s.Juice(PickableObjName.Apple, burst);
        s.Dispatcher(null, juice);
        Vector3 at = new(2f, 1f, 3f);
        Fruit fruit = s.AddFruit("Apple", Apple, at);
        SphereCollider flyer = s.Mover("Flyer", Far);
        s.Step();

        // No step follows, so the burst has to be emitted within the entry itself. The flyer is
        // still at Far, which means particles found around the fruit took their position from the
        // fruit and not from the collider that entered.
        fruit.Pickable.Enter(flyer);

        Assert.Equal(emitted, juice.EmittedTotal);
        Assert.True(PickupTestScene.ScatteredAround(juice.Particles, at), "the particles start scattered around the fruit");
        Assert.False(juice.isPlaying, "the kind's system is emitted from, never played");
    }

    [Fact]
    public void Each_pickup_bursts_its_own_kind_at_its_own_position()
    {
        using var s = new GameTestScene();
        ParticleSystem apples = s.Juice(PickableObjName.Apple, 5f);
        ParticleSystem bananas = s.Juice(PickableObjName.Banana, 4f);
        s.Dispatcher(null, apples, bananas);
        Vector3 a1 = new(-3f, 1f, 0f), b = new(0f, 1f, 3f), a2 = new(3f, 1f, 0f);
        Fruit[] fruits = [s.AddFruit("Apple1", Apple, a1), s.AddFruit("Banana", Banana, b), s.AddFruit("Apple2", Apple, a2)];
        SphereCollider flyer = s.Mover("Flyer", Far);
        s.Step();

        // The three entries fall in one frame, in the order Apple1, Banana, Apple2. The apple
        // system therefore holds 5 + 5 particles, with indices 0 to 4 from a1 and 5 to 9 from a2.
        foreach (Fruit fruit in fruits)
        {
            fruit.Pickable.Enter(flyer);
        }

        Assert.Equal(10, apples.particleCount);
        Assert.True(PickupTestScene.ScatteredAround(apples.Particles[..5], a1));
        Assert.True(PickupTestScene.ScatteredAround(apples.Particles[5..], a2));
        Assert.Equal(4, bananas.particleCount);
        Assert.True(PickupTestScene.ScatteredAround(bananas.Particles, b));
    }

    [Fact]
    public void The_good_end_moves_to_each_reached_checkpoint_before_it_plays_there()
    {
        using var s = new GameTestScene();
        ParticleSystem goodEnd = s.StillParticles("GoodEnd", 4f);
        // A child of the good end without a burst of its own, so its playing state is what shows
        // that the play reached it.
        ParticleSystem sparks = s.StillParticles("GoodEndSparks", null, goodEnd.Object);
        s.Dispatcher(goodEnd);
        Vector3 first = new(5f, 1f, 5f), second = new(-5f, 1f, 8f);
        s.Checkpoint("Checkpoint1", first);
        s.Checkpoint("Checkpoint2", second);
        SphereCollider flyer = s.Mover("Flyer", Far);
        s.Step();

        s.Touch(flyer, first);
        Assert.Equal(first, goodEnd.Transform.Position);
        Assert.Equal(4, goodEnd.particleCount);
        Assert.True(PickupTestScene.ScatteredAround(goodEnd.Particles, first), "the play's burst left from the checkpoint");
        Assert.True(sparks.isPlaying, "the child systems play too");

        s.Touch(flyer, second);
        // The first burst is still listed, hence 4 + 4 = 8, and the slice from index 4 holds the
        // second burst alone. Had the system played before moving, those four would lie around the
        // first checkpoint.
        Assert.Equal(8, goodEnd.particleCount);
        Assert.True(PickupTestScene.ScatteredAround(goodEnd.Particles[4..], second));
    }

    [Fact]
    public void A_dispatcher_disabled_once_stays_deaf_when_enabled_again_while_the_sound_plays_on_every_pickup()
    {
        using var s = new GameTestScene();
        ParticleSystem apples = s.Juice(PickableObjName.Apple, 6f);
        ParticleSystem bananas = s.Juice(PickableObjName.Banana, 6f);
        ParticleSystem goodEnd = s.StillParticles("GoodEnd", 4f);
        ParticleManager dispatcher = s.Dispatcher(goodEnd, apples, bananas);
        s.SoundPlayer("sounds/pickup");
        Fruit[] fruits = [s.AddFruit("Apple1", Apple, new Vector3(-3f, 1f, 0f)), s.AddFruit("Apple2", Apple, new Vector3(3f, 1f, 0f)), s.AddFruit("Banana", Banana, new Vector3(0f, 1f, 3f))];
        s.Checkpoint("Checkpoint", new Vector3(5f, 1f, 5f));
        SphereCollider flyer = s.Mover("Flyer", Far);
        s.Step();

        fruits[0].Pickable.Enter(flyer);
        Assert.Equal(6, apples.EmittedTotal);

        // One frame runs in each state, off and then on, before the next entries. Those cover an
        // apple, a banana and a checkpoint, so neither the pickup nor the checkpoint reaction may
        // come back.
        dispatcher.enabled = false;
        s.Step();
        dispatcher.enabled = true;
        s.Step();
        fruits[1].Pickable.Enter(flyer);
        fruits[2].Pickable.Enter(flyer);
        s.Touch(flyer, new Vector3(5f, 1f, 5f));

        Assert.Equal(6, apples.EmittedTotal);
        Assert.Equal(0, bananas.EmittedTotal);
        Assert.False(goodEnd.isPlaying);
        // Three pickups give three sounds, the two after the dispatcher's switch included. The
        // exact list also shows that the checkpoint touch adds none.
        Assert.Equal(["sounds/pickup", "sounds/pickup", "sounds/pickup"], s.Runtime.Audio.Played.Select(p => p.Clip));
    }

    [Fact]
    public void A_destroyed_sound_player_hears_no_more_pickups()
    {
        using var s = new GameTestScene();
        AudioManager player = s.SoundPlayer();
        Fruit fruit = s.AddFruit("Apple", Apple, new Vector3(2f, 1f, 3f));
        SphereCollider flyer = s.Mover("Flyer", Far);
        s.Step();

        // The pickup event is static, so a handler left subscribed would outlive its object and
        // still be called. The entry comes a frame after the destruction; a pickup in the same
        // frame is not covered here.
        s.Runtime.Destroy(player.Object);
        s.Step();
        fruit.Pickable.Enter(flyer);

        Assert.Empty(s.Runtime.Audio.Played);
    }

    [Fact]
    public void A_well_made_dispatcher_passes_its_content_check_and_knows_exactly_its_kinds()
    {
        using var s = new GameTestScene();
        ParticleManager dispatcher = s.Dispatcher(null, s.Juice(PickableObjName.Apple), s.Juice(PickableObjName.Watermelon));
        var errors = new List<string>();

        dispatcher.CheckContent(new ContentCheck((_, sentence) => errors.Add(sentence)));

        Assert.Empty(errors);
        Assert.True(dispatcher.HasKind(PickableObjName.Apple));
        Assert.True(dispatcher.HasKind(PickableObjName.Watermelon));
        // Pear has no system in the list, so the lookup must answer false for a kind that exists
        // but was not given.
        Assert.False(dispatcher.HasKind(PickableObjName.Pear));
    }

    public enum Fault { SameKindTwice, NoParticleType, NoBurst }

    [Theory]
    [InlineData(Fault.SameKindTwice, "both name the kind Apple")]
    [InlineData(Fault.NoParticleType, "has no ParticleType")]
    [InlineData(Fault.NoBurst, "has no emission burst")]
    public void A_dispatcher_with_a_faulty_system_fails_its_content_check(Fault fault, string expected)
    {
        using var s = new GameTestScene();
        // Each case breaks one rule only. The second apple system clashes with the one in the list
        // below, the unnamed system does have a burst, and the burstless one gets its kind
        // afterwards.
        ParticleSystem faulty = fault switch
        {
            Fault.SameKindTwice => s.Juice(PickableObjName.Apple, name: "MoreApple"),
            Fault.NoParticleType => s.StillParticles("Unnamed", 10f),
            _ => s.StillParticles("Burstless", null),
        };
        if (fault == Fault.NoBurst)
        {
            // Pear differs from the Apple already in the list, so the missing burst is not joined
            // by a duplicate-kind error.
            faulty.Object.AddComponent<ParticleType>().pickableName = PickableObjName.Pear;
        }
        // Built unstarted: the table is made at creation, which a faulty list may not survive.
        var dispatcher = new ParticleManager { particlesType = [s.Juice(PickableObjName.Apple), faulty] };
        var errors = new List<(string?, string)>();

        dispatcher.CheckContent(new ContentCheck((field, sentence) => errors.Add((field, sentence))));

        (string? field, string sentence) = Assert.Single(errors);
        // The error names the dispatcher's list field, while the sentence tells which fault was
        // found.
        Assert.Equal("particlesType", field);
        Assert.Contains(expected, sentence, StringComparison.Ordinal);
    }
}
