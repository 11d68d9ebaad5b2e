using System.Collections;
using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Cannon;

/// <summary>
/// The fruit cannon of the prototype: while active it fires pooled fruits from its launch points, one point
/// every 0.35 s in array order, then pauses 0.35 s and starts over. A fruit is copied from a template only
/// when every pooled fruit is in flight.
/// </summary>
public sealed class fruitCanon : Component, IContentChecked
{
    private const float LaunchInterval = 0.35f;

    /// <summary>The fruit templates; each carries a <see cref="fruitObj"/> and a rigid body.</summary>
    public SceneObject[] fruits = [];

    /// <summary>World positions fruits are launched from, used in array order.</summary>
    public Vector3[] launchPoints = [];

    // One wait, made on construction, serves every pause of the launch sequence.
    private readonly WaitSeconds wfs = new(LaunchInterval);

    // Every fruit made so far, in creation order; never shrinks.
    private List<SceneObject>? instaFruits;

    /// <summary>The pool: every fruit made so far, in creation order (empty before the first frame).</summary>
    internal IReadOnlyList<SceneObject> InstaFruits => instaFruits ?? [];

    /// <summary>First frame: makes the empty pool and starts the launch sequence, whose first launch happens inside this call.</summary>
    protected override void OnStart()
    {
        instaFruits = new List<SceneObject>();
        StartSequence(Launchfruits());
    }

    private IEnumerator Launchfruits()
    {
        while (true)
        {
            for (int i = 0; i < launchPoints.Length; i++)
            {
                SceneObject f = FruitPool();
                f.Transform.Position = launchPoints[i];
                f.GetComponent<fruitObj>()!.AddForce(launchPoints[i].X);
                yield return wfs;
            }
            yield return wfs;
        }
    }

    // The earliest free fruit, switched on again; a new copy of a random template when none is free.
    private SceneObject FruitPool()
    {
        foreach (SceneObject pooled in instaFruits!)
        {
            if (!pooled.ActiveSelf)
            {
                pooled.SetActive(true);
                return pooled;
            }
        }
        int k = Services.Random.Range(0, fruits.Length);
        SceneObject copy = Runtime.Instantiate(fruits[k], scene: Object.Scene);
        instaFruits!.Add(copy);
        return copy;
    }

    /// <summary>Runs when the scene is loaded, before anything starts: without templates the first launch would have nothing to copy, and every template needs its fruitObj.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (fruits.Length == 0)
        {
            check.Error(nameof(fruits), "The cannon has no fruits: expected at least one fruit template to copy.");
        }
        for (int i = 0; i < fruits.Length; i++)
        {
            if (fruits[i] is { } template && template.GetComponent<fruitObj>() is null)
            {
                check.Error(nameof(fruits), $"The fruit template '{template.Name}' (entry {i}) has no fruitObj: the cannon pushes each copy through its fruitObj.");
            }
        }
    }
}
