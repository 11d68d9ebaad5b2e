namespace Skyslice.Host.Boot;

/// <summary>
/// A data folder of one run's own under the system's temporary folder, removed with everything in it when
/// disposed: <c>sim</c> and <c>bench</c> save into one so that they never write into the player's folder.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string purpose) => Path = Directory.CreateTempSubdirectory($"skyslice-{purpose}-").FullName;

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The system's temporary folder is cleaned in time; a leftover does no harm.
        }
    }
}
