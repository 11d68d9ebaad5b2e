using System.Numerics;
using Skyslice.Platform.Events;
using Skyslice.Platform.Input;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Cannon;

/// <summary>Announces each finished drag on its object as a direction on <see cref="Move"/>, pointing from the release back to the press.</summary>
public sealed class DragAngle : Component, IDragHandler
{
    private static readonly EventChannel<Vector3> MoveChannel = new(nameof(Move), withBuiltInSubscriber: true);

    /// <summary>
    /// Raised in the drag phase, before the updates, when a drag on a <see cref="DragAngle"/> ends: the
    /// normalised vector from the release position to the press position, as (x, y, 0); (0, 0, 0) when they coincide.
    /// </summary>
    public static event Action<Vector3> Move
    {
        add => MoveChannel.Subscribe(value);
        remove => MoveChannel.Unsubscribe(value);
    }

    /// <summary>Drag phase, when the drag begins: nothing to do.</summary>
    public void OnBeginDrag(DragEvent e)
    {
    }

    /// <summary>Drag phase, while the pointer moves: nothing to do.</summary>
    public void OnDrag(DragEvent e)
    {
    }

    /// <summary>Drag phase, when the pointer is released: raises <see cref="Move"/>.</summary>
    public void OnEndDrag(DragEvent e)
    {
        Vector2 n = VecMath.Normalize(e.PressPosition - e.Position);
        MoveChannel.Raise(new Vector3(n.X, n.Y, 0f));
    }
}
