using Skyslice.Game.Path;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Headless;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Tests.Headless;

/// <summary>
/// The frame that ends a level (the analytics report, its log line, the saved progress, the success or
/// restart sequence, the loss effects) allocates nothing once the game has played a round or two, with the
/// data folder's files written as in the game.
/// </summary>
[Collection(SimCollection.Name)]
public sealed class FrameAllocationTests
{
    private const float Dt = 1f / 60f;
    private const int Rounds = 3;

    [Theory]
    [InlineData("level 1 won")]
    [InlineData("level 1 out of path")]
    [InlineData("level 5 crashed")]
    [InlineData("level 5 wrong fruit")]
    public void The_frame_that_ends_a_level_allocates_nothing_after_a_warm_up(string end)
    {
        bool wins = end.EndsWith("won", StringComparison.Ordinal);
        SimScript script = end switch
        {
            "level 1 won" => SimScript.Load(Path.Combine(SimHarness.ContentRoot, "levels", "level-01.solution.json")),
            // The stroke ends before the apple: the path runs out (update phase).
            "level 1 out of path" => Stroke(0, (0, -9), (0, -4)),
            // Straight into level 5's first rock (physics step).
            "level 5 crashed" => Stroke(4, (0, -9), (0, -3)),
            // The orange before the avocado (physics step).
            _ => Stroke(4, (0, -9), (3, 1)),
        };
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using GameSession session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = data, LogToStderr = false });
            GameRuntime runtime = session.Runtime;
            List<SimStep> steps = BenchCommand.Repeat(script, Rounds, out int period, restartByClick: wins);
            var input = new ScriptedInput(runtime, steps);
            runtime.InputSource = input;
            FlyObjMove flyer = runtime.FindAny<FlyObjMove>()!;
            var ends = new List<(int Round, long Bytes)>();
            for (int frame = 0; frame < Rounds * period; frame++)
            {
                foreach (SimStep.Set set in steps.OfType<SimStep.Set>().Where(s => s.Frame == frame))
                {
                    Component c = runtime.AllComponents.First(x => x.GetType().Name == set.Type);
                    c.GetType().GetField(set.Field)!.SetValue(c, set.Value.GetInt32());
                }
                input.Frame = frame;
                bool flying = flyer.enabled;
                long before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (flying && !flyer.enabled)
                {
                    ends.Add((frame / period, bytes));
                }
            }
            Assert.Equal(Enumerable.Range(0, Rounds), ends.Select(e => e.Round));
            Assert.True(ends[^1].Bytes == 0, $"{end}: the frame that ended round {Rounds} allocated {ends[^1].Bytes} B");
            Assert.Equal(0, session.Log.ErrorCount);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder does no harm.
            }
        }
    }

    [Fact]
    public void The_frames_of_drawing_and_holding_among_moving_obstacles_allocate_nothing_after_a_warm_up()
    {
        // "Mill and door": a sliding crate and a windmill move while the stroke is drawn and while the flyer
        // is held twice (a level's start and its slices allocate a little, with or without them).
        SimScript script = SimScript.Load(Path.Combine(SimHarness.ContentRoot, "levels", "level-41.solution.json"));
        List<int> edges = script.Steps.Where(static s => s is SimStep.Press or SimStep.Release).Select(static s => s.Frame).ToList();
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using GameSession session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = data, LogToStderr = false });
            GameRuntime runtime = session.Runtime;
            List<SimStep> steps = BenchCommand.Repeat(script, Rounds, out int period, restartByClick: true);
            var input = new ScriptedInput(runtime, steps);
            runtime.InputSource = input;
            var allocating = new List<(int Frame, long Bytes)>();
            int measured = 0;
            for (int frame = 0; frame < Rounds * period; frame++)
            {
                foreach (SimStep.Set set in steps.OfType<SimStep.Set>().Where(s => s.Frame == frame))
                {
                    Component c = runtime.AllComponents.First(x => x.GetType().Name == set.Type);
                    c.GetType().GetField(set.Field)!.SetValue(c, set.Value.GetInt32());
                }
                input.Frame = frame;
                long before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                int inRound = frame - (Rounds - 1) * period;
                // Pressed from an even edge (the pad, then each hold) until the next edge, its release.
                bool held = Enumerable.Range(0, edges.Count / 2).Any(k => inRound > edges[2 * k] && inRound < edges[2 * k + 1]);
                if (inRound >= 0 && held)
                {
                    measured++;
                    if (bytes != 0)
                    {
                        allocating.Add((inRound, bytes));
                    }
                }
            }
            Assert.True(measured > 200, $"{measured} frames measured");
            Assert.True(allocating.Count == 0, "frames of the last round that allocated: " + string.Join(", ", allocating.Take(10)));
            Assert.Equal(0, session.Log.ErrorCount);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder does no harm.
            }
        }
    }

    // A level chosen on the start screen, then one straight stroke from the pad; long enough for the loss,
    // the wipe and the level's new start before the next round's stroke.
    private static SimScript Stroke(int level, (float X, float Z) from, (float X, float Z) to) =>
        SimScript.StraightStroke(level, new System.Numerics.Vector2(from.X, from.Z), new System.Numerics.Vector2(to.X, to.Z), Dt, frames: 300);
}
