using Skyslice.Host.Boot;
using Skyslice.Host.Tests.Headless;

namespace Skyslice.Host.Tests.Progress;

/// <summary>What a player must know is kept as a note for the window, not only written to the log.</summary>
[Collection(SimCollection.Name)]
public sealed class PlayerNoteTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("skyslice-notes-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_second_game_on_a_held_data_folder_tells_the_player_its_progress_is_not_saved()
    {
        using GameSession first = GameBoot.Start(new BootOptions { Scene = "main", DataDir = _data, LogToStderr = false });
        using GameSession second = GameBoot.Start(new BootOptions { Scene = "main", DataDir = _data, LogToStderr = false });

        Assert.Equal(0, first.Log.LastNote.Count);
        Assert.Equal("Progress cannot be saved: another Skyslice holds the data folder", second.Log.LastNote.Text);
        Assert.Contains(second.Log.Entries, e => e.Level == Skyslice.Platform.Services.LogLevel.Warning && e.Text!.Contains("Another Skyslice is running", StringComparison.Ordinal));
    }

    [Fact]
    public void A_values_file_that_cannot_be_written_tells_the_player()
    {
        using (var game = new ProgressGame(_data))
        {
            game.Frames();
            // The file's place taken by a folder: the atomic write's rename fails as on a broken disk.
            string values = Path.Combine(_data, "values.json");
            File.Delete(values);
            Directory.CreateDirectory(values);
            game.WinCurrentLevel();
            (game.Runtime.Services.Store as Skyslice.Platform.Services.FileKeyValueStore)?.Flush();
            Assert.StartsWith("Progress cannot be saved", game.Log.LastNote.Text, StringComparison.Ordinal);
        }
    }
}
