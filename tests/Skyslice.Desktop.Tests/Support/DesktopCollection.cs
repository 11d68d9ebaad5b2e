namespace Skyslice.Desktop.Tests.Support;

/// <summary>Desktop tests share the display and run one at a time: a process has one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Desktop";
}
