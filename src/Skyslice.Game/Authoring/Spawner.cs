using System.Numerics;
using Skyslice.Game.Pickups;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Authoring;

/// <summary>
/// Fills the spawn points of a <see cref="SpawnPointCtrl"/> on its first frame: one copy of a randomly
/// chosen fruit template per spawn point, put <see cref="SpawnPointCtrl.spawnradius"/> away from it in one
/// of eight directions. The fruits belong to the scene; the spawner only keeps references to them.
/// </summary>
public sealed class Spawner : Component, IContentChecked
{
    // π/180 as a 32-bit float.
    private const float Deg2Rad = 0.017453292f;

    /// <summary>The fruits to choose from: scene objects carrying a <see cref="PickableObject"/>, copied whole.</summary>
    public PickableObject[] pickables = [];

    /// <summary>Supplies the spawn points and the distance from them.</summary>
    public SpawnPointCtrl? spawnPointCtrl;

    /// <summary>The fruits made on the first frame; entry i belongs to spawn point i. Empty before.</summary>
    [NotAuthored]
    public PickableObject[] instaFruitObj = [];

    /// <summary>
    /// The placement directions in degrees. 360 stands beside 0, so 0° comes up with chance 2 in 9 and each
    /// other direction with chance 1 in 9.
    /// </summary>
    public readonly float[] angleoptions = [0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f, 360f];

    /// <summary>First frame: makes every fruit (all template draws), then places them (all direction draws). Nothing runs afterwards.</summary>
    protected override void OnStart()
    {
        SpawnPointCtrl ctrl = Ctrl();
        CreateFruits(ctrl.SpawnPoints.Length);
        SpawnObj();
    }

    private void CreateFruits(int amount)
    {
        if (amount > 0 && pickables.Length == 0)
        {
            throw new InvalidOperationException($"The spawner '{Name}' has {amount} spawn points but no pickables to copy.");
        }
        instaFruitObj = new PickableObject[amount];
        for (int i = 0; i < amount; i++)
        {
            int k = Services.Random.Range(0, pickables.Length);
            instaFruitObj[i] = Copy(pickables[k]);
        }
    }

    private void SpawnObj()
    {
        SpawnPointCtrl ctrl = Ctrl();
        float r = ctrl.spawnradius;
        for (int i = 0; i < instaFruitObj.Length; i++)
        {
            int j = Services.Random.Range(0, angleoptions.Length);
            float a = angleoptions[j] * Deg2Rad;
            instaFruitObj[i].Transform.Position = ctrl.SpawnPoints[i].Position + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        }
    }

    // The whole object is copied; the copy's fruit is the component at the template's place on it.
    private PickableObject Copy(PickableObject template)
    {
        SceneObject source = template.Object;
        int index = 0;
        while (!ReferenceEquals(source.Components[index], template))
        {
            index++;
        }
        SceneObject copy = Runtime.Instantiate(source, scene: Object.Scene);
        return (PickableObject)copy.Components[index];
    }

    private SpawnPointCtrl Ctrl() =>
        spawnPointCtrl ?? throw new InvalidOperationException($"The spawner '{Name}' has no spawnPointCtrl.");

    /// <summary>Runs when the scene is loaded, before anything starts: the spawner needs its layout, and fruits for its spawn points.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (spawnPointCtrl is null)
        {
            check.Error(nameof(spawnPointCtrl), "The spawner has no spawnPointCtrl: expected a reference to the SpawnPointCtrl whose spawn points it fills.");
        }
        else if (spawnPointCtrl.SpawnPoints.Length > 0 && pickables.Length == 0)
        {
            check.Error(nameof(pickables), $"The spawner has no pickables: expected at least one fruit to copy for its {spawnPointCtrl.SpawnPoints.Length} spawn points.");
        }
    }
}
