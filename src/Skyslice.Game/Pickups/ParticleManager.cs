using System.Globalization;
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Platform.Content;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>
/// The particle dispatcher: bursts the picked kind's particles at every pickup and plays the good-end
/// effect where a checkpoint is reached. Once disabled it stays deaf, even when enabled again.
/// </summary>
public sealed class ParticleManager : Component, IContentChecked
{
    /// <summary>The good-end effect, moved to each reached checkpoint and played there.</summary>
    public ParticleSystem GoodGOPatricles = null!;

    /// <summary>The bad-end effect; only <see cref="PlayParticleBadEnd"/> plays it, and nothing calls that.</summary>
    public ParticleSystem BadGOParticle = null!;

    /// <summary>One particle system per fruit kind, each named by a <see cref="ParticleType"/> on its object.</summary>
    public ParticleSystem[] particlesType = [];

    private readonly Dictionary<PickableObjName, ParticleSystem> psDict = new();

    // One record for every pickup burst: only the position and the shape flag are ever overridden.
    private EmitParams ep;

    /// <summary>On creation: builds the kind-to-system table from <see cref="particlesType"/>.</summary>
    protected override void OnCreate()
    {
        foreach (ParticleSystem ps in particlesType)
        {
            psDict.Add(ps.GetComponent<ParticleType>()!.pickableName, ps);
        }
    }

    /// <summary>First frame: starts hearing pickups and checkpoints, and clears the emission overrides.</summary>
    protected override void OnStart()
    {
        PickableObject.OnPickUp += PlayParticle;
        DetectChekpoint.OnGameOver += PlayParticleGoodEnd;
        ep.ResetToDefaults();
    }

    /// <summary>On disable (destruction included): stops hearing both channels. The first frame does not come again, so this is for good.</summary>
    protected override void OnDisable()
    {
        PickableObject.OnPickUp -= PlayParticle;
        DetectChekpoint.OnGameOver -= PlayParticleGoodEnd;
    }

    /// <summary>
    /// True when a particle system in <see cref="particlesType"/> is named for <paramref name="kind"/>.
    /// Reads the authored list, so it also answers during the content checks at load, before creation.
    /// </summary>
    public bool HasKind(PickableObjName kind)
    {
        foreach (ParticleSystem? ps in particlesType)
        {
            if (ps?.GetComponent<ParticleType>() is { } type && type.pickableName == kind)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Emits the first burst's count of the kind's particles around <paramref name="position"/>, from the
    /// kind's own system, which is never played. Runs inside the raise of <see cref="PickableObject.OnPickUp"/>, in the physics step.
    /// </summary>
    public void PlayParticle(PickUpType pType, Vector3 position)
    {
        ep.position = position;
        ep.applyShapeToPosition = true;
        // A kind without a system bursts nothing; the content checks at load are where it is reported.
        if (!psDict.TryGetValue(pType.TypeName, out ParticleSystem? ps))
        {
            return;
        }
        int count = (int)ps.GetBurstCount(0);
        ps.Emit(ep, count);
    }

    /// <summary>
    /// Moves the good-end effect to <paramref name="position"/> and plays it with its child systems; the flag
    /// is not looked at. Runs inside the raise of <see cref="DetectChekpoint.OnGameOver"/>, in the physics step.
    /// </summary>
    public void PlayParticleGoodEnd(bool isgood, Vector3 position)
    {
        GoodGOPatricles.Transform.Position = position;
        GoodGOPatricles.Play(withChildren: true);
    }

    /// <summary>Moves the bad-end effect to <paramref name="position"/> and plays it with its child systems. Nothing in the game calls it.</summary>
    public void PlayParticleBadEnd(bool isgood, Vector3 position)
    {
        BadGOParticle.Transform.Position = position;
        BadGOParticle.Play(withChildren: true);
    }

    /// <summary>Runs when the scene is loaded, before anything starts: one system per kind, each named and with a burst to emit, and one for every kind of fruit in the scene.</summary>
    public void CheckContent(ContentCheck check)
    {
        var seen = new Dictionary<PickableObjName, int>();
        for (int i = 0; i < particlesType.Length; i++)
        {
            ParticleSystem? ps = particlesType[i];
            if (ps is null)
            {
                check.Error(nameof(particlesType), Say($"Entry {i} names no particle system: every entry needs one."));
                continue;
            }
            if (ps.BurstCount == 0)
            {
                check.Error(nameof(particlesType), Say($"The particle system on '{ps.Name}' (entry {i}) has no emission burst: a pickup emits the count of its first burst."));
            }
            if (ps.GetComponent<ParticleType>() is not { } type)
            {
                check.Error(nameof(particlesType), Say($"The object '{ps.Name}' (entry {i}) has no ParticleType: each system needs one naming its fruit kind."));
                continue;
            }
            if (seen.TryGetValue(type.pickableName, out int first))
            {
                check.Error(nameof(particlesType), Say($"Entries {first} and {i} both name the kind {type.pickableName}: each kind may have one particle system only."));
            }
            else
            {
                seen.Add(type.pickableName, i);
            }
        }
        // Every kind of fruit in the scene bursts its own particles when taken.
        if (Object is not { Scene: { } scene })
        {
            return;
        }
        var missing = new HashSet<PickableObjName>();
        foreach (SceneObject o in scene.AllObjects)
        {
            if (o.GetComponent<PickableObject>() is { Type: { } kind } fruit && !seen.ContainsKey(kind.TypeName) && missing.Add(kind.TypeName))
            {
                check.Error(nameof(particlesType), Say($"The fruit '{fruit.Name}' is of the kind {kind.TypeName}, and no particle system here is named for it: add one whose ParticleType has pickableName {kind.TypeName}."));
            }
        }
    }

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
