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

    /// <summary>
    /// The file an edit of the content file at <paramref name="relative"/> writes: the file itself, or the
    /// target of its links when they stay inside content/; false with the reason when it must not be written
    /// (it leaves content/, is not a regular file, or is read-only).
    /// </summary>
    public static bool TryFindWritable(string contentRoot, string relative, [NotNullWhen(true)] out string? target, out string problem)
    {
        target = null;
        var paths = new ContentPaths(contentRoot);
        if (!paths.TryResolve(relative, out string normalised, out string full, out problem))
        {
            return false;
        }
        string? real = ContentPaths.RealPath(full);
        var info = real is null ? null : new FileInfo(real);
        if (info is not { Exists: true } || info.Length == 0)
        {
            problem = $"{paths.Display(normalised)} is not a regular file with content.";
            return false;
        }
        bool readOnly = OperatingSystem.IsWindows()
            ? info.IsReadOnly
            : (info.UnixFileMode & UnixFileMode.UserWrite) == 0;
        if (readOnly)
        {
            problem = $"{paths.Display(normalised)} is read-only; make it writable to move objects in it";
            return false;
        }
        target = real!;
        return true;
    }
}
