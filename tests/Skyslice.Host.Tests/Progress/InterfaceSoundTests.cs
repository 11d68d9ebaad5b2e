using Skyslice.Platform.Audio;

namespace Skyslice.Host.Tests.Progress;

/// <summary>The interface's sounds in the shipped game, pressed where the player presses: clicks, the sound switch, an empty Hint.</summary>
public sealed class InterfaceSoundTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private static List<PlayedSound> Since(ProgressGame game, int count) => game.Runtime.Audio.Played.Skip(count).ToList();

    [Fact]
    public void Turning_the_sound_off_is_silent_and_turning_it_on_confirms_with_a_click()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.Press("SettingsButton");
        game.Frames();

        int before = game.Runtime.Audio.Played.Count;
        game.Press("SoundSetting");
        Assert.True(game.Runtime.Audio.Muted);
        // The off press's click would be cut by the mute at once: none is sent.
        Assert.DoesNotContain(Since(game, before), p => p.Clip.EndsWith("click.json", StringComparison.Ordinal) && !p.Muted);

        before = game.Runtime.Audio.Played.Count;
        game.Press("SoundSetting");
        Assert.False(game.Runtime.Audio.Muted);
        PlayedSound click = Assert.Single(Since(game, before), p => p.Clip == "assets/sounds/click.json");
        Assert.False(click.Muted);

        // The window's M key mutes and unmutes outside the panel: the sound coming back clicks too.
        game.Runtime.Audio.Muted = true;
        game.Frames();
        before = game.Runtime.Audio.Played.Count;
        game.Runtime.Audio.Muted = false;
        game.Frames();
        Assert.Equal(["assets/sounds/click.json"], Since(game, before).Select(p => p.Clip));
    }

    [Fact]
    public void Hint_with_none_left_answers_with_its_dull_click_in_place_of_the_usual_one()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.Press("PlayButton");
        game.Frames(30);
        game.Hints.Value = 1;

        int before = game.Runtime.Audio.Played.Count;
        game.Press("HintButton");
        Assert.Equal(0, game.Hints.Value);
        Assert.Equal(["assets/sounds/click.json"], Since(game, before).Select(p => p.Clip));

        before = game.Runtime.Audio.Played.Count;
        game.Press("HintButton");
        Assert.Equal(["assets/sounds/hint-empty.json"], Since(game, before).Select(p => p.Clip));
    }
}
