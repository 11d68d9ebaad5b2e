/*
 * Drives the hint recorder frame by frame with a scripted pointer and checks what reaches the
 * level file. The constructor copies the content, starts the fourth level and joins reloader,
 * dragger and recorder to one session. Step advances the game and then the recorder with the same
 * Hand state, and Play builds on it to draw a route and make holds during the flight. A successful
 * recording writes the file and reloads the level, so the tests fetch live objects again and load
 * the content anew to judge the result.
 */
using System.Numerics;
using System.Text;
using Skyslice.Game.Flow;
using Skyslice.Game.Ui;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Host.Editor;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Content;
using Skyslice.Platform.Input;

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
        // The tests overwrite level files, so they work on a copy and leave the shared content as
        // it is.
        ContentLibrary.CopyFolder(SimHarness.ContentRoot, Path.Combine(_root, "content"));
        _session = GameBoot.Start(new BootOptions
        {
            Scene = "main",
            ContentRoot = Path.Combine(_root, "content"),
            DataDir = Path.Combine(_root, "data"),
            Editor = true,
            LogToStderr = false,
        });
        // Index 3 is the fourth level, the one whose file LevelFile names. The two must change
        // together.
        LevelStart.Start(_session.Runtime, 3);
        _session.Runtime.AdvanceFrames(3);
        _reloader = new SceneReloader(_session, interval: 0);
        _dragger = new ObjectDragger(_session, _reloader);
        // The recorder shares the dragger, and that is how the dragger's Undo can take back a
        // recorded hint.
        _recorder = new HintRecorder(_session, _reloader, _dragger);
    }

    public void Dispose()
    {
        // The session goes first, because its data folder lies inside the folder deleted next.
        _session.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string LevelFile => Path.Combine(_session.Content.Root, "levels", "level-04.json");

    /// <summary>
    /// Projects a point at height 0, so the height of a route's points plays no part in where the
    /// hand goes.
    /// </summary>
    private Vector2 ScreenAt(float x, float z)
    {
        Vector3 s = _session.Runtime.Rendering.MainCamera!.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(s.X, s.Y);
    }

    // The player's hand: the game reads it each frame, and so does the recorder.
    private sealed class Hand : IInputSource
    {
        public bool Down;
        public Vector2 At;

        public void Sample(InputState input, int frame)
        {
            input.SetPointer(At);
            input.SetButton(0, Down);
        }
    }

    private readonly Hand _hand = new();
    /// <summary>
    /// The recorder's clock in seconds. Step moves it by the same sixtieth as the game, so hold
    /// lengths are measured in game time, not real time.
    /// </summary>
    private double _time;

    /// <summary>
    /// The game steps first, so the recorder sees the state after the frame it is told about. The
    /// result is true on the frame in which the hint is written.
    /// </summary>
    private bool Step()
    {
        _session.Runtime.Step(1 / 60f);
        return _recorder.Frame(_hand.Down, _hand.At, _time += 1 / 60.0);
    }

    // Draws a route from the pad a point a frame, resting 0.5 s at its middle (a rest while drawing is no hold),
    // lets go, and, while the flyer flies it, holds the button for each of `holds` when the flyer reaches the
    // hold's point; true once the recorder wrote the hint (at the level's end).
    private bool Play(IReadOnlyList<Vector3> route, IReadOnlyList<Vector2>? holds = null)
    {
        _session.Runtime.InputSource = _hand;
        for (int i = 0; i < route.Count; i++)
        {
            _hand.At = ScreenAt(route[i].X, route[i].Z);
            _hand.Down = true;
            // Thirty steps of 1/60 s make the rest. A route of 10 points rests at index 5 and
            // spends one frame on each of the others.
            for (int rest = i == route.Count / 2 ? 30 : 1; rest > 0; rest--)
            {
                // No hint may be finished while the button is still down for the drawing.
                Assert.False(Step());
            }
        }
        _hand.Down = false;
        int k = 0;
        // No release is due until a hold has begun.
        double releaseAt = double.MaxValue;
        // Gives the flight at most 2400 frames, 40 s of game time, so a flight that never ends
        // fails the test instead of hanging it.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Release is looked at before a new press, and the two are exclusive, so consecutive
            // holds have at least one frame with the button up between them and the recorder can
            // tell them apart.
            if (_hand.Down && _time >= releaseAt)
            {
                _hand.Down = false;
                k++;
            }
            else if (!_hand.Down && holds is not null && k < holds.Count && _recorder.Flying)
            {
                // A hold's X is an index into the route and its Y a length in seconds: (4, 0.82)
                // presses near route[4] and lets go 0.82 s later. Nearness is measured in x and z
                // only, within 0.15.
                Vector3 target = route[(int)holds[k].X], flyer = _session.Runtime.FindLive<PlayManager>()!.player.Transform.Position;
                if (Vector2.Distance(new Vector2(target.X, target.Z), new Vector2(flyer.X, flyer.Z)) < 0.15f)
                {
                    _hand.Down = true;
                    releaseAt = _time + holds[k].Y;
                }
            }
            if (Step())
            {
                return true;
            }
            // A recorder that is no longer armed has given up on this stroke, so waiting out the
            // remaining frames would gain nothing.
            if (!_recorder.Armed)
            {
                return false;
            }
        }
        return false;
    }

    [Fact]
    public void A_recorded_stroke_replaces_only_the_hint_wins_and_Ctrl_Z_puts_every_byte_back()
    {
        byte[] before = File.ReadAllBytes(LevelFile);
        string solution = Path.Combine(_session.Content.Root, "levels", "level-04.solution.json");
        byte[] solutionBefore = File.ReadAllBytes(solution);
        List<Vector3> route = new ContentLibrary(_session.Content.Root, GameBoot.ComponentTypes).LoadScene("main").AllObjects
            .First(static o => o.Name == "Level04").GetComponent<LevelHint>()!.stroke;

        _recorder.Toggle();
        Assert.True(Play(route), _recorder.Problem);
        // Written is a zero-based level index, so 3 stands for level-04.
        Assert.Equal(3, _recorder.Written);

        string text = File.ReadAllText(LevelFile);
        string old = Encoding.UTF8.GetString(before);
        // Marks the stretch from the stroke's opening to the line that closes its array.
        // Everything outside it must come through unchanged.
        int from = old.IndexOf("\"stroke\": [", StringComparison.Ordinal), to = old.IndexOf("\n    ],\n    \"children\"", StringComparison.Ordinal);
        Assert.Equal(old[..from], text[..from]);
        // The new stroke may differ in length, so the tail is counted from the end: if 300
        // characters followed the old stroke, the last 300 of the new text must equal them.
        Assert.Equal(old[to..], text[(text.Length - (old.Length - to))..]);
        // The rest Play makes while drawing must not be taken for a hold in flight.
        Assert.DoesNotContain("\"holds\"", text, StringComparison.Ordinal);
        Assert.Contains("\n          [0, 1, -9], [", text, StringComparison.Ordinal);

        // The level reloaded with the recorded hint, which still wins.
        var library = new ContentLibrary(_session.Content.Root, GameBoot.ComponentTypes);
        Assert.Empty(library.ValidateAll());
        // Solutions are taken by level index here, and a null from Check means that the derived
        // solution has no problem to report.
        SolutionDeriver.Solution fourth = SolutionDeriver.Derive(library)[3];
        Assert.Null(SolutionDeriver.Check(library, fourth));
        Assert.False(_session.Runtime.FindLive<PlayManager>()!.levelsCtrl.Levels[3].GetComponent<LevelHint>()!.NeedsHold);

        // Puts the newly derived solution on disk too, so the undo has two files to restore, not
        // just the level.
        File.WriteAllText(solution, fourth.Text);
        Assert.True(_dragger.Undo(), _dragger.Problem);
        Assert.Equal(before, File.ReadAllBytes(LevelFile));
        Assert.Equal(solutionBefore, File.ReadAllBytes(solution));
    }

    [Fact]
    public void The_holds_made_during_the_recorded_flight_are_kept_with_the_hint_and_its_solution_wins()
    {
        LevelsCtrl levels = _session.Runtime.FindLive<PlayManager>()!.levelsCtrl;
        // Searches for a level that needs a hold instead of naming one, so the test does not hang
        // on the order of the levels.
        int index = Array.FindIndex(levels.Levels, static l => l.GetComponent<LevelHint>() is { NeedsHold: true });
        Assert.True(index >= 0, "A shipped level waits for a moving obstacle.");
        LevelHint shipped = levels.Levels[index].GetComponent<LevelHint>()!;
        // Both lists are copied before the recording, because the level is reloaded at its end and
        // `shipped` then belongs to the old one.
        List<Vector3> route = [.. shipped.Points];
        List<Vector2> holds = [.. shipped.holds];
        LevelStart.Start(_session.Runtime, index);
        _session.Runtime.AdvanceFrames(3);

        _recorder.Toggle();
        Assert.True(Play(route, holds), _recorder.Problem);
        Assert.Equal(index, _recorder.Written);

        LevelHint recorded = _session.Runtime.FindLive<PlayManager>()!.levelsCtrl.Levels[index].GetComponent<LevelHint>()!;
        Assert.Equal(holds.Count, recorded.holds.Count);
        for (int k = 0; k < holds.Count; k++)
        {
            // The recorded stroke has its own points, so a hold may land up to two indices away.
            // Its length may differ by 0.05 s, three frames at 60 a second.
            Assert.InRange(recorded.holds[k].X, holds[k].X - 2, holds[k].X + 2);
            Assert.InRange(recorded.holds[k].Y, holds[k].Y - 0.05f, holds[k].Y + 0.05f);
        }
        var library = new ContentLibrary(_session.Content.Root, GameBoot.ComponentTypes);
        SolutionDeriver.Solution derived = SolutionDeriver.Derive(library).First(s => s.Level == index);
        Assert.Null(SolutionDeriver.Check(library, derived));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_level_file_gets_no_hint_and_the_band_says_why_as_for_a_move()
    {
        byte[] before = File.ReadAllBytes(LevelFile);
        List<Vector3> route = new ContentLibrary(_session.Content.Root, GameBoot.ComponentTypes).LoadScene("main").AllObjects
            .First(static o => o.Name == "Level04").GetComponent<LevelHint>()!.stroke;
        // Leaves only read bits. The mode is compared again at the end, so a recorder that made
        // the file writable to get its way would fail.
        File.SetUnixFileMode(LevelFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        _recorder.Toggle();
        Assert.False(Play(route));

        Assert.Contains("No hint was recorded: ", _recorder.Problem, StringComparison.Ordinal);
        Assert.Contains("is read-only", _recorder.Problem, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(LevelFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(LevelFile));
    }

    [Fact]
    public void A_stroke_the_game_refuses_records_nothing_and_says_why()
    {
        byte[] before = File.ReadAllBytes(LevelFile);
        _recorder.Toggle();
        // Three far-apart points: long enough for the recorder's spacing, too few for the game to fly.
        Assert.False(Play([new Vector3(0, 1, -9), new Vector3(0, 1, -5), new Vector3(0, 1, -1)]));
        // A refused stroke ends the recording, whereas a press away from the pad leaves the
        // recorder armed.
        Assert.False(_recorder.Armed);
        Assert.Contains("refused the stroke as too short", _recorder.Problem, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(LevelFile));
    }

    [Fact]
    public void A_press_away_from_the_pad_records_nothing()
    {
        byte[] before = File.ReadAllBytes(LevelFile);
        _recorder.Toggle();
        _session.Runtime.InputSource = _hand;
        foreach (Vector3 p in new[] { new Vector3(3, 1, 3), new Vector3(4, 1, 4) })
        {
            _hand.At = ScreenAt(p.X, p.Z);
            _hand.Down = true;
            Assert.False(Step());
        }
        _hand.Down = false;
        Assert.False(Step());
        // Still armed after press and release, so the next stroke from the pad can be recorded
        // without another toggle.
        Assert.True(_recorder.Armed);
        Assert.Equal(before, File.ReadAllBytes(LevelFile));
    }

    [Fact]
    public void Samples_become_points_a_spacing_apart_and_a_rest_adds_nothing()
    {
        var samples = new List<(Vector3, double)>();
        double t = 0;
        // Makes 41 samples 0.1 apart, from z = -9 to z = -5. At the nineteenth the hand rests for
        // 48 more samples, 0.8 s in the same place.
        for (int i = 0; i <= 40; i++)
        {
            samples.Add((new Vector3(0, 0, -9 + i * 0.1f), t += 1 / 60.0));
            if (i == 18)
            {
                for (int r = 0; r < 48; r++)
                {
                    samples.Add((new Vector3(0, 0, -9 + i * 0.1f), t += 1 / 60.0));
                }
            }
        }
        List<Vector3> stroke = HintRecorder.Build(samples);
        // The samples lie at height 0 and the stroke at height 1: Build sets the height itself.
        Assert.Equal(new Vector3(0, 1, -9), stroke[0]);
        // Ten points have nine gaps, and nine gaps of 0.4 to 0.46 span 3.6 to 4.14, which fits the
        // 4 units drawn. Points added by the rest would raise the count and bring a gap near 0.
        Assert.Equal(10, stroke.Count);
        Assert.All(stroke.Zip(stroke.Skip(1)), p => Assert.InRange(Vector3.Distance(p.First, p.Second), 0.4f, 0.46f));
        Assert.Equal("[[4, 0.82]]", HintRecorder.HoldsText([new Vector2(4, 0.82f)]));
    }
}
