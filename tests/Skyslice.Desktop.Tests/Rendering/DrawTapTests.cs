using System.Text.RegularExpressions;
using Xunit;

namespace Skyslice.Desktop.Tests.Rendering;

/// <summary>
/// The interface painters and the shadows draw through DrawTap, which the window benchmark records so its bare program replays
/// exactly what the game drew; a Raylib draw call made around it would go unrecorded and the comparison drift.
/// </summary>
public sealed partial class DrawTapTests
{
    [Theory]
    [InlineData("UiPainter.cs")]
    [InlineData("TextPainter.cs")]
    [InlineData("ShadowPainter.cs")]
    public void Interface_painters_draw_only_through_the_tap(string file)
    {
        string path = Path.Combine(RepoRoot(), "src", "Skyslice.Desktop", "Rendering", file);
        string[] lines = File.ReadAllLines(path);
        var untapped = lines.Select((line, i) => (line, i)).Where(x => DirectDraw().IsMatch(x.line)).Select(x => $"{file}:{x.i + 1}: {x.line.Trim()}").ToList();
        Assert.True(untapped.Count == 0, "Draw through DrawTap, not Raylib or Rlgl directly:\n" + string.Join('\n', untapped));
    }

    // Drawing and state calls; measuring text or loading the font is no drawing.
    [GeneratedRegex(@"\b(Raylib\.(Draw|Begin|End)\w*|Rlgl\.\w+)\(")]
    private static partial Regex DirectDraw();

    private static string RepoRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Skyslice.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("The repository's root (Skyslice.slnx) is not above the test's folder.");
    }
}
