/*
 * Builds a level with a 21-point stroke and one wait, lets a hint hand play it, and samples hand
 * and ring on one running clock: before the wait, twice during it and once after it.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Ui;

public class HintHoldTests
{
    [Fact]
    public void After_the_stroke_the_hand_shows_the_flight_and_stands_at_each_wait_inside_a_shrinking_ring()
    {
        using var s = new GameTestScene();
        SceneObject level = s.Object("Level");
        var data = level.With(new LevelData());
        // Ten units up the field; a second's wait halfway.
        level.With(new LevelHint
        {
            stroke = [.. Enumerable.Range(0, 21).Select(static i => new Vector3(0f, 1f, 0.5f * i))],
            holds = [new Vector2(10, 1f)],
        });
        var levels = s.Object("Levels").With(new LevelsCtrl { Levels = [data] });
        SceneObject ring = s.Object("Ring");
        ring.Transform.LocalScale = new Vector3(2f);
        SceneObject handModel = s.Object("Hand");
        s.Object("Hint").With(new HintHand { levelsCtrl = levels, hand = handModel, holdRing = ring, autoLevel = 0, speed = 5f, rest = 0.5f });

        // Drawn in 0.5 + 2 + 0.5 s; flown at 6 a second, so at the wait 5/6 s later, until a second after that.
        s.StepSeconds(3.6);
        // At 3.6 s the flight is 0.6 s old, about 3.6 units along, so the wait at z = 5 is still
        // ahead.
        Assert.False(ring.ActiveSelf);
        Assert.True(handModel.Transform.Position.Z < 4.5f);
        s.StepSeconds(0.3);
        Vector3 standing = handModel.Transform.Position;
        Assert.True(ring.ActiveSelf);
        // Point 10 of the stroke lies at z = 10 × 0.5 = 5, and the hand stands 0.35 beyond it.
        Assert.Equal(5f + 0.35f, standing.Z, 2);
        // Read about 0.07 s into the wait, as the baseline for the shrinking.
        float fullScale = ring.Transform.LocalScale.X;
        s.StepSeconds(0.5);
        Assert.Equal(standing, handModel.Transform.Position);
        Assert.True(ring.Transform.LocalScale.X < fullScale && ring.Transform.LocalScale.X > 0f);
        // This reaches 4.9 s, just past the wait's end at about 4.83 s.
        s.StepSeconds(0.5);
        Assert.False(ring.ActiveSelf);
        Assert.True(handModel.Transform.Position.Z > standing.Z);
    }
}
