using System.Collections;
using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Events;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Pickups;

/// <summary>
/// A fruit on the ground: when another collider enters its trigger it announces the pickup on
/// <see cref="OnPickUp"/>, then slices itself: the whole fruit vanishes, the pieces appear one per frame,
/// fall and fly apart, and the splash plays. <see cref="ResetObj"/> puts a sliced fruit back together.
/// </summary>
public sealed class PickableObject : Component, IContentChecked
{
    private const float ExplosionForce = 280f;
    private const float ExplosionRadius = 1f;
    private const float ExplosionUpwards = 0f;

    private static readonly EventChannel<PickUpType, Vector3> PickUpChannel = new(nameof(OnPickUp), withBuiltInSubscriber: true);
    private static readonly WaitSeconds BeforeSlicing = new(0.1f);

    /// <summary>
    /// Raised with the fruit's kind and its world position when another collider enters a fruit's trigger,
    /// inside the physics step, before the fruit changes in any way.
    /// </summary>
    public static event Action<PickUpType, Vector3> OnPickUp
    {
        add => PickUpChannel.Subscribe(value);
        remove => PickUpChannel.Unsubscribe(value);
    }

    /// <summary>The fruit's kind, sent with every pickup.</summary>
    public PickUpType? Type;

    /// <summary>The unsliced fruit; shown at rest, hidden once sliced.</summary>
    public Renderer WholeFruit = null!;

    /// <summary>The pieces, hidden at rest; each piece's object carries a rigid body with gravity off.</summary>
    public Renderer[] FruitPieces = [];

    /// <summary>The fruit's trigger volume.</summary>
    public Collider coll = null!;

    /// <summary>Plays once the slicing has finished.</summary>
    public ParticleSystem splashPS = null!;

    /// <summary>True from the end of a slicing until <see cref="ResetObj"/>.</summary>
    public bool isDirty { get; private set; }

    // Sized to the authored piece count on the first frame, so any number of pieces works.
    private Vector3[] startPosFruitPieces = [];
    private Quaternion[] startRotFruitPieces = [];
    private RigidBody?[] fruitPiecesRigidBody = [];

    /// <summary>First frame: captures each piece's rigid body and local pose, which <see cref="ResetObj"/> restores.</summary>
    protected override void OnStart()
    {
        int count = FruitPieces.Length;
        fruitPiecesRigidBody = new RigidBody?[count];
        startPosFruitPieces = new Vector3[count];
        startRotFruitPieces = new Quaternion[count];
        for (int i = 0; i < count; i++)
        {
            Renderer piece = FruitPieces[i];
            fruitPiecesRigidBody[i] = piece.GetComponent<RigidBody>();
            startPosFruitPieces[i] = piece.Transform.LocalPosition;
            startRotFruitPieces[i] = piece.Transform.LocalRotation;
        }
        slicing ??= new ReusableSequence(Slicing);
    }

    /// <summary>Runs in the physics step when another collider enters the fruit's trigger.</summary>
    protected override void OnTriggerEnter(Collider other) => Enter(other);

    /// <summary>The trigger entry: whatever entered, announce the pickup, then start slicing.</summary>
    internal void Enter(Collider other)
    {
        // The pickup is judged inside its raise, and the judge marks this fruit while the raise runs.
        EnteredWrong = false;
        PickableObject? outer = t_judged;
        t_judged = this;
        try
        {
            PickUpChannel.Raise(Type!, Transform.Position);
        }
        finally
        {
            t_judged = outer;
        }
        // The slicing is kept and restarted, so a slice allocates nothing; a second entry while one is
        // still running (both in one step) gets a run of its own.
        sliceBegun = true;
        StartSequence((slicing ??= new ReusableSequence(Slicing)).Next());
    }

    /// <summary>
    /// True when this fruit's last entry lost the level as a wrong fruit, until its next entry or
    /// <see cref="ResetObj"/>. Components listed after this one read it in the same entry.
    /// </summary>
    public bool EnteredWrong { get; private set; }

    // The fruit whose pickup is being judged on this thread (each runtime steps on one thread at a time).
    [ThreadStatic]
    private static PickableObject? t_judged;

    /// <summary>
    /// Called by the objective tracker, inside a pickup's raise, when that pickup lost the level as a wrong
    /// fruit: marks the fruit whose entry raised it. Asking the fruit, not hearing the loss on each fruit,
    /// keeps a scene of many fruits free of a subscription apiece.
    /// </summary>
    internal static void MarkJudgedWrong()
    {
        if (t_judged is { } fruit)
        {
            fruit.EnteredWrong = true;
        }
    }

    // From a trigger entry until ResetObj: a slicing has begun, finished or not.
    private bool sliceBegun;

    private ReusableSequence? slicing;

    /// <summary>
    /// The slicing, one run a pass: after a short wait the whole fruit and its trigger go, the pieces appear
    /// one per frame with gravity and a push out from the fruit's centre, then the splash plays.
    /// </summary>
    private IEnumerator Slicing()
    {
        while (true)
        {
            yield return BeforeSlicing;
            WholeFruit.enabled = false;
            coll.enabled = false;
            for (int i = 0; i < FruitPieces.Length; i++)
            {
                FruitPieces[i].enabled = true;
                RigidBody body = fruitPiecesRigidBody[i]!;
                body.useGravity = true;
                // The centre is read again for each piece: the fruit may have moved since the entry.
                body.AddExplosionForce(ExplosionForce, Transform.Position, ExplosionRadius, ExplosionUpwards, ForceMode.Force);
                yield return WaitEndOfFrame.Instance;
            }
            splashPS.Play(withChildren: true);
            isDirty = true;
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>
    /// Puts a sliced fruit back into its resting state: whole fruit shown, trigger on, every piece hidden,
    /// still and without gravity at its captured local pose. A slicing still running is stopped first, so a
    /// level set up again just after a slice finds the fruit whole and takeable. Does nothing to a fruit
    /// never entered. Called by the level setup before the level shows, in whatever phase that runs;
    /// authored controls may call it.
    /// </summary>
    [Control]
    public void ResetObj()
    {
        if (!isDirty && !sliceBegun)
        {
            return;
        }
        // Every slicing of this fruit (a second entry in one step has its own), not only the last.
        StopAllSequences();
        sliceBegun = false;
        EnteredWrong = false;
        WholeFruit.enabled = true;
        coll.enabled = true;
        for (int i = 0; i < FruitPieces.Length; i++)
        {
            RigidBody body = fruitPiecesRigidBody[i]!;
            body.useGravity = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            // A push given this frame, before the physics has stepped, would still throw the piece.
            body.ClearForces();
            Transform piece = FruitPieces[i].Transform;
            piece.LocalPosition = startPosFruitPieces[i];
            piece.LocalRotation = startRotFruitPieces[i];
            FruitPieces[i].enabled = false;
        }
        isDirty = false;
    }

    /// <summary>Runs when the scene is loaded, before anything starts: a fruit needs its kind.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (Type is null)
        {
            check.Error(nameof(Type), "The fruit has no Type: every fruit needs the pickup kind it announces.");
        }
    }
}
