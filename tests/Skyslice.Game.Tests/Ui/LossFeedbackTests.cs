using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using static Skyslice.Game.Pickups.PickableObjName;

namespace Skyslice.Game.Tests.Ui;

public class LossFeedbackTests
{
    [Fact]
    public void A_path_that_runs_out_sputters_the_flyer_where_it_stopped_without_a_jump_back()
    {
        using var g = new GameFlowScene();
        g.S.Object("Feedback").With(new LossFeedback { playManager = g.Manager });
        g.AddLevel([Apple]);
        g.Begin();
        // 0.1 a frame: the last point is taken well before the flyer reaches it.
        g.Flyer.moveSpeed = 5f;
        g.DrawPath();
        Vector3 last = g.Flyer.Transform.Position;
        for (int i = 0; i < 200 && g.Flyer.enabled; i++)
        {
            last = g.Flyer.Transform.Position;
            g.S.Step();
        }
        Assert.False(g.Flyer.enabled, "the path ran out");
        Vector3 stopped = g.Flyer.Transform.Position;
        // The frame of the loss still moved the flyer on; the sputter starts from there.
        Assert.True(Flat(stopped - last) > 0.01f, "the loss frame's move happened");
        for (int i = 0; i < 40; i++)
        {
            g.S.Step();
            float away = Flat(g.Flyer.Transform.Position - stopped);
            Assert.True(away < 0.07f, $"frame {i} after the loss the flyer stands {away:0.00} from where it stopped");
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
