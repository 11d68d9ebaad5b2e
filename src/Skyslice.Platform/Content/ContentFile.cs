using System.Diagnostics.CodeAnalysis;

namespace Skyslice.Platform.Content;

/// <summary>
/// One file of the content folder read for the window or the boot (the version marker, the icon, the font,
/// a picture) through the content library's own guards: a path inside content/ (links only within it), a
/// regular file (never a pipe, device or socket), within a size cap. Native loaders get these bytes, never a path.
/// </summary>
public static class ContentFile
{
    /// <summary>The file's bytes, or false with a sentence saying why it was not read.</summary>
    public static bool TryRead(string contentRoot, string relative, int limit, [NotNullWhen(true)] out byte[]? bytes, out string problem)
    {
        bytes = null;
        var paths = new ContentPaths(contentRoot);
        if (!paths.TryResolve(relative, out string normalised, out string full, out problem))
        {
            return false;
        }
        var errors = new ErrorSink();
        bytes = ContentFiles.ReadBytes(full, limit, paths.Display(normalised), errors);
        problem = bytes is null ? errors.Errors[0].Message : "";
        return bytes is not null;
    }

    /// <summary>A PNG picture's bytes, read as <see cref="TryRead"/> does and decoded whole before any native code sees them.</summary>
    public static bool TryReadPicture(string contentRoot, string relative, [NotNullWhen(true)] out byte[]? bytes, out string problem)
    {
        if (!TryRead(contentRoot, relative, PictureCheck.MaxBytes, out bytes, out problem))
        {
            return false;
        }
        if (PictureCheck.Problem(bytes) is { } why)
        {
            (bytes, problem) = (null, why);
            return false;
        }
        return true;
    }

    /// <summary>A model file read whole into checked meshes, as the content library reads a Model's file.</summary>
    public static bool TryReadModel(string contentRoot, string relative, out IReadOnlyList<Rendering.ModelMesh> meshes, out string problem)
    {
        bool ok = ModelFiles.TryRead(new ContentPaths(contentRoot), relative, out List<Rendering.ModelMesh> read, out problem);
        meshes = read;
        return ok;
    }
}
