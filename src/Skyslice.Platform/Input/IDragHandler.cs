namespace Skyslice.Platform.Input;

/// <summary>Receives the drag gestures that start on its object (on an interface element or a collider under the pointer).</summary>
public interface IDragHandler
{
    /// <summary>The pointer was pressed on this object and has started to move. Runs in the drag phase, before updates.</summary>
    void OnBeginDrag(DragEvent e);

    /// <summary>The pointer moved while dragging.</summary>
    void OnDrag(DragEvent e);

    /// <summary>The pointer was released after a drag.</summary>
    void OnEndDrag(DragEvent e);
}
