using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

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
    public sealed record BackgroundLoadFigures(int Objects, int Frames, double MedianUs, double LongestUs, string Longest, int LoadedFrame)
    {
        public double Ratio => LongestUs / MedianUs;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Objects:N0} objects: {Frames} frames, median {MedianUs:F1} µs, longest {LongestUs / 1000:F2} ms, ×{Ratio:F0} the median (longest frames: {Longest}; the old level goes at frame 0, the new one was in at frame {LoadedFrame})");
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
            ContentLibrary.CopyFolder(contentRoot, root);
            int made = GrowArcadeLevel(Path.Combine(root, "scenes", "arcade-level-1.scene.json"), objects);
            using GameSession session = GameBoot.Start(new BootOptions { Scene = "arcade", ContentRoot = root, DataDir = data, LogToStderr = false });
            GameRuntime runtime = session.Runtime;
            var loader = runtime.FindAny<Game.Flow.SceneLoaderControler>() ?? throw new InvalidOperationException("The arcade has no level loader.");
            // The first load runs while everything is compiled for the first time; the measured one is the
            // reload that a player's Retry starts once the arcade has settled.
            for (int frame = 0; frame < 600 && (runtime.Scenes.Count < 2 || runtime.SceneManager.PendingCount > 0); frame++)
            {
                runtime.Step(1f / 60f);
                Thread.Sleep(1);
            }
            runtime.AdvanceFrames(60);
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
            double[] sorted = us.Order().ToArray();
            string longest = string.Join(", ", us.Select(static (t, i) => (t, i)).OrderByDescending(static p => p.t).Take(3)
                .Select(static p => string.Create(CultureInfo.InvariantCulture, $"frame {p.i} {p.t / 1000:F2} ms")));
            return new BackgroundLoadFigures(made, us.Count, sorted[sorted.Length / 2], sorted[^1], longest, loadedAt);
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
