/*
 * Runs the game's real cannon and steering scenes without a window, to show that the content files
 * and the components work together. SceneRun loads a scene through the content library and plays
 * drags into it frame by frame. Each test lets the scene run, makes one drag, checks its effect
 * and runs on to see that no error was logged.
 */
using System.Numerics;
using Skyslice.Game.Cannon;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Cannon;

public class CannonScenesTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_cannon_scene_fires_pooled_fruits_and_a_flick_to_the_right_pushes_the_player_along_plus_x()
    {
        using var run = new SceneRun("cannon");
        // This is five seconds of play, after which the number of live fruits must lie within a
        // range, as the exact count is not fixed here.
        run.Runtime.AdvanceFrames(300, Frame);

        fruitCanon cannon = run.Runtime.FindLive<fruitCanon>()!;
        Assert.InRange(cannon.InstaFruits.Count, 5, 20);
        player p = run.Runtime.FindLive<player>()!;
        run.Drag(new Vector2(270f, 480f), new Vector2(470f, 480f));

        // Read straight after the release frame, before later frames can change the velocity.
        Vector3 velocity = p.Trigidbody!.velocity;
        Assert.True(velocity.X > 8f && MathF.Abs(velocity.Z) < 1e-3f, $"player velocity {velocity}");
        run.Runtime.AdvanceFrames(100, Frame);
        Assert.Equal(0, run.Log.ErrorCount);
    }

    [Fact]
    public void The_steering_scene_turns_the_drag_model_against_a_drag_on_the_left_half_and_spins_the_selector()
    {
        using var run = new SceneRun("steering");
        run.Runtime.AdvanceFrames(60, Frame);
        SceneObject dragModel = run.Runtime.Find("DragModel")!;
        SceneObject selector = run.Runtime.Find("AimSelector")!;
        // Taken as a value before the drag, so the comparison further down shows that the selector
        // kept turning.
        Quaternion selectorBefore = selector.Transform.Rotation;

        // The pointer moves to the right, and the model has to face and travel towards -x.
        run.Drag(new Vector2(100f, 480f), new Vector2(250f, 480f));
        run.Runtime.AdvanceFrames(30, Frame);

        Assert.True(Vector3.Distance(-Vector3.UnitX, dragModel.Transform.Forward) < 1e-4f, $"forward {dragModel.Transform.Forward}");
        Assert.True(dragModel.Transform.Position.X < -4f - 3f, $"model at {dragModel.Transform.Position}");
        Assert.NotEqual(selectorBefore, selector.Transform.Rotation);
        run.Runtime.AdvanceFrames(200, Frame);
        Assert.Equal(0, run.Log.ErrorCount);
    }

    /// <summary>A scene of the game's content folder, loaded through the content library into a headless runtime with scripted input.</summary>
    private sealed class SceneRun : IDisposable
    {
        private readonly TestPointer _pointer = new();

        public SceneRun(string scene)
        {
            string root = ContentLibrary.FindContentRoot(AppContext.BaseDirectory)
                ?? throw new InvalidOperationException("No content folder above the test binaries.");
            // Scene files name components of both the platform and the game, so both assemblies
            // have to be registered.
            var library = new ContentLibrary(root, ComponentRegistry.FromAssemblies(typeof(Component).Assembly, typeof(GameAssembly).Assembly));
            Runtime = new GameRuntime(new GameServices(Log)) { ThrowOnComponentError = true, InputSource = _pointer };
            Runtime.AddScene(library.LoadScene(scene));
        }

        /// <summary>
        /// Property and field initialisers run before the constructor body, so the log and the
        /// pointer exist when the runtime is built.
        /// </summary>
        public Log Log { get; } = new();

        public GameRuntime Runtime { get; }

        /// <summary>
        /// Press, move and release each get a frame of their own, because a drag begins only when
        /// the pointer is seen away from its press point.
        /// </summary>
        public void Drag(Vector2 press, Vector2 release)
        {
            _pointer.Position = press;
            _pointer.Press();
            Runtime.Step(Frame);
            _pointer.Position = release;
            Runtime.Step(Frame);
            _pointer.Release();
            Runtime.Step(Frame);
        }

        public void Dispose() => Runtime.Dispose();
    }
}
