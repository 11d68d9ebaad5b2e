using System.Numerics;
using Skyslice.Game.Pickups;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Tests.Headless;

/// <summary>The shipped fruits fall apart where they were sliced: the halves tumble, come to rest on the board nearby and stay there.</summary>
[Collection(SimCollection.Name)]
public sealed class SlicedHalvesTests
{
    private const float Dt = 1f / 60f;

    // Every kind of fruit is an objective of one of these levels.
    [Theory]
    [InlineData("level-01")]
    [InlineData("level-02")]
    [InlineData("level-03")]
    [InlineData("level-04")]
    [InlineData("level-05")]
    [InlineData("level-07")]
    [InlineData("level-08")]
    [InlineData("level-09")]
    [InlineData("level-10")]
    public void Halves_rest_on_the_board_near_their_fruit_one_second_after_the_slice(string level)
    {
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        using GameSession session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = data, LogToStderr = false });
        GameRuntime runtime = session.Runtime;
        SimScript script = SimScript.Load(Path.Combine(SimHarness.ContentRoot, "levels", level + ".solution.json"));
        var input = new ScriptedInput(runtime, script.Steps);
        runtime.InputSource = input;
        var slices = new List<(PickableObject Fruit, Vector3 At, int Frame)>();
        int frame = 0;
        void Picked(PickUpType type, Vector3 at)
        {
            PickableObject fruit = runtime.AllComponents.OfType<PickableObject>()
                .Where(f => f.IsLive && f.Type == type)
                .MinBy(f => Vector3.DistanceSquared(f.Transform.Position, at))!;
            slices.Add((fruit, at, frame));
        }
        PickableObject.OnPickUp += Picked;
        try
        {
            int frames = (script.Frames ?? SimRunner.DefaultFrames) + 250;
            var checkedAt = new HashSet<int>();
            for (frame = 0; frame < frames; frame++)
            {
                foreach (SimStep.Set set in script.Steps.OfType<SimStep.Set>().Where(s => s.Frame == frame))
                {
                    Component c = runtime.AllComponents.First(x => x.GetType().Name == set.Type);
                    c.GetType().GetField(set.Field)!.SetValue(c, set.Value.GetInt32());
                }
                input.Frame = frame;
                runtime.Step(Dt);
                for (int i = 0; i < slices.Count; i++)
                {
                    // One second after the pieces appeared (they appear 0.1 s after the pickup).
                    if (frame == slices[i].Frame + 66 && checkedAt.Add(i))
                    {
                        AssertResting(slices[i].Fruit, slices[i].At);
                    }
                    // Four seconds on, the resting halves are held still, so the physics lets them sleep (a won
                    // level is put away a second after its last slice, and its halves with it).
                    if (frame == slices[i].Frame + 246 && slices[i].Fruit.Object.ActiveInTree)
                    {
                        Assert.All(slices[i].Fruit.FruitPieces, p => Assert.False(p.GetComponent<RigidBody>()!.useGravity, $"{p.Name} is not held still"));
                    }
                }
            }
            Assert.NotEmpty(slices);
            Assert.Equal(slices.Count, checkedAt.Count);
            // Each slice is heard with its kind's own sound, at the pickup.
            foreach ((PickableObject fruit, _, int at) in slices)
            {
                string clip = $"assets/sounds/slice-{fruit.Type!.TypeName.ToString().ToLowerInvariant()}.json";
                Assert.Contains(runtime.Audio.Played, p => p.Clip == clip && System.Math.Abs(p.Frame - at) <= 1);
            }
        }
        finally
        {
            PickableObject.OnPickUp -= Picked;
        }
    }

    private static void AssertResting(PickableObject fruit, Vector3 at)
    {
        Assert.False(fruit.WholeFruit!.enabled, $"{fruit.Name}: the whole fruit still shows");
        // Every kind's halves fly apart (shallow halves were once pushed down into the board and stayed together).
        if (fruit.FruitPieces.Length == 2)
        {
            Vector3 a = fruit.FruitPieces[0].Transform.Position, b = fruit.FruitPieces[1].Transform.Position;
            float apart = new Vector2(a.X - b.X, a.Z - b.Z).Length();
            Assert.True(apart >= 0.6f, $"{fruit.Name} ({fruit.Type!.TypeName}): its halves rest only {apart:0.00} apart");
        }
        foreach (Renderer piece in fruit.FruitPieces)
        {
            string name = piece.Name;
            Vector3 p = piece.Transform.Position;
            RigidBody body = piece.GetComponent<RigidBody>()!;
            Assert.True(piece.enabled, $"{name} is hidden a second after the slice");
            float away = new Vector2(p.X - at.X, p.Z - at.Z).Length();
            // The halves start 0.24 from the centre: each has moved out from it.
            Assert.True(away is > 0.3f and < 1.6f, $"{name} lies {away:0.00} from where its fruit stood (at {p})");
            Assert.True(p.Y is > 0f and < 0.6f, $"{name} is at height {p.Y:0.00}, not on the board");
            Assert.True(body.velocity.Length() < 0.25f, $"{name} still moves at {body.velocity.Length():0.00}");
            Assert.True(body.angularVelocity.Length() < 1.5f, $"{name} still turns at {body.angularVelocity.Length():0.00}");
            // A half cut from a round fruit keeps its cut face on its flat side (local -y): it must show from above.
            if (piece is MeshRenderer { model: { } model } && model.Parts.Any(static part => part.Shape == Primitive.HemiSphere))
            {
                float up = Vector3.Transform(-Vector3.UnitY, piece.Transform.Rotation).Y;
                Assert.True(up > 0.3f, $"{name} lies with its cut face turned away from the camera ({up:0.00})");
            }
        }
    }
}
