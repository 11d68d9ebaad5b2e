using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Cli;

/// <summary>
/// Scene loading at scale: a generated scene of many copies of a fruit template, read, built and started
/// in a runtime, timed and its memory measured. The scene lives in a temporary copy of the content folder.
/// </summary>
public static class LoadBench
{
    /// <summary>What one load cost: seconds to read and check, to build, to bring to life and start, to unload; bytes allocated and held.</summary>
    public sealed record LoadFigures(int Copies, int Objects, long SceneBytes, double ParseS, double BuildS, double StartS, double UnloadS, long AllocatedBytes, long HeldBytes)
    {
        public double TotalS => ParseS + BuildS + StartS;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Copies,7:N0} copies ({Objects:N0} objects, scene file {SceneBytes / 1048576.0:F1} MiB): {TotalS:F2} s (read {ParseS:F2} s, build {BuildS:F2} s, start {StartS:F2} s), unloaded in {UnloadS:F2} s; allocated {AllocatedBytes / 1048576.0:F0} MiB, held after the load {HeldBytes / 1048576.0:F0} MiB");
    }

    /// <summary>Loads a scene of <paramref name="copies"/> copies of the apple template and measures it.</summary>
    public static LoadFigures Measure(string contentRoot, int copies)
    {
        string top = Path.Combine(Path.GetTempPath(), "skyslice-bench", string.Create(CultureInfo.InvariantCulture, $"load-{copies}-{Environment.ProcessId}"));
        string root = Path.Combine(top, "content");
        try
        {
            if (Directory.Exists(top))
            {
                Directory.Delete(top, recursive: true);
            }
            ContentLibrary.CopyFolder(contentRoot, root);
            string scenePath = Path.Combine(root, "scenes", "crowd.scene.json");
            WriteScene(scenePath, copies);
            long sceneBytes = new FileInfo(scenePath).Length;

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long heldBefore = GC.GetTotalMemory(forceFullCollection: true);
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var library = new ContentLibrary(root, GameBoot.ComponentTypes);
            using var runtime = new GameRuntime(GameServices.ForTests());
            long t0 = Stopwatch.GetTimestamp();
            ParsedScene? parsed = library.ParseScene("scenes/crowd.scene.json");
            long t1 = Stopwatch.GetTimestamp();
            Scene scene = library.Instantiate(parsed, -1);
            long t2 = Stopwatch.GetTimestamp();
            parsed = null; // the game drops the read scene once it is built
            runtime.AddScene(scene);
            runtime.Step(1f / 60f);
            long t3 = Stopwatch.GetTimestamp();
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            long held = GC.GetTotalMemory(forceFullCollection: true) - heldBefore;
            int objects = scene.ObjectCount;
            long t4 = Stopwatch.GetTimestamp();
            runtime.RemoveScene(scene);
            runtime.Step(1f / 60f);
            long t5 = Stopwatch.GetTimestamp();
            return new LoadFigures(copies, objects, sceneBytes, Seconds(t0, t1), Seconds(t1, t2), Seconds(t2, t3), Seconds(t4, t5), allocated, held);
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

    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    // One root holding every copy, a metre apart on a square grid, written compactly: 100,000 copies fit
    // the content's 8 MiB limit on a scene file.
    private static void WriteScene(string path, int copies)
    {
        var sb = new StringBuilder(copies * 80 + 100);
        sb.Append("{\"objects\":[{\"name\":\"Crowd\",\"children\":[\n");
        int side = (int)MathF.Ceiling(MathF.Sqrt(copies));
        for (int i = 0; i < copies; i++)
        {
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":\"F{i + 1}\",\"template\":\"templates/apple.json\",\"position\":[{i % side - side / 2},0.6,{i / side - side / 2}]}}{(i + 1 < copies ? ",\n" : "\n")}");
        }
        sb.Append("]}]}\n");
        File.WriteAllText(path, sb.ToString());
    }
}
