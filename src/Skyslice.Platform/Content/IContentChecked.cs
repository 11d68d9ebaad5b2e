namespace Skyslice.Platform.Content;

/// <summary>
/// A component that checks its authored values against rules of its own when its scene is loaded (after
/// every reference is resolved, before anything starts). Errors stop the scene from loading.
/// </summary>
public interface IContentChecked
{
    /// <summary>Runs while the scene is parsed (possibly on a worker thread), on a copy built only for the check: report, change nothing outside the component.</summary>
    void CheckContent(ContentCheck check);
}
