/*
 * Checks the window host from outside: one test sends real mouse and key events and reads the
 * screen, the other plays a tone and measures what reaches a captured audio device. Input is sent
 * from a worker task while the test's own thread keeps drawing frames, which is the job of Pump.
 * PumpUntil then steps further frames until the host shows the expected state. InputProbe collects
 * what the game saw, and the assertions read it after the frames have run.
 */
using System.Numerics;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Desktop.Tests.Host;

/// <summary>
/// Tests within one xunit collection do not run in parallel, which matters here because they share
/// a display and the sound test changes variables of the whole process.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowHostTests(DisplayFixture fixture)
{
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);

    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void TheRealMouseAndKeysDriveTheGameAndTheScreenShowsIt()
    {
        using TestWorld world = TestWorld.Open(fixture, hidden: false);
        Camera camera = world.AddTopCamera(new Vector3(0, 10, 0), Sky);
        world.AddShape(Primitive.Cube, Vector3.Zero, 2f, new Color(1, 0, 1));
        var probe = new InputProbe();
        world.Scene.CreateObject("Probe").AddComponent(probe);
        var x = new XInput(fixture.Display);
        string window = "";

        (int X, int Y)[] path = [(100, 200), (150, 260), (200, 320), (250, 380), (300, 440)];
        Pump(world, () =>
        {
            window = x.FindWindow();
            // The shown window has drawn frames of its own before the pointer comes in.
            int seen = world.Runtime.Clock.frameCount;
            // The calling thread advances this counter inside Pump; without those frames the wait
            // could not succeed.
            Wait.Until(() => world.Runtime.Clock.frameCount > seen + 2, "frames drawn in the shown window");
            x.Drag(window, path);
        });
        Assert.Equal(1, probe.Presses);
        Assert.Equal(1, probe.Releases);
        // The path's first point is not checked. The window point (150, 260) has to turn up as
        // (150, 700), within 1.5 pixels.
        foreach ((int px, int py) in path.Skip(1))
        {
            // Pixels from the bottom-left corner, y up.
            Assert.Contains(probe.HeldAt, p => Vector2.Distance(p, new Vector2(px, 960 - py)) < 1.5f);
        }

        Pump(world, () => x.Key(window, "space"));
        Assert.Equal(1, probe.SpacePresses);

        Pump(world, () => x.Key(window, "p"));
        PumpUntil(world, () => world.Host.Paused);
        // The host still runs ten frames below, but the game's clock must not move while paused.
        int frozen = world.Runtime.Clock.frameCount;
        world.Frames(10);
        Assert.Equal(frozen, world.Runtime.Clock.frameCount);
        var (wx, wy, _, _) = x.Geometry(window);
        Screenshot paused = Screenshot.Take(fixture.Display, Path.Combine(Path.GetTempPath(), "skyslice-paused.png"));

        Pump(world, () => x.Key(window, "p"));
        PumpUntil(world, () => !world.Host.Paused);
        Pump(world, () => x.Key(window, "m"));
        PumpUntil(world, () => world.Runtime.Audio.Muted);
        Assert.True(world.Runtime.Clock.frameCount > frozen, "Play goes on after the second P.");
        Screenshot playing = Screenshot.Take(fixture.Display, Path.Combine(Path.GetTempPath(), "skyslice-playing.png"));

        Vector3 cube = camera.WorldToScreenPoint(Vector3.Zero);
        // The camera counts y from the bottom and the screenshot from the top, with 959 as the
        // last row: a cube at y 480 is looked up in row 479 of the window.
        int cx = wx + (int)cube.X, cy = wy + 959 - (int)cube.Y;
        Assert.True(Pixels.Near(playing[cx, cy], (1, 0, 1)), $"The cube shows on screen at ({cx}, {cy}).");
        Assert.True(Pixels.Near(playing[wx + 20, wy + 20], (Sky.r, Sky.g, Sky.b)), "The sky fills the rest.");
        (byte r, byte g, byte b) = paused[wx + 20, wy + 20];
        // Brightness is compared at one sky pixel. The sky's channels add up to about 153 of 765,
        // and the paused picture must be more than 20 below the playing one.
        Assert.True(r + g + b < playing[wx + 20, wy + 20].R + playing[wx + 20, wy + 20].G + playing[wx + 20, wy + 20].B - 20, "Paused, the game is dimmed.");
    }

    [DesktopFact(Needs = ["python3"])]
    public void ASoundTheGamePlaysComesOutOfTheCapturedDevice()
    {
        using var capture = new AudioCapture();
        // The variables have to be in place before the world opens its audio device below, or the
        // sound would not be directed to the capture.
        foreach ((string k, string v) in capture.Environment)
        {
            VirtualDisplay.SetNativeVariable(k, v);
        }
        try
        {
            // A sine of 440 Hz with a peak of 0.5, lasting 0.3 seconds. Multiplying by 3 before
            // dividing by 10 keeps the sample count in whole numbers.
            var tone = new SoundClip
            {
                Path = "test/tone",
                Samples = Enumerable.Range(0, SoundClip.DefaultSampleRate * 3 / 10)
                    .Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440f * i / SoundClip.DefaultSampleRate)).ToArray(),
            };
            using (TestWorld world = TestWorld.Open(fixture, audio: true))
            {
                world.Host.Attach(world.Runtime);
                Assert.True(world.Runtime.Audio.Backend.IsAvailable, "The captured device opens.");
                world.Runtime.Audio.Backend.Play(tone, 1f);
                // The pacer drains at real speed: wait until a second of sound (the tone and silence) has arrived.
                DateTime end = DateTime.UtcNow.AddSeconds(10);
                // Running out of time does not fail here; the loop just ends and the assertions
                // below judge what was captured.
                while (capture.ReadInterleaved().Length < AudioCapture.SampleRate * AudioCapture.Channels && DateTime.UtcNow < end)
                {
                    world.Frames(1);
                    Thread.Sleep(15);
                }
            }
            float[] mono = capture.ReadMono();
            // The threshold is a tenth of the tone's peak, so silence and faint noise around the
            // tone are left out of its length.
            int first = Array.FindIndex(mono, s => MathF.Abs(s) > 0.05f);
            int last = Array.FindLastIndex(mono, s => MathF.Abs(s) > 0.05f);
            Assert.True(first >= 0, "Something was heard.");
            float seconds = (last - first) / (float)AudioCapture.SampleRate;
            Assert.InRange(seconds, 0.25f, 0.35f);
            // A sine changes sign twice per cycle: 0.3 seconds at 440 Hz give about 264 changes,
            // and 264 / 2 / 0.3 is 440 again.
            int crossings = 0;
            for (int i = first + 1; i <= last; i++)
            {
                crossings += mono[i - 1] < 0 != mono[i] < 0 ? 1 : 0;
            }
            Assert.InRange(crossings / 2f / seconds, 420f, 460f);
        }
        finally
        {
            foreach (string k in capture.Environment.Keys)
            {
                VirtualDisplay.SetNativeVariable(k, null);
            }
        }
    }

    /// <summary>Runs frames while <paramref name="action"/> drives the window from another thread.</summary>
    private static void Pump(TestWorld world, Action action)
    {
        Task t = Task.Run(action);
        while (!t.IsCompleted)
        {
            world.Frames(1);
        }
        // Rethrows an exception from the worker as itself, so a failed wait or tool call fails the
        // test. The three frames after it let the last events sent reach the game before the
        // caller asserts.
        t.GetAwaiter().GetResult();
        world.Frames(3);
    }

    private static void PumpUntil(TestWorld world, Func<bool> done)
    {
        // The condition is tested before each frame, so a state already reached costs none, and
        // the limit of 120 frames turns a missed key into a failure instead of a hang.
        for (int i = 0; i < 120 && !done(); i++)
        {
            world.Frames(1);
        }
        Assert.True(done(), "The window reacted to the key.");
    }
}
