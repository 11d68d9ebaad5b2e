namespace Skyslice.Desktop.Tests.Support;

/// <summary>A table of desktop tests, skipped like <see cref="DesktopFactAttribute"/> when no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    private string? _skip;

    public DesktopTheoryAttribute() => _skip = DesktopFactAttribute.MissingReason([]);

    /// <summary>Command-line tools the tests drive, as <see cref="DesktopFactAttribute.Needs"/>.</summary>
    public string[] Needs { get; set; } = [];

    public override string Skip
    {
        get => _skip ?? DesktopFactAttribute.MissingReason(Needs)!;
        set => _skip = value;
    }
}
