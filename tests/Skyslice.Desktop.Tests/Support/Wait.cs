namespace Skyslice.Desktop.Tests.Support;

/// <summary>
/// Waits for what a test needs (a window, a frame drawn, a file written, a log line, the screen at rest) by
/// looking again every short while, up to a bound: a busy machine makes a test slower, never a failure,
/// and a wait that runs out says what it waited for.
/// </summary>
public static class Wait
{
    /// <summary>How long a wait looks before it gives up, unless told otherwise.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan Again = TimeSpan.FromMilliseconds(50);

    /// <summary>Looks until <paramref name="done"/> holds; past the bound, fails naming <paramref name="what"/> and what <paramref name="found"/> tells.</summary>
    public static void Until(Func<bool> done, string what, TimeSpan? bound = null, Func<string>? found = null) =>
        For(() => done() ? "" : null, what, bound, found);

    /// <summary>Looks until <paramref name="look"/> gives a value, and returns it; past the bound, fails as <see cref="Until"/>.</summary>
    public static T For<T>(Func<T?> look, string what, TimeSpan? bound = null, Func<string>? found = null) where T : class
    {
        DateTime end = DateTime.UtcNow + (bound ?? Bound);
        while (true)
        {
            if (look() is { } value)
            {
                return value;
            }
            if (DateTime.UtcNow > end)
            {
                string told = found?.Invoke() is { Length: > 0 } f ? "\n" + f : "";
                throw new TimeoutException($"Waited {(bound ?? Bound).TotalSeconds:0.#} s for {what}.{told}");
            }
            Thread.Sleep(Again);
        }
    }

    /// <summary>
    /// The display at rest: two pictures in a row, a short while apart, show the same pixels (a screen that
    /// has finished growing in). Returns the last picture.
    /// </summary>
    public static Screenshot Still(VirtualDisplay display, string what = "the screen to come to rest", TimeSpan? bound = null)
    {
        Screenshot last = Screenshot.Take(display);
        return For(() =>
        {
            Screenshot now = Screenshot.Take(display);
            bool same = now.Rgba.AsSpan().SequenceEqual(last.Rgba);
            last = now;
            return same ? now : null;
        }, what, bound);
    }

    /// <summary>The display changed from <paramref name="before"/> (a new screen came up), then at rest; returns the last picture.</summary>
    public static Screenshot NewScreen(VirtualDisplay display, Screenshot before, string what, TimeSpan? bound = null)
    {
        ForPicture(display, s => !s.Rgba.AsSpan().SequenceEqual(before.Rgba), what, bound: bound);
        return Still(display, what + " to come to rest", bound);
    }

    /// <summary>Looks at the display until a picture satisfies <paramref name="shows"/>, and returns that picture (kept as PNG at <paramref name="pngPath"/> when given).</summary>
    public static Screenshot ForPicture(VirtualDisplay display, Func<Screenshot, bool> shows, string what, string? pngPath = null, TimeSpan? bound = null) =>
        For(() => Screenshot.Take(display, pngPath) is var s && shows(s) ? s : null, what, bound);
}
