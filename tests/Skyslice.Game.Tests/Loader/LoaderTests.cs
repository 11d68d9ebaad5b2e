/*
 * Steps SceneLoaderControler frame by frame against three level scenes made in code and reads the
 * outcome from the timed events that LevelSceneSource records. Source and runtime are tied both
 * ways: the runtime loads from the source, and the source reads the runtime's clock and loaded
 * scenes. A test makes its loader with Loader, usually waits with StepUntilLoaded, then calls the
 * loader and waits again. xUnit builds a new instance for each case, so events and log start
 * empty.
 */
using System.Globalization;
using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Loader;

public sealed class LoaderTests : IDisposable
{
    private readonly GameTestScene _game = new();
    private readonly LevelSceneSource _levels = new(levels: 3);
    private readonly PathCreator _drawer;

    public LoaderTests()
    {
        // Without the runtime the source would stamp each event with time 0 and report no loaded
        // scenes, and StepUntilLoaded could only end in failure.
        _levels.Runtime = _game.Runtime;
        _game.Runtime.SceneManager.Source = _levels;
        _drawer = _game.Drawer();
    }

    public void Dispose() => _game.Dispose();

    private SceneLoaderControler Loader(int levelNum, bool editor)
    {
        // Set before the loader is attached, so that the flag already holds when the loader first
        // runs.
        _game.Runtime.Services.IsEditor = editor;
        return _game.Object("LevelLoader").With(new SceneLoaderControler { PathCreatorRef = _drawer, LevelNum = levelNum });
    }

    /// <summary>Frames until the level scene is in and the sequence that waited for it has gone on.</summary>
    private void StepUntilLoaded(int buildIndex)
    {
        // The condition is tested before the first step, so a copy that is still loaded ends the
        // wait at once. When the same level is reloaded, step until the old copy is gone before
        // calling this.
        for (int frame = 0; !_levels.Loaded().Contains(buildIndex); frame++)
        {
            Assert.True(frame < 2000, $"Level scene {buildIndex} never loaded.");
            if (_game.Runtime.SceneManager.PendingCount > 0)
            {
                // The scene is parsed on a worker thread; give it the processor.
                Thread.Sleep(1);
            }
            _game.Step();
        }
        _game.Step();
    }

    /// <summary>
    /// Cuts the time off, so "0.02 request 2" becomes "request 2" and order can be compared without
    /// timing.
    /// </summary>
    private string[] Happenings() => [.. _levels.Events.Select(e => e[(e.IndexOf(' ') + 1)..])];

    /// <summary>
    /// The space before the happening keeps "loaded 2" from matching "unloaded 2". Single throws if
    /// the event occurred twice, so clear Events before repeating a load.
    /// </summary>
    private double TimeOf(string happening) =>
        double.Parse(_levels.Events.Single(e => e.EndsWith(" " + happening, StringComparison.Ordinal)).Split(' ')[0], CultureInfo.InvariantCulture);

    private string[] LogLines() => [.. _game.Runtime.Services.Log.Entries.Select(e => e.Text)];

    /// <summary>
    /// Frames last 0.02 s, so a wait of 0.25 s needs 13 of them (12 give only 0.24). Counted from
    /// the first frame at 0.02, the editor's request falls at 0.02 + 0.26 = 0.28.
    /// </summary>
    [Theory]
    [InlineData(false, "0.02 request 2", false)]
    [InlineData(true, "0.28 request 2", true)]
    public void The_first_frame_loads_LevelNum_at_once_on_a_device_and_a_quarter_second_later_inside_the_editor_unloading_nothing(
        bool editor, string firstEvent, bool drawerReset)
    {
        SceneLoaderControler loader = Loader(levelNum: 2, editor);
        // Switched off first, so that finding it on afterwards can only come from the loader's
        // reset.
        _drawer.enabled = false;

        StepUntilLoaded(2);

        Assert.Equal(firstEvent, _levels.Events[0]);
        Assert.Equal(["request 2", "loaded 2"], Happenings());
        Assert.Equal([2], _levels.Loaded());
        Assert.Equal((2, false, drawerReset), (loader.currentLevelLoaded, loader.inProgress, _drawer.enabled));
        Assert.Empty(LogLines());
    }

    [Fact]
    public void ReloadLevel_resets_the_drawer_unloads_the_level_waits_a_quarter_second_with_none_present_and_ignores_a_second_call()
    {
        SceneLoaderControler loader = Loader(levelNum: 2, editor: false);
        StepUntilLoaded(2);
        // Drops the events of the first load; TimeOf accepts just one "request 2" and one "loaded
        // 2".
        _levels.Events.Clear();
        _drawer.enabled = false;

        loader.ReloadLevel();
        Assert.Equal((true, true), (_drawer.enabled, loader.inProgress));
        _game.Step();
        Assert.Empty(_levels.Loaded());
        // Off again, because an accepted second call would switch the drawer back on; the last
        // assertion finds it still off.
        _drawer.enabled = false;
        loader.ReloadLevel();
        StepUntilLoaded(2);

        Assert.Equal(["unloaded 2", "request 2", "loaded 2"], Happenings());
        Assert.Equal(0.28, TimeOf("request 2") - TimeOf("unloaded 2"), 1e-6);
        // Only a lower bound, since parsing on a worker thread makes the moment of loading vary.
        Assert.True(TimeOf("loaded 2") - TimeOf("unloaded 2") >= 0.25);
        Assert.Equal((2, false, false), (loader.currentLevelLoaded, loader.inProgress, _drawer.enabled));
        Assert.Empty(LogLines());
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(7, 1)]
    public void NextLevelLoad_steps_to_the_next_level_scene_and_from_the_last_or_outside_the_list_back_to_index_1(int levelNum, int next)
    {
        // A number outside 1 to 3 has no scene to start from, so level 1 is loaded and LevelNum is
        // overwritten afterwards. For 7, first and next are both 1, which is the case that needs
        // the extra step below.
        int first = levelNum is >= 1 and <= 3 ? levelNum : 1;
        SceneLoaderControler loader = Loader(first, editor: false);
        StepUntilLoaded(first);
        loader.LevelNum = levelNum;

        loader.NextLevelLoad();
        if (next == first)
        {
            // The old copy goes in this frame, so the wait below sees the new one.
            _game.Step();
        }
        StepUntilLoaded(next);

        Assert.Equal((next, next), (loader.LevelNum, loader.currentLevelLoaded));
        Assert.Equal([next], _levels.Loaded());
        Assert.False(loader.inProgress);
    }

    /// <summary>
    /// Each load starts from where the one before it ends. From level 2, "reload, next" goes 2, 3;
    /// "next, next" goes 3 and wraps to 1.
    /// </summary>
    [Theory]
    [InlineData("reload, next", 1, false, 3)]
    [InlineData("reload, next", 0, false, 3)]
    [InlineData("next, next", 0, false, 1)]
    [InlineData("next, reload", 2, false, 3)]
    [InlineData("next", 0, true, 3)]
    public void Loads_asked_for_while_one_runs_wait_their_turn_and_end_with_one_level_scene(string presses, int framesBetween, bool editor, int last)
    {
        SceneLoaderControler loader = Loader(levelNum: 2, editor);
        // Keeps the worker thread's speed from deciding how many frames a load takes, so the fixed
        // 120 frames below can replace polling.
        _game.Runtime.SceneManager.WaitForParsing = true;
        if (!editor)
        {
            StepUntilLoaded(2);
        }
        else
        {
            // The editor's first load is a sequence of its own; the press comes while it runs.
            _game.Step();
        }

        foreach (string press in presses.Split(", "))
        {
            if (press == "reload")
            {
                loader.ReloadLevel();
            }
            else
            {
                loader.NextLevelLoad();
            }
            _game.Step(framesBetween);
        }
        _game.Step(120);

        Assert.Equal([last], _levels.Loaded());
        Assert.Equal((last, false), (loader.currentLevelLoaded, loader.inProgress));
        Assert.DoesNotContain(_game.Runtime.Services.Log.Entries, e => e.Level >= LogLevel.Warning);
        string[] happened = Happenings();
        // "unloaded" does not start with "loaded", so the two counts stay apart; their difference
        // is the number of level scenes left.
        int loaded = happened.Count(h => h.StartsWith("loaded", StringComparison.Ordinal));
        int unloaded = happened.Count(h => h.StartsWith("unloaded", StringComparison.Ordinal));
        Assert.True(loaded - unloaded == 1, $"Each load but the last was unloaded again: {string.Join(", ", happened)}.");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_build_index_that_names_no_scene_logs_one_line_and_loads_nothing(bool editor)
    {
        SceneLoaderControler loader = Loader(levelNum: 9, editor);

        // Thirty frames are 0.6 s, past the editor's quarter-second wait. StepUntilLoaded is no
        // use here because no scene ever arrives.
        _game.Step(30);

        LogEntry line = Assert.Single(_game.Runtime.Services.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("9", line.Text);
        Assert.Equal(["request 9"], Happenings());
        Assert.Empty(_levels.Loaded());
        Assert.False(loader.inProgress);
    }
}
