/*
 * Plays a level with its own solution up to a chosen moment, abandons it through the pause menu
 * and checks that nothing of the attempt survives. The named moment picks how far PlayDriver runs,
 * and the route picks the restart button or the level select. The level is then inspected twice,
 * at once and 1.5 seconds later, so that leftovers still running have time to show. At the end the
 * same solution is queued again and must bring up the success screen.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Headless;

/// <summary>A restart from the pause menu, at the awkward moments, leaves the level as a first attempt finds it: it can be won by its solution.</summary>
[Collection(SimCollection.Name)]
public sealed class RestartTests
{
    [Theory]
    [InlineData("just after a slice", 1, "Restart level")]
    [InlineData("just after a slice", 1, "Levels")]
    [InlineData("mid-flight", 1, "Restart level")]
    [InlineData("mid-flight", 1, "Levels")]
    [InlineData("during the wipe", 1, "Restart level")]
    [InlineData("during the success screen's wait", 0, "Restart level")]
    public void A_restart_from_the_pause_menu_leaves_a_level_that_its_solution_wins(string moment, int levelIndex, string route)
    {
        using var play = new PlayDriver();
        play.Frames(2);
        play.Levels.currentLevel = levelIndex;
        play.Click("PlayButton");
        play.Frames(5);
        // Frame of the first pickup, with -1 for none yet; later pickups leave it as it is.
        // PlayDriver counts a frame after stepping it, so this is the index of the frame in which
        // the fruit was taken.
        int pickedAt = -1;
        void Picked(PickUpType type, Vector3 at) => pickedAt = pickedAt < 0 ? play.Frame : pickedAt;
        PickableObject.OnPickUp += Picked;
        try
        {
            // This only queues the input, counted from the current frame; nothing of the stroke
            // happens until the branches below run frames. The returned count takes the run
            // through the release, so release + 15 is a quarter of a second after it.
            int release = play.QueueSolution();
            switch (moment)
            {
                case "just after a slice":
                    // The frame cap ends the wait if no fruit is ever taken, and the assertion
                    // after the loop then reports it.
                    while (pickedAt < 0 && play.Frame < 2000)
                    {
                        play.Frames();
                    }
                    Assert.True(pickedAt >= 0, "the solution takes its first fruit");
                    // Three frames: 0.05 s, while the fruit is still slicing.
                    play.Frames(3);
                    break;
                case "mid-flight":
                    play.Frames(release + 15);
                    Assert.True(play.Flyer.PathIndex > 0 && !play.Manager.LevelEnded, "the flyer is on its way");
                    break;
                case "during the wipe":
                    play.Frames(release + 2);
                    // The loss is called for directly, so the wipe comes up without a flight that
                    // has to fail.
                    play.Manager.GameOver(false);
                    play.Seconds(0.8f);
                    Assert.True(play.Runtime.Find("RestartWipe")!.GetComponent<Canvas>()!.enabled, "the wipe runs");
                    break;
                default:
                    while (!play.Manager.LevelEnded && play.Frame < 2000)
                    {
                        play.Frames();
                    }
                    Assert.True(play.Manager.LastWinStars > 0, "the solution wins");
                    // Half a second into the wait after the win, before the success screen is up;
                    // the restart must cancel that screen.
                    play.Seconds(0.5f);
                    break;
            }
            // Taken before the restart because the first start is already among the reports;
            // exactly one more may follow.
            int started = Started(play);
            play.Key("escape");
            if (route == "Levels")
            {
                // The level select, then the same level's tile (started as its click starts it; the test
                // skipped the levels before it, so it is played as an open one).
                play.Click("PauseLevelsButton");
                Assert.True(play.Runtime.Find("LevelSelectScreen")!.GetComponent<Canvas>()!.enabled, "the level select shows");
                play.Menus.PlayLevel(levelIndex, evenLocked: true);
                // PlayLevel is a direct call, so a frame is run here; Click runs its own two.
                play.Frames();
            }
            else
            {
                play.Click("RestartLevelButton");
            }
            // A won run leaves currentLevel on the next level, so a restart after the win must
            // still come back to the one that was played.
            Assert.Equal(levelIndex, play.Levels.currentLevel);
            play.AssertFruitsWhole($"{moment}, at the restart");
            Assert.Equal(play.Level.PlayerStartPos, play.Flyer.Transform.Position);

            // Nothing of the abandoned attempt carries on: no slicing, no snake, no end sequence.
            TrailRenderer snake = play.Runtime.Find("TrailSnake")!.GetComponent<TrailRenderer>()!;
            // Read after the restart: the snake may stand anywhere, but it must not move from
            // here.
            Vector3 snakeAt = snake.Transform.Position;
            play.Seconds(1.5f);
            play.AssertFruitsWhole($"{moment}, 1.5 s after the restart");
            Assert.False(snake.emitting, "the trail snake still runs");
            Assert.Equal(snakeAt, snake.Transform.Position);
            Assert.False(play.Runtime.Find("SuccessScreen")!.GetComponent<Canvas>()!.enabled, "the success screen came up");
            Assert.Equal(started + 1, Started(play));
            Assert.Equal(play.Level.PlayerStartPos, play.Flyer.Transform.Position);

            play.QueueSolution();
            for (int i = 0; i < 1500 && !play.Manager.LevelEnded; i++)
            {
                play.Frames();
            }
            // LevelEnded comes before the success screen, so the wait is needed before the screen
            // can prove the win.
            play.Seconds(1.2f);
            Assert.True(play.Runtime.Find("SuccessScreen")!.GetComponent<Canvas>()!.enabled, $"the level is not won after a restart {moment}");
        }
        finally
        {
            // The event is static and outlives this driver; a handler left on it would be called
            // by later tests' pickups.
            PickableObject.OnPickUp -= Picked;
        }
    }

    private static int Started(PlayDriver play) => play.Runtime.Services.Analytics.Reports.Count(r => r.Report == "level-started");
}
