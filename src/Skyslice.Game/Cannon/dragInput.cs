using System.Numerics;
using Skyslice.Platform.Input;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Cannon;

/// <summary>Keeps the last finished drag on its object for the cannon player to use.</summary>
public sealed class dragInput : Component, IDragHandler
{
    /// <summary>The last finished drag: release position minus press position, in screen pixels.</summary>
    [NotAuthored]
    public Vector2 endPos;

    /// <summary>The same drag on the ground: screen right is world +X, screen up is world +Z.</summary>
    [NotAuthored]
    public Vector3 dir;

    /// <summary>Set when a drag finishes; the player clears it once it has pushed.</summary>
    [NotAuthored]
    public bool isDraged;

    /// <summary>Drag phase, when the drag begins: nothing to do.</summary>
    public void OnBeginDrag(DragEvent e)
    {
    }

    /// <summary>Drag phase, while the pointer moves: nothing to do.</summary>
    public void OnDrag(DragEvent e)
    {
    }

    /// <summary>Drag phase, when the pointer is released: records the drag, replacing one the player has not used yet.</summary>
    public void OnEndDrag(DragEvent e)
    {
        endPos = e.Position - e.PressPosition;
        dir = new Vector3(endPos.X, 0f, endPos.Y);
        isDraged = true;
    }
}
