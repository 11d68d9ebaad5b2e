/*
 * Loads the fixture scenes and checks the objects that come out: authored values, references,
 * template copies, detached templates and shared assets. Most tests start from LoadGood, which
 * builds a new library and scene per call, and look objects up by name through Find. Where
 * behaviour depends on running, the test adds the scene to a GameRuntime, since loading alone
 * leaves it without one. The expected numbers mirror the fixture files, so the two must change
 * together.
 */
using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Tests.Content.Parts;

namespace Skyslice.Platform.Tests.Content;

public sealed class SceneLoadingTests
{
    private static Scene LoadGood() => ContentKit.Fixture().LoadScene("good");

    /// <summary>
    /// Throws with the missing name, so a renamed fixture object does not surface as a bare null
    /// reference.
    /// </summary>
    private static SceneObject Find(Scene scene, string name) =>
        scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    [Fact]
    public void A_good_scene_builds_every_object_with_its_authored_values()
    {
        Scene scene = LoadGood();
        Assert.Equal(("good", 0, "scenes/good.scene.json"), (scene.Name, scene.BuildIndex, scene.Path));

        SceneObject mover = Find(scene, "Mover");
        Assert.Equal(new Vector3(1, 2, 3), mover.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), mover.Transform.LocalScale);
        // The dot product of two unit quaternions is 1 when they are equal, and the margin allows
        // for float rounding. The negated quaternion is the same rotation but gives -1 and would
        // fail here.
        Assert.True(Quaternion.Dot(VecMath.Euler(0, 90, 0), mover.Transform.LocalRotation) > 0.9999f);
        ProbeValues v = mover.GetComponent<ProbeValues>()!;
        Assert.Equal((7, 2.5f, true, "hello", ProbeMood.Eager), (v.count, v.speed, v.flag, v.label, v.mood));
        Assert.Equal((new Vector2(0.5f, 1), new Vector3(1, 0, -1)), (v.anchor, v.offset));
        Assert.True(Quaternion.Dot(VecMath.Euler(0, 180, 0), v.turn) > 0.9999f);
        // Compared exactly, so the loaded alpha must be the float nearest to 128/255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), v.tint);
        Assert.Equal([1f, 2.5f], v.steps);
        Assert.Equal([3, 4], v.codes);
        Assert.Equal(9f, v.Secret);

        SceneObject target = Find(scene, "Target");
        Assert.False(target.ActiveSelf);
        Assert.Equal(5, target.Layer);
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.LocalScale);
        Assert.False(target.GetComponent<ProbeValues>()!.enabled);
        Assert.Equal(new Color(0, 1, 0), target.GetComponent<ProbeValues>()!.tint);
    }

    [Fact]
    public void References_resolve_forward_to_objects_transforms_and_components()
    {
        Scene scene = LoadGood();
        ProbeLinks links = Find(scene, "Linker").GetComponent<ProbeLinks>()!;
        SceneObject target = Find(scene, "Target");
        Assert.Same(target, links.target);
        Assert.Same(target.Transform, links.anchor);
        Assert.Same(target.GetComponent<ProbeValues>(), links.values);
        Assert.Same(Find(scene, "Crate1").GetComponent<ProbeLinks>(), links.any);
        // The order of the list counts, and its second entry lies inside a template copy, reached
        // by the dotted name.
        Assert.Equal([target.GetComponent<ProbeValues>()!, Find(scene, "Crate1.Lid").GetComponent<ProbeValues>()!], links.many);
    }

    [Fact]
    public void A_template_copy_takes_its_entry_name_resolves_its_own_names_first_and_keeps_overrides()
    {
        Scene scene = LoadGood();
        SceneObject crate = Find(scene, "Crate1");
        SceneObject lid = Find(scene, "Crate1.Lid");
        Assert.Same(crate, lid.Parent);
        Assert.Equal(new Vector3(0, 1, 0), lid.Transform.LocalPosition);
        Assert.Equal((new Vector3(5, 0, 0), 3), (crate.Transform.LocalPosition, crate.Layer));

        ProbeValues values = crate.GetComponent<ProbeValues>()!;
        Assert.Equal((42, "crate"), (values.count, values.label));
        ProbeLinks links = crate.GetComponent<ProbeLinks>()!;
        // The links inside the copy must land on this crate's own parts. Crate2 below repeats the
        // check with its own lid, so a reference shared between copies would fail one of the two.
        Assert.Same(values, links.values);
        Assert.Same(lid, links.target);
        Assert.Same(lid.Transform, links.anchor);

        Assert.Equal("added", Find(scene, "Sticker").GetComponent<ProbeValues>()!.label);
        Assert.Same(crate, Find(scene, "Sticker").Parent);

        SceneObject crate2 = Find(scene, "Crate2");
        // Crate1 has layer 3 and count 42, so values of one copy must not leak into the other.
        Assert.Equal((4, 1), (crate2.Layer, crate2.GetComponent<ProbeValues>()!.count));
        Assert.Same(Find(scene, "Crate2.Lid"), crate2.GetComponent<ProbeLinks>()!.target);
    }

    [Fact]
    public void A_template_field_holds_a_detached_tree_that_code_copies_into_the_scene()
    {
        Scene scene = LoadGood();
        SceneObject prefab = Find(scene, "Linker").GetComponent<ProbeLinks>()!.prefab!;
        // A null Scene is what makes the tree detached: it is reachable through the field but
        // belongs to no scene.
        Assert.Null(prefab.Scene);
        Assert.Equal("Crate", prefab.Name);
        SceneObject lid = Assert.Single(prefab.Transform.Children).Object;
        // The prefix is the root's name, here the template's Crate, where a copy placed in the
        // scene has its entry's name, as in Crate1.Lid.
        Assert.Equal("Crate.Lid", lid.Name);
        Assert.Same(lid, prefab.GetComponent<ProbeLinks>()!.target);

        using var runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        runtime.AddScene(scene);
        SceneObject copy = runtime.Instantiate(prefab, new Vector3(0, 0, 9), scene: scene);
        Assert.Same(scene, copy.Scene);
        // Copying must redirect references within the tree: the copy's target is its own child,
        // not the lid of the prefab.
        Assert.Same(copy.Transform.Children[0].Object, copy.GetComponent<ProbeLinks>()!.target);
        Assert.Null(prefab.Scene);
    }

    [Fact]
    public void Instantiating_builds_objects_that_run_only_once_added_to_a_runtime()
    {
        ContentLibrary library = ContentKit.Fixture();
        // Parsed once and instantiated twice, so building a scene must neither use up the parsed
        // form nor hand its lists out to be shared.
        var parsed = (ParsedScene)library.Parse(0);
        Scene first = library.Instantiate(parsed, 0);
        Scene second = library.Instantiate(parsed, 0);
        ProbeValues a = first.Find("Mover")!.GetComponent<ProbeValues>()!;
        ProbeValues b = second.Find("Mover")!.GetComponent<ProbeValues>()!;
        Assert.NotSame(a, b);
        Assert.NotSame(a.steps, b.steps);
        Assert.Null(first.Runtime);
        Assert.False(a.IsLive);

        using var runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        runtime.AddScene(first);
        Assert.True(a.IsLive);
        // Target is authored inactive with its component disabled, so joining a runtime does not
        // make it live.
        Assert.False(first.Find("Target")!.GetComponent<ProbeValues>()!.IsLive);
    }

    [Fact]
    public async Task Scenes_parsed_on_worker_threads_share_one_copy_of_each_asset()
    {
        ContentLibrary library = ContentKit.Fixture();
        // Eight parses run at once on one library, four for each of the scenes 0 and 1, so the
        // same assets are requested from several threads.
        object[] parsed = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => library.Parse(i % 2))));
        // Instantiation happens afterwards on the test's own flow. The object holding the
        // ProbeAssets is named Assets or Other, depending on the scene.
        Material[] materials = parsed.Select((p, i) => library.Instantiate(p, i % 2))
            .Select(static s => (s.Find("Assets") ?? s.Find("Other"))!.GetComponent<ProbeAssets>()!.material!)
            .ToArray();
        Assert.All(materials, m => Assert.Same(materials[0], m));
    }
}
