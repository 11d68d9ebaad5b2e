using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json.Nodes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Host.Cli;

/// <summary>
/// Frames while the arcade loads a large level scene in the background: the arcade's first level is
/// replaced, in a temporary copy of the content, by one of about <c>objects</c> objects (its own objects
/// and copies of a fruit template). After the first load has settled, the level is reloaded as a Retry
/// does; frames run about a millisecond apart, as a window's would while the worker reads the scene,
/// until the level is in again and a second after.
/// </summary>
public static class BackgroundLoadBench
{
    public sealed record BackgroundLoadFigures(int Objects, int Frames, double MedianUs, double LongestUs, string Longest, int LoadedFrame, JitterFloor Jitter)
    {
        public double Ratio => LongestUs / MedianUs;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Objects:N0} objects: {Frames} frames, median {MedianUs:F1} µs, longest {LongestUs / 1000:F2} ms, ×{Ratio:F0} the median (longest frames: {Longest}; the old level goes at frame 0, the new one was in at frame {LoadedFrame})");
    }

    /// <summary>
    /// Jitter alone taking in, and letting go of, as many bodies and shapes as the level has: the calls the
    /// physics facade makes when the level's colliders join in the first step after it came to life, and
    /// when they leave as it unloads. Milliseconds, the median of a few rounds.
    /// </summary>
    public sealed record JitterFloor(int StaticShapes, int Bodies, int BodyShapes, double InMs, double OutMs)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"Jitter alone takes {InMs:F2} ms to take in the level's {StaticShapes} static shapes and {Bodies} bodies with {BodyShapes} shapes, and {OutMs:F2} ms to let them go");
    }

    public static BackgroundLoadFigures Measure(string contentRoot, int objects)
    {
        // The garbage of whatever ran before (the report's 100,000-copy load) is not this load's to collect.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        string top = Path.Combine(Path.GetTempPath(), "skyslice-bench", string.Create(CultureInfo.InvariantCulture, $"background-{objects}-{Environment.ProcessId}"));
        string root = Path.Combine(top, "content");
        string data = Path.Combine(top, "data");
        try
        {
            if (Directory.Exists(top))
            {
                Directory.Delete(top, recursive: true);
            }
            int made = WriteGrownArcade(contentRoot, root, objects);
            using GameSession session = GameBoot.Start(new BootOptions { Scene = "arcade", ContentRoot = root, DataDir = data, LogToStderr = false });
            GameRuntime runtime = session.Runtime;
            var loader = runtime.FindAny<Game.Flow.SceneLoaderControler>() ?? throw new InvalidOperationException("The arcade has no level loader.");
            // The first load runs while everything is compiled for the first time, and the JIT recompiles what
            // ran for each object over the next few reloads; the measured one is the reload that a player's
            // Retry starts once that has settled, as the release build (compiled ahead of time) does at once.
            for (int frame = 0; frame < 600 && (runtime.Scenes.Count < 2 || runtime.SceneManager.PendingCount > 0); frame++)
            {
                runtime.Step(1f / 60f);
                Thread.Sleep(1);
            }
            SettleReloads(loader, () => runtime.Step(1f / 60f), () => runtime.AdvanceFrames(10));
            loader.ReloadLevel();
            var us = new List<double>();
            int loadedAt = -1;
            for (int frame = 0; frame < 20_000 && (loadedAt < 0 || frame < loadedAt + 60); frame++)
            {
                long start = Stopwatch.GetTimestamp();
                runtime.Step(1f / 60f);
                us.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                if (loadedAt < 0 && !loader.inProgress)
                {
                    loadedAt = frame;
                }
                Thread.Sleep(1);
            }
            if (session.Log.ErrorCount > 0)
            {
                throw new InvalidOperationException($"The arcade's load logged an error: {session.Log.Entries.Last(static e => e.Level == Platform.Services.LogLevel.Error).Text}");
            }
            Scene levelScene = runtime.Scenes[^1];
            int statics = 0, bodies = 0, owned = 0;
            foreach (SceneObject o in levelScene.AllObjects)
            {
                foreach (Component c in o.Components)
                {
                    switch (c)
                    {
                        case Platform.Physics.RigidBody:
                            bodies++;
                            break;
                        case Platform.Physics.Collider when !HasBodyAbove(o):
                            statics++;
                            break;
                        case Platform.Physics.Collider:
                            owned++;
                            break;
                    }
                }
            }
            double[] sorted = us.Order().ToArray();
            string longest = string.Join(", ", us.Select(static (t, i) => (t, i)).OrderByDescending(static p => p.t).Take(3)
                .Select(static p => string.Create(CultureInfo.InvariantCulture, $"frame {p.i} {p.t / 1000:F2} ms")));
            return new BackgroundLoadFigures(made, us.Count, sorted[sorted.Length / 2], sorted[^1], longest, loadedAt, MeasureJitterAlone(statics, bodies, owned));
        }
        finally
        {
            try
            {
                Directory.Delete(top, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary folder does no harm.
            }
        }
    }

    /// <summary>A copy of the content at <paramref name="root"/> whose arcade's first level holds about <paramref name="objects"/> objects; returns how many.</summary>
    public static int WriteGrownArcade(string contentRoot, string root, int objects)
    {
        ContentLibrary.CopyFolder(contentRoot, root);
        return GrowArcadeLevel(Path.Combine(root, "scenes", "arcade-level-1.scene.json"), objects);
    }

    /// <summary>
    /// Reloads the level until a reload, and the pause after it, compile nothing new: what runs for each
    /// object of a load goes through the JIT's tiers over the first few (at once where nothing is jitted).
    /// </summary>
    public static void SettleReloads(Game.Flow.SceneLoaderControler loader, Action frame, Action idleFrames)
    {
        for (int reload = 0; reload < 10; reload++)
        {
            JitSettle.UntilQuiet(idleFrames);
            long compiled = JitInfo.GetCompiledMethodCount();
            loader.ReloadLevel();
            for (int i = 0; i < 20_000 && loader.inProgress; i++)
            {
                frame();
                Thread.Sleep(1);
            }
            JitSettle.UntilQuiet(idleFrames);
            if (JitInfo.GetCompiledMethodCount() == compiled)
            {
                return;
            }
        }
    }

    private static bool HasBodyAbove(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Platform.Physics.RigidBody>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private static JitterFloor MeasureJitterAlone(int statics, int bodies, int bodyShapes)
    {
        var inMs = new List<double>();
        var outMs = new List<double>();
        for (int round = 0; round < 10; round++)
        {
            using var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false, Gravity = JVector.Zero };
            // Placed as the level's fruits are, on a grid, so the tree holds as many neighbours.
            JVector At(int i) => new(-7f + (i % 15), 0.5f, -12f + (i / 15));
            var made = new List<JRigidBody>(statics + bodies);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < statics; i++)
            {
                JRigidBody body = world.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Position = At(i);
                var shape = new TransformedShape(new SphereShape(1f), JVector.Zero, JMatrix.CreateScale(0.4f, 0.4f, 0.4f));
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                JitterInternals.Freeze(world, shape);
                made.Add(body);
            }
            for (int i = 0; i < bodies; i++)
            {
                JRigidBody body = world.CreateRigidBody();
                body.Position = At(i / 2) + new JVector(0.1f * (i % 2), 0f, 0f);
                for (int k = 0; k < Math.Max(1, bodyShapes / Math.Max(1, bodies)); k++)
                {
                    body.AddShape(new TransformedShape(new BoxShape(1f), JVector.Zero, JMatrix.CreateScale(0.2f, 0.2f, 0.2f)), MassInertiaUpdateMode.Preserve);
                }
                body.SetMassInertia(1f);
                JitterInternals.Sleep(world, body);
                made.Add(body);
            }
            inMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            foreach (JRigidBody body in made)
            {
                for (int k = body.Shapes.Count - 1; k >= 0; k--)
                {
                    body.RemoveShape(body.Shapes[k], MassInertiaUpdateMode.Preserve);
                }
                world.Remove(body);
            }
            outMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            JitSettle.Pause();
        }
        // The first rounds compile; the median of the last four.
        static double Median(List<double> ms) => ms.Skip(ms.Count - 4).Order().ElementAt(2);
        return new JitterFloor(statics, bodies, bodyShapes, Median(inMs), Median(outMs));
    }

    // Adds apple copies (five objects each) under the level's root until the scene holds about that many.
    private static int GrowArcadeLevel(string path, int objects)
    {
        string text = File.ReadAllText(path);
        JsonNode scene = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        JsonArray roots = scene["objects"]!.AsArray();
        JsonObject level = roots[0]!.AsObject();
        JsonArray children = level["children"]?.AsArray() ?? new JsonArray();
        level["children"] = children;
        int count = Count(roots);
        for (int i = 0; count + 5 <= objects; i++, count += 5)
        {
            float x = -7f + (i % 15), z = -12f + (i / 15);
            children.Add((JsonNode)new JsonObject
            {
                ["name"] = string.Create(CultureInfo.InvariantCulture, $"Bench.Fruit{i + 1}"),
                ["template"] = "templates/apple.json",
                ["position"] = new JsonArray(x, -5, z),
            });
        }
        File.WriteAllText(path, scene.ToJsonString());
        return count;
    }

    private static int Count(JsonArray objects)
    {
        int n = 0;
        foreach (JsonNode? o in objects)
        {
            n++;
            if (o?["children"] is JsonArray children)
            {
                n += Count(children);
            }
        }
        return n;
    }
}
