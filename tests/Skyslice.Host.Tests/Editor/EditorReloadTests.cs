/*
 * Checks that an editor reload brings the player back to where they were: the level in play, the
 * start screen or the arcade's current scene. Each test boots a game through Start, advances it
 * until the state under test is reached, calls SceneReloader.Reload directly and advances again
 * before looking. Live objects are looked up afresh after the reload, because the scene they
 * belonged to may be gone. The last test covers the level numbers that LevelStart refuses.
 */
using Skyslice.Game.Flow;
using Skyslice.Host.Boot;
using Skyslice.Host.Editor;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Scenes;
using GameMenus = Skyslice.Game.Menus.Menus;

namespace Skyslice.Host.Tests.Editor;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these sessions do not overlap
/// others in the same collection.
/// </summary>
[Collection(SimCollection.Name)]
public sealed class EditorReloadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a data folder of
    /// its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "skyslice-tests", "editor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a test may end before one was
        // made.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private GameSession Start(string scene)
    {
        GameSession session = GameBoot.Start(new BootOptions
        {
            Scene = scene,
            ContentRoot = SimHarness.ContentRoot,
            DataDir = _data,
            Editor = true,
            LogToStderr = false,
        });
        session.Runtime.SceneManager.WaitForParsing = true;
        return session;
    }

    /// <summary>
    /// Searches on each call, so after a reload it gives the manager that is live then, not the one
    /// from before.
    /// </summary>
    private static PlayManager Flow(GameRuntime runtime) => runtime.FindLive<PlayManager>()!;

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(10)]
    public void Run_at_a_level_then_reload_starts_that_level_again_not_the_start_screen(int level)
    {
        using GameSession session = Start("main");
        // The cases count levels from 1, LevelStart from 0: level 3 is index 2.
        LevelStart.Start(session.Runtime, level - 1);
        session.Runtime.AdvanceFrames(20);
        AssertInPlay(session.Runtime);
        var reloader = new SceneReloader(session, interval: 0);

        // The reloader's own Problem is the failure message, so a refused reload shows its reason
        // in the test output.
        Assert.True(reloader.Reload(), reloader.Problem);
        session.Runtime.AdvanceFrames(2);

        PlayManager flow = Flow(session.Runtime);
        LevelsCtrl levels = flow.levelsCtrl!;
        Assert.Equal(level - 1, levels.currentLevel);
        Assert.False(flow.StartCanvas!.enabled, "The start screen stays hidden after the reload.");
        // Pairs each level with its index and keeps the active ones. For level 3 the list must be
        // exactly [2], so a second level left active fails as well as a wrong one.
        Assert.Equal([level - 1], levels.Levels.Select((l, i) => (l, i)).Where(p => p.l.Object.ActiveSelf).Select(p => p.i));
        Assert.Single(session.Runtime.Scenes);
        AssertInPlay(session.Runtime);
    }

    // The menus see the level as played: no screen over it takes the pointer, and Esc would pause it.
    private static void AssertInPlay(GameRuntime runtime)
    {
        GameMenus menus = runtime.FindLive<GameMenus>()!;
        Assert.True(menus.InPlay, "The menus see the level as played.");
        Assert.Null(runtime.Ui.ModalCanvas());
    }

    [Fact]
    public void Reload_on_the_start_screen_stays_on_the_start_screen()
    {
        using GameSession session = Start("main");
        session.Runtime.AdvanceFrames(5);
        var reloader = new SceneReloader(session, interval: 0);

        Assert.True(reloader.Reload(), reloader.Problem);
        session.Runtime.AdvanceFrames(2);

        Assert.True(Flow(session.Runtime).StartCanvas!.enabled);
    }

    [Fact]
    public void Reload_in_the_arcade_keeps_its_level_scene_and_never_doubles_it()
    {
        using GameSession session = Start("arcade");
        session.Runtime.AdvanceSeconds(1);
        session.Runtime.FindLive<SceneLoaderControler>()!.NextLevelLoad();
        session.Runtime.AdvanceSeconds(1);
        var reloader = new SceneReloader(session, interval: 0);
        // One NextLevelLoad has brought the arcade to the scene with build index 2. This fixes the
        // starting state that the reloads have to keep.
        Assert.Equal([2], session.Runtime.Scenes.Where(s => s.BuildIndex > 0).Select(s => s.BuildIndex));

        Assert.True(reloader.Reload(), reloader.Problem);
        // The second reload is deliberate: if a reload added a scene without removing the old one,
        // the list below would hold 2 more than once.
        Assert.True(reloader.Reload(), reloader.Problem);
        session.Runtime.AdvanceSeconds(1);

        Assert.Equal([2], session.Runtime.Scenes.Where(s => s.BuildIndex > 0).Select(s => s.BuildIndex));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_level_outside_the_catalogue_is_refused_with_the_levels_there_are(int pastTheLast)
    {
        using GameSession session = Start("main");
        int count = session.Runtime.FindAny<Skyslice.Game.Flow.LevelsCtrl>()!.Levels.Length;
        // Level 0, or the one after the last.
        int level = pastTheLast * (count + 1);

        // The index passed is -1 or count, the nearest values outside 0 to count - 1, while the
        // message counts from 1.
        var ex = Assert.Throws<BootException>(() => LevelStart.Start(session.Runtime, level - 1));

        Assert.Equal("--level " + level + ": the game has levels 1 to " + count + ".", Assert.Single(ex.Lines));
        Assert.Equal(1, ex.ExitCode);
    }
}
