using System.Globalization;

namespace Skyslice.Platform.Content;

/// <summary>Content errors as the lines a person reads: at most a hundred, then how many more there are.</summary>
public static class ContentErrorLines
{
    public const int MostShown = 100;

    /// <summary>The first <see cref="MostShown"/> errors, one line each, and "and N more problems." after them when there are more.</summary>
    public static IEnumerable<string> Of(IReadOnlyList<ContentError> errors)
    {
        for (int i = 0; i < errors.Count && i < MostShown; i++)
        {
            yield return errors[i].ToString();
        }
        if (errors.Count > MostShown)
        {
            int more = errors.Count - MostShown;
            yield return string.Create(CultureInfo.InvariantCulture, $"and {more} more problem{(more == 1 ? "" : "s")}.");
        }
    }
}
