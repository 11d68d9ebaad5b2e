namespace Skyslice.Platform.Content;

/// <summary>
/// A component with rules that only <c>skyslice validate</c> checks: places a designer surely did not mean
/// (a fruit off the field, inside an obstacle) that the game still loads and plays, so a scene is not refused
/// for them (a benchmark's crowd of a thousand fruits breaks them on purpose).
/// </summary>
public interface IAuthoringChecked
{
    /// <summary>Runs while validate reads the scene, on the copy built for the checks, after <see cref="IContentChecked.CheckContent"/>.</summary>
    void CheckAuthoring(ContentCheck check);
}
