using System.Collections;
using System.Numerics;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Pickups;

/// <summary>
/// Lets a sliced fruit's halves lie still once they have come to rest on the board: each half that has
/// stopped moving is held where it lies (gravity off, no motion), so the physics lets it sleep instead of
/// solving its contact with the ground every step for the rest of the level. A half that never comes to
/// rest (one that fell off the board) is left alone. Sits on the fruit beside its <see cref="PickableObject"/>.
/// </summary>
public sealed class PieceSettler : Component
{
    private const float StillSpeed = 0.08f;
    private const float StillTurn = 0.3f;
    private static readonly WaitSeconds FirstLook = new(0.6f);
    private static readonly WaitSeconds Between = new(0.1f);

    /// <summary>The fruit whose halves are settled.</summary>
    public PickableObject fruit = null!;

    /// <summary>Runs in the physics step when the fruit is entered, as it starts slicing itself.</summary>
    protected override void OnTriggerEnter(Collider other) => StartSequence((settle ??= new ReusableSequence(Settle)).Next());

    /// <summary>First frame: makes the settling sequence, so a slice allocates nothing.</summary>
    protected override void OnStart() => settle ??= new ReusableSequence(Settle);

    private ReusableSequence? settle;

    private IEnumerator Settle()
    {
        while (true)
        {
            yield return FirstLook;
            // Twenty looks a second for four seconds at most; a half is held once it was still at two looks running
            // (a half at the top of a bounce is still for a moment only).
            int stillBefore = 0;
            for (int look = 0; look < 80; look++)
            {
                bool moving = false;
                int stillNow = 0;
                Renderer[] pieces = fruit!.FruitPieces;
                for (int i = 0; i < pieces.Length && i < 32; i++)
                {
                    if (pieces[i].GetComponent<RigidBody>() is not { useGravity: true } body)
                    {
                        continue;
                    }
                    bool still = body.velocity.Length() < StillSpeed && body.angularVelocity.Length() < StillTurn;
                    stillNow |= still ? 1 << i : 0;
                    if (still && (stillBefore & (1 << i)) != 0)
                    {
                        body.useGravity = false;
                        body.velocity = Vector3.Zero;
                        body.angularVelocity = Vector3.Zero;
                    }
                    else
                    {
                        moving = true;
                    }
                }
                if (!moving)
                {
                    break;
                }
                stillBefore = stillNow;
                yield return Between;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }
}
