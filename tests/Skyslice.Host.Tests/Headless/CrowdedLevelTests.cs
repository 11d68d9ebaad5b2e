using System.Text.Json;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Tests.Headless;

/// <summary>Level 1 with a thousand more fruits and two hundred rocks beside its path: the crowd the benchmark measures.</summary>
[Collection(SimCollection.Name)]
public sealed class CrowdedLevelTests
{
    [Fact]
    public void The_solution_still_wins_and_only_its_fruit_is_sliced_and_falls_apart()
    {
        string root = BenchCommand.WriteCrowdedContent(SimHarness.ContentRoot, fruits: 1000, obstacles: 200);
        try
        {
            using var output = new MemoryStream();
            SimRunner.Run(new SimOptions
            {
                Boot = new BootOptions { Scene = "main", ContentRoot = root, DataDir = Path.Combine(Path.GetDirectoryName(root)!, "data") },
                ScriptPath = Path.Combine(root, "levels", "level-01.solution.json"),
                Dump = ["Level01.Apple1.Piece1", "Level01.Crowd.Fruit1.Piece1", "SuccessScreen"],
            }, output);
            using JsonDocument doc = JsonDocument.Parse(output.ToArray());
            Assert.Empty(SimHarness.Errors(doc));
            JsonElement pickup = Assert.Single(doc.RootElement.GetProperty("raises").EnumerateArray(), r => r.GetProperty("channel").GetString() == "OnPickUp");
            Assert.Contains("Apple", pickup.GetProperty("args").ToString(), StringComparison.Ordinal);
            JsonElement objects = doc.RootElement.GetProperty("objects");
            Assert.True(objects.GetProperty("SuccessScreen").GetProperty("components").GetProperty("Canvas").GetProperty("enabled").GetBoolean());
            // Pieces rest without gravity until their fruit is sliced; the sliced one must have been woken, fallen
            // onto the board and been pushed away from the apple (at x = 0; the piece starts 0.24 beside it). A half's
            // origin lies on its cut face, which comes to rest facing up, so it ends a half's depth above the board.
            double Height(string name) => objects.GetProperty(name).GetProperty("position")[1].GetDouble();
            double Aside(string name) => Math.Abs(objects.GetProperty(name).GetProperty("position")[0].GetDouble());
            Assert.True(Height("Level01.Apple1.Piece1") < 0.59, $"the sliced apple's piece is at height {Height("Level01.Apple1.Piece1")}");
            Assert.True(Aside("Level01.Apple1.Piece1") > 0.5, $"the sliced apple's piece is only {Aside("Level01.Apple1.Piece1")} beside the apple");
            Assert.Equal(0.6, Height("Level01.Crowd.Fruit1.Piece1"), 3);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }
}
