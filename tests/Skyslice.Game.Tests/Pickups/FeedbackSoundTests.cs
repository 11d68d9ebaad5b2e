using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Pickups;

/// <summary>The sounds that answer a touch (balloon pop, checkpoint chime, a fruit's slice) and a screen coming up (the fanfare).</summary>
public sealed class FeedbackSoundTests
{
    private static readonly Vector3 Far = new(40f, 1f, 40f);

    private static AudioSource Speaker(GameTestScene s, string clip) =>
        s.Object(clip).With(new AudioSource { clip = new SoundClip { Path = clip, Samples = new float[10] } });

    [Fact]
    public void A_balloon_pops_audibly_on_the_entry_that_makes_it_vanish_and_only_then()
    {
        using var s = new GameTestScene();
        SceneObject balloon = s.Object("Balloon", new Vector3(2f, 1f, 2f));
        balloon.With(new SphereCollider { isTrigger = true, radius = 0.5f });
        // Listed first: the balloon switches itself off on the same entry.
        balloon.With(new TouchSound { sound = Speaker(s, "sounds/pop") });
        balloon.With(new DetectSmallBallon());
        SphereCollider mover = s.Mover("Mover", Far);
        s.Step();

        s.Touch(mover, new Vector3(2f, 1f, 2f));
        // Still within the 0.5 radius, only 0.2 from the centre: a balloon that had stayed active
        // could be entered again and log a second pop.
        s.Touch(mover, new Vector3(2f, 1f, 2.2f));

        Assert.False(balloon.ActiveSelf);
        Assert.Equal(["sounds/pop"], s.Runtime.Audio.Played.Select(p => p.Clip));
    }

    [Fact]
    public void Fruits_quiet_on_a_wrong_entry_add_no_listener_each_to_the_loss_channel()
    {
        // The loss channel copies its list on every change: a listener per fruit made a scene of n fruits
        // cost n² to load and unload (100,000 copies took 35 s to start and a minute to go).
        var channel = (Skyslice.Platform.Events.EventChannel<LevelFailure>)typeof(PlayManager)
            .GetField("LevelFailedChannel", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        using var s = new GameTestScene();
        AudioSource tone = Speaker(s, "sounds/apple");
        int before = channel.Count;
        for (int i = 0; i < 50; i++)
        {
            s.Object("Fruit" + i, new Vector3(i, 1f, 0f)).With(new TouchSound { sound = tone, quietOnWrongFruit = true });
        }
        s.Step(2);

        // Other tests' games may come and go on the channel meanwhile, but not fifty of them.
        Assert.True(channel.Count - before < 50, $"{channel.Count - before} listeners more for 50 fruits");
    }

    [Fact]
    public void The_fanfare_plays_each_time_the_screen_comes_up_and_never_while_it_stays()
    {
        using var s = new GameTestScene();
        Canvas screen = s.Object("SuccessScreen").With(new Canvas());
        screen.enabled = false;
        s.Object("Fanfare").With(new ScreenSound { screen = screen, sound = Speaker(s, "sounds/fanfare") });
        s.Step(3);
        screen.enabled = true;
        s.Step(3);
        screen.enabled = false;
        s.Step();
        screen.enabled = true;
        s.Step(2);

        // Two switches from off to on give two plays; a sound for each frame shown would give 3 +
        // 2 = 5.
        Assert.Equal(2, s.Runtime.Audio.Played.Count(p => p.Clip == "sounds/fanfare"));
    }
}
