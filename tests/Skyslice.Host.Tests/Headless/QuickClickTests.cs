/*
 * Boots the layout scene in a session of its own and feeds it one scripted tap, whose press and
 * release both fall in frame 0 of the script. ScriptedInput hands the tap to the runtime during a
 * single step, and that one step must raise one click and move Crate1.
 */
using System.Numerics;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Input;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Headless;

/// <summary>A press and release reported in one frame (a click quicker than a frame, as the window reports it) counts as a click.</summary>
[Collection(SimCollection.Name)]
public sealed class QuickClickTests
{
    [Fact]
    public void A_press_and_release_in_one_frame_on_the_layout_scenes_button_lays_the_crates_out()
    {
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        using GameSession session = GameBoot.Start(new BootOptions { Scene = "layout", DataDir = data, LogToStderr = false });
        GameRuntime runtime = session.Runtime;
        runtime.ThrowOnComponentError = true;
        runtime.AdvanceFrames(2);
        // The rectangle is in window coordinates, so its centre goes through PointerSpace before
        // the script can point at it.
        UiRect r = runtime.Find("GridButton")!.GetComponent<Button>()!.ScreenRect(runtime.Screen.Width, runtime.Screen.Height);
        Vector2 centre = PointerSpace.FromWindow(new Vector2(r.CenterX, r.CenterY), runtime.Screen.Height);
        var input = new ScriptedInput(runtime, [new SimStep.Pointer(0, centre), new SimStep.ButtonTo(0, 0, "tap")]);
        runtime.InputSource = input;
        Transform crate = runtime.Find("Crate1")!.Transform;
        Vector3 before = crate.Position;
        int clicks = 0;
        runtime.Ui.ButtonClicked += _ => clicks++;

        // The script runs on this counter, set by hand: the runtime has already advanced two
        // frames, yet the tap is still due at 0.
        input.Frame = 0;
        runtime.Step(1f / 60f);

        Assert.Equal(1, clicks);
        Assert.NotEqual(before, crate.Position);
    }
}
