namespace Skyslice.Platform.Scenes;

/// <summary>
/// Where scenes come from: the build list and a two-stage load. <see cref="Parse"/> and
/// <see cref="Instantiate"/> touch no runtime state; a background load runs both on a worker thread.
/// </summary>
public interface ISceneSource
{
    /// <summary>Number of scenes in the build list; index 0 is the main scene.</summary>
    int BuildCount { get; }

    /// <summary>The content path of the scene at a build index, or null when the index names no scene.</summary>
    string? ScenePath(int buildIndex);

    /// <summary>Reads and checks a scene file; throws with the file and place named when it is broken.</summary>
    object Parse(int buildIndex);

    /// <summary>Builds the objects of a parsed scene (not yet running).</summary>
    Scene Instantiate(object parsed, int buildIndex);
}
