namespace Skyslice.Desktop.Tests.Support;

/// <summary>A table of desktop tests, skipped like <see cref="DesktopFactAttribute"/> when no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    private string? _skip;

    public DesktopTheoryAttribute() => _skip = DesktopFactAttribute.MissingReason([]);

    public override string Skip
    {
        get => _skip!;
        set => _skip = value;
    }
}
