/*
 * Checks that keys are sampled once per frame, and that window and pointer coordinates convert
 * both ways. CountingSource notes the frame number of each sample the runtime asks for. A host may
 * sample before the step, and the step must then reuse that sample.
 */
using System.Numerics;
using Skyslice.Platform.Input;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Input;

public sealed class InputSamplingTests
{
    private sealed class CountingSource : IInputSource
    {
        public List<int> Frames { get; } = new();

        public bool PressP { get; set; }

        public void Sample(InputState input, int frame)
        {
            Frames.Add(frame);
            input.SetKey("p", PressP);
        }
    }

    [Fact]
    public void A_host_that_samples_first_reads_the_frames_keys_and_the_step_keeps_that_sample()
    {
        var source = new CountingSource { PressP = true };
        using var rt = new GameRuntime(GameServices.ForTests()) { InputSource = source };
        rt.SampleInput();
        Assert.True(rt.Input.GetKeyDown("p"), "the key pressed is seen before the step");
        rt.Step(0.02f);
        Assert.True(rt.Input.GetKeyDown("p"), "the step uses the host's sample, so the press is still this frame's");
        Assert.Equal([1], source.Frames);
        rt.Step(0.02f);
        Assert.False(rt.Input.GetKeyDown("p"), "a held key is down only in the frame it was pressed");
        // PressP stays true, so the second step samples frame 2 with the key still held, and
        // GetKeyDown turns false because only the change counts.
        Assert.Equal([1, 2], source.Frames);
    }

    [Theory]
    [InlineData(10f, 0f, 960f, 10f, 960f)]
    [InlineData(270f, 480f, 960f, 270f, 480f)]
    [InlineData(0f, 960f, 960f, 0f, 0f)]
    public void Window_points_and_pointer_positions_are_one_flip_of_y(float x, float windowY, float height, float px, float py)
    {
        // The result is y = height − windowY, so 960 − 480 gives 480 and 960 − 960 gives 0.
        Vector2 pointer = PointerSpace.FromWindow(new Vector2(x, windowY), height);
        Assert.Equal(new Vector2(px, py), pointer);
        Assert.Equal(new Vector2(x, windowY), PointerSpace.ToWindow(pointer, height));
    }
}
