/*
 * Brings a moving sphere into box triggers in a fresh GameTestScene and checks what the touched
 * component announces and whether its object stays active. The events are static, so the tests
 * that read them subscribe through a disposable; a handler left behind would also hear touches
 * made by later tests. The mover starts at Far, clear of the volume at Spot, so that nothing
 * enters before Touch is called.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Flow;

public class TriggerTests
{
    private static readonly Vector3 Far = new(30f, 1f, 30f);
    private static readonly Vector3 Spot = new(5f, 1f, 5f);

    /// <summary>
    /// The box has a side of 1 and so reaches 0.5 from its centre; the entry offsets of 0.3 and 0.4
    /// used below therefore lie inside it.
    /// </summary>
    private static T Volume<T>(GameTestScene s, string name, Vector3 at, SceneObject? parent = null) where T : Component, new()
    {
        SceneObject o = s.Object(name, at, parent);
        o.With(new BoxCollider { isTrigger = true, size = Vector3.One });
        return o.AddComponent<T>();
    }

    [Fact]
    public void An_obstacle_reports_the_position_of_what_entered_it_on_every_entry()
    {
        using var s = new GameTestScene();
        DetectObstacle obstacle = Volume<DetectObstacle>(s, "Rock", Spot);
        SphereCollider mover = s.Mover("Mover", Far);
        using Listen<Vector3> resets = Listen<Vector3>.To(h => DetectObstacle.GameReset += h, h => DetectObstacle.GameReset -= h);

        Vector3 entry = Spot + new Vector3(0.3f, 0f, 0f);
        s.Touch(mover, entry);
        s.Touch(mover, entry);

        Assert.Equal([entry, entry], resets.Heard);
        Assert.True(obstacle.Object.ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_raises_the_good_end_at_its_own_position_and_vanishes_afterwards()
    {
        using var s = new GameTestScene();
        DetectChekpoint checkpoint = Volume<DetectChekpoint>(s, "Checkpoint", Spot);
        SphereCollider mover = s.Mover("Mover", Far);
        var heard = new List<(bool, Vector3, bool)>();
        using var _ = Subscription.Add<Action<bool, Vector3>>(
            (good, at) => heard.Add((good, at, checkpoint.Object.ActiveSelf)),
            h => DetectChekpoint.OnGameOver += h, h => DetectChekpoint.OnGameOver -= h);

        s.Touch(mover, Spot + new Vector3(0f, 0f, 0.4f));
        s.Touch(mover, Spot);

        // Heard while the checkpoint was still there; once only.
        Assert.Equal([(true, Spot, true)], heard);
        Assert.False(checkpoint.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(typeof(DetectChekpoint))]
    [InlineData(typeof(DetectSmallBallon))]
    public void A_touched_checkpoint_or_balloon_stays_gone_when_its_level_is_shown_again(Type kind)
    {
        using var s = new GameTestScene();
        SceneObject level = s.Object("Level");
        SceneObject item = s.Object("Item", Spot, level);
        item.With(new BoxCollider { isTrigger = true, size = Vector3.One });
        item.AddComponent((Component)Activator.CreateInstance(kind)!);
        SphereCollider mover = s.Mover("Mover", Far);

        s.Touch(mover, Spot);
        Assert.False(item.ActiveSelf);

        // Hiding and showing the parent leaves the item's own active flag alone, so an item
        // switched off through that flag stays hidden under an active level.
        level.SetActive(false);
        level.SetActive(true);
        s.Touch(mover, Spot);
        Assert.False(item.ActiveInTree);
    }
}
