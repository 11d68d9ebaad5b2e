using System.Numerics;
using System.Text;
using Skyslice.Game.Flow;
using Skyslice.Game.Ui;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Host.Editor;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Editor;

/// <summary>The editor's H key: the next stroke drawn from the pad is written into the level file as its hint.</summary>
[Collection(SimCollection.Name)]
public sealed class HintRecorderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyslice-tests", "hint-" + Guid.NewGuid().ToString("N"));
    private readonly GameSession _session;
    private readonly SceneReloader _reloader;
    private readonly ObjectDragger _dragger;
    private readonly HintRecorder _recorder;

    public HintRecorderTests()
    {
        ContentLibrary.CopyFolder(SimHarness.ContentRoot, Path.Combine(_root, "content"));
        _session = GameBoot.Start(new BootOptions
        {
            Scene = "main",
            ContentRoot = Path.Combine(_root, "content"),
            DataDir = Path.Combine(_root, "data"),
            Editor = true,
            LogToStderr = false,
        });
        LevelStart.Start(_session.Runtime, 3);
        _session.Runtime.AdvanceFrames(3);
        _reloader = new SceneReloader(_session, interval: 0);
        _dragger = new ObjectDragger(_session, _reloader);
        _recorder = new HintRecorder(_session, _reloader, _dragger);
    }

    public void Dispose()
    {
        _session.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string LevelFile => Path.Combine(_session.Content.Root, "levels", "level-04.json");

    private Vector2 ScreenAt(float x, float z)
    {
        Vector3 s = _session.Runtime.Rendering.MainCamera!.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(s.X, s.Y);
    }

    // Draws level 4's hint again through its stroke's own points, a frame each, resting 0.5 s at (-2.5, -4.5).
    private bool Draw(IReadOnlyList<Vector3> route)
    {
        double t = 0;
        bool rested = false;
        foreach (Vector3 p in route)
        {
            Assert.False(_recorder.Frame(true, ScreenAt(p.X, p.Z), t += 1 / 60.0));
            if (!rested && p.Z >= -4.5f)
            {
                rested = true;
                for (int i = 0; i < 30; i++)
                {
                    _recorder.Frame(true, ScreenAt(p.X, p.Z), t += 1 / 60.0);
                }
            }
        }
        return _recorder.Frame(false, ScreenAt(route[^1].X, route[^1].Z), t + 1 / 60.0);
    }

    [Fact]
    public void A_recorded_stroke_replaces_only_the_hint_with_its_hold_wins_and_Ctrl_Z_puts_every_byte_back()
    {
        byte[] before = File.ReadAllBytes(LevelFile);
        string solution = Path.Combine(_session.Content.Root, "levels", "level-04.solution.json");
        byte[] solutionBefore = File.ReadAllBytes(solution);
        List<Vector3> route = new ContentLibrary(_session.Content.Root, GameBoot.ComponentTypes).LoadScene("main").AllObjects
            .First(static o => o.Name == "Level04").GetComponent<LevelHint>()!.stroke;

        _recorder.Toggle();
        Assert.True(Draw(route), _recorder.Problem);
        Assert.Equal(3, _recorder.Written);

        string text = File.ReadAllText(LevelFile);
        string old = Encoding.UTF8.GetString(before);
        int from = old.IndexOf("\"stroke\": [", StringComparison.Ordinal), to = old.IndexOf("\n    ],\n    \"children\"", StringComparison.Ordinal);
        Assert.Equal(old[..from], text[..from]);
        Assert.Equal(old[to..], text[(text.Length - (old.Length - to))..]);
        Assert.Contains("\"holds\": [[", text, StringComparison.Ordinal);
        Assert.Contains("\n          [0, 1, -9], [", text, StringComparison.Ordinal);

        // The level reloaded with the recorded hint, which still wins, with its hold.
        var library = new ContentLibrary(_session.Content.Root, GameBoot.ComponentTypes);
        Assert.Empty(library.ValidateAll());
        SolutionDeriver.Solution fourth = SolutionDeriver.Derive(library)[3];
        Assert.Null(SolutionDeriver.Check(library, fourth));
        LevelHint hint = _session.Runtime.FindLive<PlayManager>()!.levelsCtrl.Levels[3].GetComponent<LevelHint>()!;
        Assert.True(hint.NeedsHold);
        Assert.InRange(hint.holds[0].Y, 0.4f, 0.6f);

        File.WriteAllText(solution, fourth.Text);
        Assert.True(_dragger.Undo(), _dragger.Problem);
        Assert.Equal(before, File.ReadAllBytes(LevelFile));
        Assert.Equal(solutionBefore, File.ReadAllBytes(solution));
    }

    [Fact]
    public void A_press_away_from_the_pad_records_nothing()
    {
        byte[] before = File.ReadAllBytes(LevelFile);
        _recorder.Toggle();
        Assert.False(Draw([new Vector3(3, 1, 3), new Vector3(4, 1, 4)]));
        Assert.True(_recorder.Armed);
        Assert.Equal(before, File.ReadAllBytes(LevelFile));
    }

    [Fact]
    public void Samples_become_points_a_spacing_apart_and_a_rest_becomes_a_hold_at_its_point()
    {
        var samples = new List<(Vector3, double)>();
        double t = 0;
        for (int i = 0; i <= 40; i++)
        {
            samples.Add((new Vector3(0, 0, -9 + i * 0.1f), t += 1 / 60.0));
            if (i == 18)
            {
                t += 0.8;
            }
        }
        (List<Vector3> stroke, List<Vector2> holds) = HintRecorder.Build(samples);
        Assert.Equal(new Vector3(0, 1, -9), stroke[0]);
        Assert.Equal(10, stroke.Count);
        Assert.All(stroke.Zip(stroke.Skip(1)), p => Assert.InRange(Vector3.Distance(p.First, p.Second), 0.4f, 0.46f));
        Assert.Equal([new Vector2(4, 0.82f)], holds);
        Assert.Equal("[[4, 0.82]]", HintRecorder.HoldsText(holds));
    }
}
