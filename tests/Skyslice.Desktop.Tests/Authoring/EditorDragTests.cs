/*
 * Starts the program on a temporary copy of the content folder, drags a fruit with mouse input and
 * checks the level file's bytes after the drag and again after the undo. To learn where to press,
 * it runs a second session inside the test, on the same copy and at the same window size, and
 * projects the fruit's position through that session's camera. Each wait compares the file with
 * the bytes last seen, so the states follow one another: before, moved, undone.
 */
using System.Numerics;
using System.Text.Json;
using Skyslice.Desktop.Tests.Game;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Game.Flow;
using Skyslice.Host.Boot;
using Skyslice.Host.Editor;
using Skyslice.Platform.Content;

namespace Skyslice.Desktop.Tests.Authoring;

/// <summary>The editor in the real program: a fruit dragged with the mouse lands in its level's file, and Ctrl+Z takes it back.</summary>
[Collection(DesktopCollection.Name)]
public sealed class EditorDragTests(DisplayFixture fixture)
{
    [DesktopFact(Needs = ["xdotool"])]
    public void A_fruit_dragged_in_the_editor_is_written_to_its_level_file_and_Ctrl_Z_puts_the_file_back()
    {
        string root = Directory.CreateTempSubdirectory("skyslice-editor-").FullName;
        string content = Path.Combine(root, "content");
        try
        {
            ContentLibrary.CopyFolder(ContentFolder.Find(null), content);
            string level = Path.Combine(content, "levels", "level-02.json");
            byte[] before = File.ReadAllBytes(level);
            using var game = GameProcess.Start(fixture.Display, ["--editor", "--level", "2", "--content", content]);
            var x = new XInput(fixture.Display);
            string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
            game.WaitForReport("level-started");
            var (_, _, w, h) = x.Geometry(window);

            // Where the apple of level 2 and a spot beside it appear in a window of this size.
            Vector2 from, to;
            Vector3 target;
            // Width and height must equal the real window's, or the projected pixels would miss
            // the apple on the screen.
            using (GameSession look = GameBoot.Start(new BootOptions { ContentRoot = content, DataDir = Path.Combine(root, "look"), Width = w, Height = h, LogToStderr = false }))
            {
                // The index counts from 0 and the option from 1: --level 2 is index 1 here and
                // level-02.json on disk.
                LevelStart.Start(look.Runtime, 1);
                Vector3 apple = look.Runtime.FindLive<PlayManager>()!.levelsCtrl!.Levels[1].ObjectiveFruits[0].Transform.Position;
                target = apple + new Vector3(2f, 0, 1.5f);
                Vector3 a = look.Runtime.Rendering.MainCamera!.WorldToScreenPoint(apple);
                Vector3 b = look.Runtime.Rendering.MainCamera!.WorldToScreenPoint(target);
                // Screen points have y up and the mouse has y down, so y is flipped: at h = 1000 a
                // point at 700 is pressed at 300.
                from = new Vector2(a.X, h - a.Y);
                to = new Vector2(b.X, h - b.Y);
            }
            var path = new List<(int, int)>();
            for (int i = 0; i <= 8; i++)
            {
                Vector2 p = Vector2.Lerp(from, to, i / 8f);
                path.Add(((int)p.X, (int)p.Y));
            }
            x.Drag(window, path);
            byte[] moved = WaitForChange(level, before, game);

            string text = System.Text.Encoding.UTF8.GetString(moved);
            string[] changed = Diff(System.Text.Encoding.UTF8.GetString(before), text);
            string line = Assert.Single(changed);
            Assert.Contains("\"name\": \"Apple1\"", line, StringComparison.Ordinal);
            // The pattern fixes the middle number at 0.6, so a drag that changed the fruit's
            // height fails here; the two groups catch x and z.
            var numbers = System.Text.RegularExpressions.Regex.Match(line, @"""position"": \[(-?[\d.]+), 0\.6, (-?[\d.]+)\]");
            Assert.True(numbers.Success, line);
            Assert.InRange(float.Parse(numbers.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), target.X - 0.3f, target.X + 0.3f);
            Assert.InRange(float.Parse(numbers.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), target.Z - 0.3f, target.Z + 0.3f);

            x.Key(window, "ctrl+z");
            byte[] undone = WaitForChange(level, moved, game);
            Assert.Equal(before, undone);
            using JsonDocument report = game.CloseAndReadReport(x, window);
            Assert.Contains(report.RootElement.GetProperty("log").EnumerateArray(), e => e.GetProperty("text").GetString()!.StartsWith("Moved Level02.Apple1", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Gives null while the bytes still equal those in from, which keeps the wait going, and the
    /// new bytes once they differ.
    /// </summary>
    private static byte[] WaitForChange(string file, byte[] from, GameProcess game) =>
        Wait.For(() => File.ReadAllBytes(file) is var now && !now.AsSpan().SequenceEqual(from) ? now : null,
            $"{Path.GetFileName(file)} to change", found: () => "The game's log:\n" + game.StandardError);

    // The lines of the second text that differ from the first, line by line (the edit keeps the line count).
    private static string[] Diff(string a, string b)
    {
        // The counts are compared first because la is indexed by the lines of b, and a longer b
        // would run past its end.
        string[] la = a.Split('\n'), lb = b.Split('\n');
        Assert.Equal(la.Length, lb.Length);
        return lb.Where((l, i) => l != la[i]).ToArray();
    }
}
