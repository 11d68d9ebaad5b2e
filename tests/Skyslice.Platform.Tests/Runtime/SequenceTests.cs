/*
 * Checks when sequences, which are iterators started on a component, take their steps. Most tests
 * start Steps on a Host, step the runtime by hand and compare the frame numbers it wrote down with
 * the expected ones. The first number comes from the start call itself, the later ones from the
 * frames in which the wait ended. The last tests cover handles that outlive their sequence and a
 * ReusableSequence that serves many runs.
 */
using System.Collections;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Timing;

namespace Skyslice.Platform.Tests.Runtime;

public sealed class SequenceTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives the sequences a component to be started on and stopped
    /// with.
    /// </summary>
    private sealed class Host : Component;

    private static (GameRuntime, Host) Runtime()
    {
        var rt = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        Host host = rt.CreateScene("s").CreateObject("H").AddComponent<Host>();
        return (rt, host);
    }

    /// <summary>
    /// Writes count + 1 numbers: one before each wait and one after the last. The frame is passed
    /// as a function because it must be read at each step, not once at the start. The same wait
    /// object is yielded every time, so a count above 1 also tests that it can be used again.
    /// </summary>
    private static IEnumerator Steps(List<int> frames, Func<int> frame, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(frame());
            yield return wait;
        }
        frames.Add(frame());
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        (GameRuntime rt, Host host) = Runtime();
        var frames = new List<int>();
        host.StartSequence(Steps(frames, () => rt.Clock.frameCount, null, 1));
        Assert.Equal([0], frames);
        rt.Step(0.1f);
        Assert.Equal([0, 1], frames);
        rt.Dispose();
    }

    /// <summary>
    /// At 0.02 a frame, 0.05 seconds have not passed after frame 2 (0.04) but have after frame 3
    /// (0.06), hence 3. The 1/60 cases land right on the boundary, so rounding in the summed float
    /// times must not push them to frame 31 or 61.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 0.02f, 1)] // shorter than a frame: one frame
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.05f, 0.02f, 3)]
    public void A_wait_of_seconds_resumes_at_the_first_frame_at_or_past_its_time(float seconds, float dt, int expectedFrame)
    {
        (GameRuntime rt, Host host) = Runtime();
        var frames = new List<int>();
        host.StartSequence(Steps(frames, () => rt.Clock.frameCount, new WaitSeconds(seconds), 1));
        // The five extra frames let a late resume happen, so that it shows up as a wrong number
        // instead of a missing one.
        for (int i = 0; i < expectedFrame + 5; i++)
        {
            rt.Step(dt);
        }
        Assert.Equal([0, expectedFrame], frames);
        rt.Dispose();
    }

    [Fact]
    public void End_of_frame_waits_resume_once_per_frame()
    {
        (GameRuntime rt, Host host) = Runtime();
        var frames = new List<int>();
        // Moves the clock to frame 1 before the start. The wait then ends in frames 2, 3 and 4,
        // one resume for each Step.
        rt.Step(0.02f);
        host.StartSequence(Steps(frames, () => rt.Clock.frameCount, WaitEndOfFrame.Instance, 3));
        rt.Step(0.02f);
        rt.Step(0.02f);
        rt.Step(0.02f);
        Assert.Equal([1, 2, 3, 4], frames);
        rt.Dispose();
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame_from_the_next_frame()
    {
        (GameRuntime rt, Host host) = Runtime();
        int tests = 0;
        bool open = false;
        var frames = new List<int>();
        // The start call reaches the wait without testing it. The three Steps test it once each,
        // giving false, false and true, so the count is 3 and the resume falls in frame 3.
        host.StartSequence(Steps(frames, () => rt.Clock.frameCount, new WaitUntil(() => { tests++; return open; }), 1));
        rt.Step(0.02f);
        rt.Step(0.02f);
        open = true;
        rt.Step(0.02f);
        Assert.Equal(3, tests);
        Assert.Equal([0, 3], frames);
        rt.Dispose();
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sequences_but_disabling_the_component_does_not()
    {
        (GameRuntime rt, Host host) = Runtime();
        var a = new List<int>();
        // Ten waits are far more than the frames stepped here, so the list can stop growing only
        // because the sequence was stopped.
        host.StartSequence(Steps(a, () => rt.Clock.frameCount, null, 10));
        host.enabled = false;
        rt.Step(0.02f);
        Assert.Equal([0, 1], a);
        host.Object.SetActive(false);
        rt.Step(0.02f);
        // Switching the object on again does not revive the sequence: no third number appears.
        host.Object.SetActive(true);
        rt.Step(0.02f);
        Assert.Equal([0, 1], a);
        rt.Dispose();
    }

    [Fact]
    public void A_finished_sequences_handle_never_stops_the_later_sequence_that_reuses_it()
    {
        (GameRuntime rt, Host host) = Runtime();
        var first = new List<int>();
        SequenceHandle old = host.StartSequence(Steps(first, () => rt.Clock.frameCount, null, 1));
        rt.Step(0.1f);
        Assert.False(old.IsRunning);

        var second = new List<int>();
        SequenceHandle current = host.StartSequence(Steps(second, () => rt.Clock.frameCount, null, 3));
        // The old handle's sequence has ended, and its place may now belong to the second one.
        // Stopping through it must do nothing, which the four numbers from frames 1 to 4 confirm.
        host.StopSequence(old);
        Assert.True(current.IsRunning);
        Assert.False(old.IsRunning);
        rt.AdvanceFrames(4, 0.1f);
        Assert.Equal([1, 2, 3, 4], second);

        host.StopSequence(current);
        Assert.False(current.IsRunning);
        rt.Dispose();
    }

    // Each pass logs "start", then "end" a frame later.
    private static IEnumerator Passes(List<string> log)
    {
        // The iterator never finishes by itself; EndOfRun ends a run and leaves it ready to begin
        // again at the top, so one iterator can serve many runs.
        while (true)
        {
            log.Add("start");
            yield return null;
            log.Add("end");
            yield return ReusableSequence.EndOfRun;
        }
    }

    [Fact]
    public void A_reusable_sequence_runs_whole_each_start_even_after_a_stop_or_beside_another_run()
    {
        (GameRuntime rt, Host host) = Runtime();
        var log = new List<string>();
        var sequence = new ReusableSequence(() => Passes(log));
        host.StartSequence(sequence.Next());
        rt.Step(0.1f);
        Assert.Equal(["start", "end"], log);
        Assert.Equal(0, rt.Sequences.RunningCount);

        // Stopped half way: the next start begins at the top, not where the stopped run stood.
        log.Clear();
        // The start logs "start" before the stop arrives, and the Step after it adds no "end". The
        // next run supplies the remaining two entries.
        host.StopSequence(host.StartSequence(sequence.Next()));
        rt.Step(0.1f);
        host.StartSequence(sequence.Next());
        rt.Step(0.1f);
        Assert.Equal(["start", "start", "end"], log);

        // Two runs at once: each its own.
        log.Clear();
        host.StartSequence(sequence.Next());
        host.StartSequence(sequence.Next());
        rt.Step(0.1f);
        Assert.Equal(["start", "start", "end", "end"], log);

        // Once warm (the scheduler's own lists grown), a start allocates nothing.
        host.StartSequence(sequence.Next());
        rt.Step(0.1f);
        // The Step above ended the warm-up run, so its iterator is free again. The log must not
        // grow either: it holds six entries in an array that grew to eight at the fifth, so the
        // seventh fits. More entries before this point could break the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StartSequence(sequence.Next());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        rt.Dispose();
    }
}
