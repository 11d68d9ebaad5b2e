namespace Skyslice.Desktop.Tests.Support;

/// <summary>
/// A test that needs a display (and any tools named in <see cref="Needs"/>). Without them it is skipped
/// with the reason — except on CI (CI=true), where it runs and fails, so a broken machine cannot pass.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DesktopFactAttribute : FactAttribute
{
    private string? _skip;

    public DesktopFactAttribute() => _skip = MissingReason([]);

    /// <summary>Command-line tools the test drives, such as "xdotool" or "xwd".</summary>
    public string[] Needs { get; set; } = [];

    public override string Skip
    {
        get => _skip ?? MissingReason(Needs)!;
        set => _skip = value;
    }

    /// <summary>Why the test cannot run here, or null; always null on CI.</summary>
    public static string? MissingReason(IEnumerable<string> tools)
    {
        if (VirtualDisplay.OnCi)
        {
            return null;
        }
        if (VirtualDisplay.Unavailable is { } reason)
        {
            return reason;
        }
        foreach (string tool in tools)
        {
            if (Tool.Find(tool) is null)
            {
                return $"{tool} is not installed: this desktop test drives it.";
            }
        }
        return null;
    }
}
