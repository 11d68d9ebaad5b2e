/*
 * Checks how subscribing, unsubscribing and raising interact on the static GameReset event. The
 * constructor builds a trigger obstacle and a distant mover, and Raise brings the two together so
 * that the event fires through real physics. Receivers write their names into one shared list,
 * whose order is the order of the calls. The event is static and outlives each test's scene, so
 * every test removes its receivers in a finally block.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Physics;

namespace Skyslice.Game.Tests.Flow;

/// <summary>The channel mechanism, seen through the obstacle channel: the one every obstacle raises on an entry.</summary>
public class GameChannelTests : IDisposable
{
    private static readonly Vector3 Rock = new(5f, 1f, 5f);

    private readonly GameTestScene _s = new();
    private readonly SphereCollider _mover;
    private readonly List<string> _calls = new();

    public GameChannelTests()
    {
        var obstacle = _s.Object("Rock", Rock);
        obstacle.With(new BoxCollider { isTrigger = true });
        obstacle.AddComponent<DetectObstacle>();
        // The mover starts far from the rock, so that the first touch is an entry and not an
        // overlap already present.
        _mover = _s.Mover("Mover", new Vector3(30f, 1f, 30f));
        _s.Step();
    }

    /// <summary>
    /// Two receivers share the same method but are different targets, which is what lets the tests
    /// tell delegate equality by target from equality by method.
    /// </summary>
    private sealed class Receiver(string name, List<string> calls)
    {
        /// <summary>
        /// Runs inside the raise, after the name is noted, so a test can change the subscriptions
        /// while the event is being delivered.
        /// </summary>
        public Action? During { get; set; }

        public void Hear(Vector3 position)
        {
            calls.Add(name);
            During?.Invoke();
        }
    }

    private void Raise()
    {
        // Clearing first makes the list hold the calls of this raise alone.
        _calls.Clear();
        _s.Touch(_mover, Rock);
    }

    [Fact]
    public void A_receiver_subscribed_twice_is_called_twice_and_one_unsubscribe_removes_the_later_entry()
    {
        var a = new Receiver("a", _calls);
        var b = new Receiver("b", _calls);
        DetectObstacle.GameReset += a.Hear;
        DetectObstacle.GameReset += b.Hear;
        DetectObstacle.GameReset += a.Hear;
        try
        {
            Raise();
            Assert.Equal(["a", "b", "a"], _calls);

            // Removal takes the last matching entry: "a b a" becomes "a b". Taking the first would
            // leave "b a", which is why b sits in the middle.
            DetectObstacle.GameReset -= a.Hear;
            Raise();
            Assert.Equal(["a", "b"], _calls);
        }
        finally
        {
            DetectObstacle.GameReset -= a.Hear;
            DetectObstacle.GameReset -= b.Hear;
        }
    }

    [Fact]
    public void A_freshly_made_delegate_removes_the_entry_of_the_same_receiver_only()
    {
        var a = new Receiver("a", _calls);
        var twin = new Receiver("twin", _calls);
        Action<Vector3> subscribed = a.Hear;
        DetectObstacle.GameReset += subscribed;
        DetectObstacle.GameReset += twin.Hear;
        try
        {
            // Delegates compare by target and method, so this new object matches the stored one,
            // while twin.Hear differs in its target and stays.
            DetectObstacle.GameReset -= new Action<Vector3>(a.Hear);
            Raise();
            Assert.Equal(["twin"], _calls);
        }
        finally
        {
            DetectObstacle.GameReset -= subscribed;
            DetectObstacle.GameReset -= twin.Hear;
        }
    }

    [Fact]
    public void Changes_made_during_a_raise_show_from_the_next_raise_on()
    {
        var a = new Receiver("a", _calls);
        var b = new Receiver("b", _calls);
        // The raise in progress works on the list as it was when it began: b, added here, is not
        // called until the second raise, and a is gone by then.
        a.During = () =>
        {
            DetectObstacle.GameReset -= a.Hear;
            DetectObstacle.GameReset += b.Hear;
        };
        DetectObstacle.GameReset += a.Hear;
        try
        {
            Raise();
            Assert.Equal(["a"], _calls);
            Raise();
            Assert.Equal(["b"], _calls);
        }
        finally
        {
            DetectObstacle.GameReset -= a.Hear;
            DetectObstacle.GameReset -= b.Hear;
        }
    }

    [Fact]
    public void Unsubscribing_what_was_never_subscribed_changes_nothing()
    {
        var a = new Receiver("a", _calls);
        DetectObstacle.GameReset += a.Hear;
        try
        {
            DetectObstacle.GameReset -= new Receiver("stranger", _calls).Hear;
            Raise();
            Assert.Equal(["a"], _calls);
        }
        finally
        {
            DetectObstacle.GameReset -= a.Hear;
        }
    }

    public void Dispose() => _s.Dispose();
}
