/*
 * Checks the order in which a GameRuntime calls its components' lifecycle methods, and how it
 * copies and destroys scene objects. Each test builds a small scene from Recorder components that
 * share one list of strings, drives the runtime with Step, SetActive, Destroy or Dispose, and
 * compares the list with the exact calls expected. Clearing the list midway leaves just the calls
 * of the phase under test. TreeProbe goes further and looks at the tree from inside its own enable
 * call.
 */
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Runtime;

public sealed class LifecycleTests
{
    /// <summary>
    /// With ThrowOnComponentError set, an exception inside a component is meant to fail the test
    /// instead of leaving just a gap in the list. The list starts empty and records nothing until a
    /// test hands it to a Recorder.
    /// </summary>
    private static (GameRuntime, List<string>) Runtime() =>
        (new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true }, new List<string>());

    [Fact]
    public void A_loaded_scene_creates_everything_before_anything_starts()
    {
        (GameRuntime rt, List<string> calls) = Runtime();
        // The scene is filled before the runtime knows it, so both components come alive together
        // in AddScene. That is what makes the grouping visible: both creates, then both enables,
        // with the starts left for the first Step.
        var scene = new Scene("s");
        scene.CreateObject("A").AddComponent(new Recorder { Calls = calls, Tag = "a" });
        scene.CreateObject("B").AddComponent(new Recorder { Calls = calls, Tag = "b" });
        rt.AddScene(scene);
        Assert.Equal(["a.create", "b.create", "a.enable", "b.enable"], calls);
        calls.Clear();
        rt.Step(0.02f);
        Assert.Equal(["a.start", "b.start", "a.update", "b.update"], calls);
        rt.Dispose();
    }

    [Fact]
    public void Update_order_puts_lower_places_first_and_keeps_creation_order_otherwise()
    {
        (GameRuntime rt, List<string> calls) = Runtime();
        Scene scene = rt.CreateScene("s");
        scene.CreateObject("A").AddComponent(new Recorder { Calls = calls, Tag = "late" });
        // Added second but marked with order -10, so it has to overtake "late"; the two unmarked
        // recorders keep the order in which they were added.
        scene.CreateObject("B").AddComponent(new EarlyRecorder { Calls = calls, Tag = "early" });
        scene.CreateObject("C").AddComponent(new Recorder { Calls = calls, Tag = "late2" });
        rt.Step(0.02f);
        // The first Step also records the starts, so it is dropped and the second one shows
        // updates alone.
        calls.Clear();
        rt.Step(0.02f);
        Assert.Equal(["early.update", "late.update", "late2.update"], calls);
        rt.Dispose();
    }

    [Fact]
    public void An_object_created_inactive_is_created_when_it_first_becomes_active()
    {
        (GameRuntime rt, List<string> calls) = Runtime();
        Scene scene = rt.CreateScene("s");
        SceneObject parent = scene.CreateObject("P");
        // Switched off before the child exists, so the child is never active in the tree although
        // its own switch stays on.
        parent.SetActive(false);
        SceneObject child = scene.CreateObject("C", parent);
        child.AddComponent(new Recorder { Calls = calls, Tag = "c" });
        rt.Step(0.02f);
        Assert.Empty(calls);
        // Create and enable run inside this call, without a Step; start and the first update wait
        // for the next one.
        parent.SetActive(true);
        Assert.Equal(["c.create", "c.enable"], calls);
        rt.Step(0.02f);
        Assert.Equal(["c.create", "c.enable", "c.start", "c.update"], calls);
        rt.Dispose();
    }

    [Fact]
    public void Switching_a_tree_on_makes_all_of_it_active_before_the_first_enable_call()
    {
        (GameRuntime rt, List<string> calls) = Runtime();
        Scene scene = rt.CreateScene("s");
        SceneObject parent = scene.CreateObject("P");
        parent.SetActive(false);
        SceneObject child = scene.CreateObject("C", parent);
        SceneObject grandchild = scene.CreateObject("G", child);
        SceneObject off = scene.CreateObject("Off", child);
        // This object is off by its own switch, so turning the parent on must not reach it: no
        // "off.create" may appear in the list.
        off.SetActive(false);
        var probe = new TreeProbe { Calls = calls, Tag = "p" };
        parent.AddComponent(probe);
        grandchild.AddComponent(new Recorder { Calls = calls, Tag = "g" });
        off.AddComponent(new Recorder { Calls = calls, Tag = "off" });
        // P, C and G become active together. Both creates come before both enables, so the probe's
        // enable call already finds G active and created, though "g.enable" has not happened yet.
        parent.SetActive(true);
        Assert.Equal(["p.create", "g.create", "p.enable", "g.enable"], calls);
        Assert.True(probe.SawTreeActive);
        Assert.NotNull(probe.FoundChild);
        Assert.False(off.ActiveInTree);
        rt.Dispose();
    }

    [Fact]
    public void Disabling_stops_updates_and_destroying_calls_disable_then_destroy_after_the_update_phase()
    {
        (GameRuntime rt, List<string> calls) = Runtime();
        Scene scene = rt.CreateScene("s");
        SceneObject a = scene.CreateObject("A");
        var rec = (Recorder)a.AddComponent(new Recorder { Calls = calls, Tag = "a" });
        rt.Step(0.02f);
        // Records "a.disable" and keeps the second Step from adding an update. Enabling again adds
        // "a.enable" but no second "a.start", since start comes once in a component's life.
        rec.enabled = false;
        rt.Step(0.02f);
        rec.enabled = true;
        // The object is marked here and removed later: it still gets the third Step's update, then
        // disable and destroy.
        rt.Destroy(a);
        Assert.True(scene.Find("A") is not null, "destruction waits for the update phase");
        rt.Step(0.02f);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.update", "a.disable", "a.enable", "a.update", "a.disable", "a.destroy"], calls);
        Assert.Null(scene.Find("A"));
        rt.Dispose();
    }

    [Fact]
    public void A_copy_points_inside_itself_and_gets_a_numbered_name()
    {
        (GameRuntime rt, List<string> calls) = Runtime();
        Scene scene = rt.CreateScene("s");
        SceneObject root = scene.CreateObject("Fruit");
        SceneObject piece = scene.CreateObject("Piece", root);
        var holder = root.AddComponent<Holder>();
        // The reference points into the tree being copied, so the copy's Target has to be the
        // copy's own Piece, not this one.
        holder.Target = piece;
        holder.Values = [1, 2];
        piece.AddComponent(new Recorder { Calls = calls, Tag = "piece" });
        // Emptied before copying because a Recorder's list is copied with it: entries left here
        // would turn up in the copy's list too, and the check for an untouched original list would
        // fail.
        calls.Clear();
        SceneObject copy = rt.Instantiate(root);
        Assert.Equal("Fruit (1)", copy.Name);
        var copied = copy.GetComponent<Holder>()!;
        Assert.NotSame(piece, copied.Target);
        Assert.Same(copy.Transform.Children[0].Object, copied.Target);
        Assert.NotSame(holder.Values, copied.Values);
        // Lists are copied, not shared: the copy records into a list of its own.
        Recorder copiedPiece = copy.Transform.Children[0].Object.GetComponent<Recorder>()!;
        Assert.Equal(["piece.create", "piece.enable"], copiedPiece.Calls);
        Assert.Empty(calls);
        rt.Dispose();
    }

    [Fact]
    public void Ending_the_runtime_disables_and_destroys_every_live_component()
    {
        (GameRuntime rt, List<string> calls) = Runtime();
        Scene scene = rt.CreateScene("s");
        scene.CreateObject("A").AddComponent(new Recorder { Calls = calls, Tag = "a" });
        rt.Step(0.02f);
        calls.Clear();
        // No Step follows, so disable and destroy must both run inside Dispose, in that order.
        rt.Dispose();
        Assert.Equal(["a.disable", "a.destroy"], calls);
    }

    /// <summary>
    /// Carries the two kinds of field a copy treats differently: a reference to an object in the
    /// tree, which is redirected, and a list, which is duplicated.
    /// </summary>
    public sealed class Holder : Component
    {
        public SceneObject? Target;
        public List<int> Values = new();
    }
}

/// <summary>On enable, looks at the objects under its own: all active (except those switched off themselves), a child's component found.</summary>
public sealed class TreeProbe : Recorder
{
    /// <summary>
    /// Stays false until OnEnable runs, so a true value also proves that the call came.
    /// </summary>
    public bool SawTreeActive;
    public Recorder? FoundChild;

    /// <summary>
    /// Calls the base first so that "p.enable" is still recorded. An object passes if it is active
    /// in the tree or switched off itself: Off passes by its own switch, while a G still waiting
    /// for its parents would fail. The object needs at least one child, since Children[0] is read
    /// unchecked; here that is C, and the search goes on down to G's Recorder.
    /// </summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        var under = new List<SceneObject>();
        Object.VisitTree(under.Add);
        SawTreeActive = under.TrueForAll(static o => o.ActiveInTree || !o.ActiveSelf);
        FoundChild = Object.Transform.Children[0].Object.GetComponentInChildren<Recorder>();
    }
}
