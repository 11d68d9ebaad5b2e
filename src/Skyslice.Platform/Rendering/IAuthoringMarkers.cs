namespace Skyslice.Platform.Rendering;

/// <summary>A component that shows the designer where things are, in the authoring view only.</summary>
public interface IAuthoringMarkers
{
    /// <summary>
    /// Runs each time the authoring view redraws (in the drawing phase, or while the host is paused), for
    /// live components only, and never outside the editor. Adds shapes; changes nothing else.
    /// </summary>
    void DrawMarkers(Markers m);
}
