/*
 * Plays one scripted session of the game for each combination of language, window shape and text
 * size, and inspects the interface at seven named moments. Script supplies the pointer steps; the
 * test advances the game one frame at a time and, when a moment arrives, measures right after that
 * frame's step. Overlaps compares pairs of element rectangles and CutOff refits the label texts,
 * both returning lists of faults that are judged only once the whole run is over. Clicks fall on
 * fixed frames, so the sampled frames and the script must be changed together.
 */
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Headless;

/// <summary>
/// The laid-out interface of every screen of the main scene: no two shown elements overlap unless one is
/// part of the other (the same object, a parent and its child, or a panel and what it holds on its own
/// canvas). Stretched elements are a screen's own backdrop and stand behind all of it; a screen opened over
/// another hides the one below.
/// </summary>
[Collection(SimCollection.Name)]
public sealed class InterfaceLayoutTests
{
    /// <summary>
    /// The loop steps the game with this value; the script's own dt, nearly the same, is not read
    /// here. The 1500 frames make 25 seconds of play.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Needs at least one point: the first becomes the press, the rest one drag step a frame later,
    /// and the release comes as many frames after the press as there are points. Forty points from
    /// frame 250 give a press at 250, a drag of 39 points at 251 and a release at 290. The text
    /// ends in a comma, so another step must follow it.
    /// </summary>
    private static string Stroke(int frame, IEnumerable<(double X, double Z)> points)
    {
        (double X, double Z)[] p = [.. points];
        // Invariant formatting keeps a machine's decimal comma out of the JSON, where it would
        // split one number into two.
        string drag = string.Join(", ", p.Skip(1).Select(q => FormattableString.Invariant($"[{q.X:0.###}, {q.Z:0.###}]")));
        return FormattableString.Invariant($$"""
            { "frame": {{frame}}, "press": [{{p[0].X}}, {{p[0].Z}}] },
            { "frame": {{frame + 1}}, "drag": [{{drag}}] },
            { "frame": {{frame + p.Length}}, "release": true },
            """);
    }

    // The start screen; then level 1 played and won by a stroke up the field; then level 2 lost by a short
    // stroke aside; then the pause menu, its settings, and the level select.
    private static SimScript Script() => SimScript.Parse("{ \"dt\": 0.0166667, \"steps\": [ { \"frame\": 0, \"set\": \"LevelsCtrl.currentLevel\", \"value\": 0 }, "
        + "{ \"frame\": 150, \"click\": \"PlayButton\" }, "
        + Stroke(250, Enumerable.Range(0, 40).Select(i => (0.0, -9 + 0.45 * i)))
        + "{ \"frame\": 800, \"click\": \"NextButton\" }, "
        + Stroke(820, Enumerable.Range(0, 14).Select(i => (0.45 * i, -9.0)))
        + "{ \"frame\": 1200, \"click\": \"PauseButton\" }, "
        + "{ \"frame\": 1260, \"click\": \"PauseSettingsButton\" }, "
        + "{ \"frame\": 1320, \"click\": \"SettingsBackButton\" }, "
        + "{ \"frame\": 1380, \"click\": \"PauseLevelsButton\" }, "
        + "{ \"frame\": 1500, \"end\": true } ] }");

    private static readonly string[] Languages = ["en", "de", "fr", "es", "pt-BR"];

    /// <summary>
    /// The first shape is repeated by hand in Cases for the large text, so a change here belongs
    /// there too.
    /// </summary>
    private static readonly (int Width, int Height)[] Shapes = [(540, 960), (160, 240), (1600, 900), (400, 1000)];

    // Every language at every shape; larger text in every language at the window's first shape.
    public static TheoryData<string, int, int, bool> Cases()
    {
        // Five languages with four shapes and one large-text case each make 25 cases.
        var cases = new TheoryData<string, int, int, bool>();
        foreach (string language in Languages)
        {
            foreach (var (w, h) in Shapes)
            {
                cases.Add(language, w, h, false);
            }
            cases.Add(language, 540, 960, true);
        }
        return cases;
    }

    /// <summary>
    /// Read once, on first use, and shared by the cases. The second argument of Range is a count,
    /// so the characters run from 32 to 0x271F.
    /// </summary>
    private static readonly Lazy<FontMetrics> Font = new(() =>
        FontMetrics.FromTrueType(File.ReadAllBytes(Path.Combine(GameBoot.FindContentRoot(null), "fonts", "DejaVuSans-Bold.ttf")), Enumerable.Range(32, 0x2700))!);

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_two_shown_interface_elements_overlap_unless_one_is_part_of_the_other_and_no_text_is_cut_off(string language, int width, int height, bool largeText)
    {
        // A fresh folder for each case keeps progress and settings saved by one from reaching
        // another.
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        using GameSession session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = data, LogToStderr = false, Language = language });
        GameRuntime runtime = session.Runtime;
        // Without this check, a language that fell back to another would pass while testing the
        // wrong texts.
        Assert.Equal(language, runtime.Ui.Language);
        runtime.Ui.TextScale = largeText ? UiSystem.LargeTextScale : 1f;
        runtime.Screen = new ScreenInfo(width, height);
        runtime.SceneManager.WaitForParsing = true;
        SimScript script = Script();
        // Only pointer steps go to the input. The script's one set step, the current level, is
        // carried out directly below, before the first frame.
        var input = new ScriptedInput(runtime, script.Steps.Where(static s => s is not (SimStep.Call or SimStep.Set)));
        runtime.InputSource = input;
        runtime.Find("Levels")!.GetComponent<Skyslice.Game.Flow.LevelsCtrl>()!.currentLevel = 0;

        Canvas success = runtime.Find("SuccessScreen")!.GetComponent<Canvas>()!;
        Canvas wipe = runtime.Find("RestartWipe")!.GetComponent<Canvas>()!;
        Image panel = runtime.Find("WipePanel")!.GetComponent<Image>()!;
        var seen = new Dictionary<string, List<string>>();
        var screens = new Dictionary<string, string>();
        // Each holds the frame at which its state began, or -1 while the state does not hold.
        int successSince = -1, coveredSince = -1;
        for (int frame = 0; frame < 1500; frame++)
        {
            input.Frame = frame;
            runtime.Step(Dt);
            successSince = success.enabled ? (successSince < 0 ? frame : successSince) : -1;
            // Covered means the wipe's panel is completely filled; a partly filled one resets the
            // count.
            coveredSince = wipe.enabled && panel.fillAmount >= 1f ? (coveredSince < 0 ? frame : coveredSince) : -1;
            // Menu moments lie 50 or 60 frames after the click that opens them, and 149 is the
            // last frame before the click on play. The success screen and the wipe depend on how
            // play goes, so they are timed from their own start: a success screen first seen at
            // frame 600 is sampled at 780. It must appear early enough for that to come before the
            // click at 800 leaves it.
            string? moment = frame switch
            {
                149 => "start screen",
                240 => "playing",
                1250 => "pause menu",
                1310 => "settings",
                1440 => "level select",
                _ when successSince >= 0 && frame == successSince + 180 => "success screen",
                _ when coveredSince >= 0 && frame == coveredSince + 10 => "wipe",
                _ => null,
            };
            if (moment is not null)
            {
                seen[moment] = [.. Overlaps(runtime, width, height), .. CutOff(runtime, width, height)];
                screens[moment] = runtime.Ui.ModalCanvas()?.Object.Name ?? "";
            }
        }

        // A moment that never came would leave no faults to find, so its absence has to fail here.
        // The names are listed in sorted order to match Order.
        Assert.Equal(["level select", "pause menu", "playing", "settings", "start screen", "success screen", "wipe"], seen.Keys.Order());
        Assert.Equal("StartScreen", screens["start screen"]);
        Assert.Equal("", screens["playing"]);
        Assert.Equal("SuccessScreen", screens["success screen"]);
        Assert.Equal("PauseMenu", screens["pause menu"]);
        Assert.Equal("SettingsScreen", screens["settings"]);
        Assert.Equal("LevelSelectScreen", screens["level select"]);
        Assert.All(seen, m => Assert.True(m.Value.Count == 0, $"{m.Key} at {width} × {height} in {language}: {string.Join("; ", m.Value)}"));
    }

    // Each shown label's text, drawn as the window draws it (wrapped, shrunk no further than the smallest
    // readable size), fits its rectangle.
    private static List<string> CutOff(GameRuntime runtime, int width, int height)
    {
        var faults = new List<string>();
        Canvas? top = runtime.Ui.ModalCanvas();
        float s = UiLayout.Scale(width, height);
        foreach (Canvas canvas in runtime.Rendering.Canvases)
        {
            // With no modal canvas, top is null and every canvas that catches the pointer is
            // skipped.
            if (canvas.catchesPointer && canvas != top)
            {
                continue;
            }
            var elements = new List<UiElement>();
            canvas.CollectElements(elements);
            foreach (UiElement e in elements)
            {
                // The size worked out below ignores ScaleInTree, so a label scaled down by its
                // tree is passed over.
                if (e is not Text t || !Visible(t) || t.ScaleInTree < 0.99f)
                {
                    continue;
                }
                UiRect r = t.ScreenRect(width, height);
                // The player's text scale enlarges the wanted size but not the minimum, which
                // follows the window's scale alone; large text may therefore shrink down to the
                // same floor as normal text.
                TextFit.Fitted fit = TextFit.Fit(t.text, t.fontSize * runtime.Ui.TextScale * s, r.Width, r.Height, TextFit.MinimumSize * s, Font.Value.Width);
                if (!fit.Fits)
                {
                    faults.Add($"{t.Object.Name} \"{t.text.Replace("\n", " / ", StringComparison.Ordinal)}\" is cut off");
                }
            }
        }
        return faults;
    }

    private static List<string> Overlaps(GameRuntime runtime, int width, int height)
    {
        var shown = new List<(UiElement Element, Canvas Canvas, UiRect Rect)>();
        // Screens stack: a screen opened over another (settings over the pause menu) stands in front of
        // it with its backdrop, so only the topmost screen is checked, with every canvas that is no screen.
        Canvas? top = runtime.Ui.ModalCanvas();
        foreach (Canvas canvas in runtime.Rendering.Canvases)
        {
            if (canvas.catchesPointer && canvas != top)
            {
                continue;
            }
            var elements = new List<UiElement>();
            canvas.CollectElements(elements);
            foreach (UiElement e in elements)
            {
                UiRect r = e.ScreenRect(width, height);
                // Rectangles half a pixel or less in either direction are dropped as having
                // nothing to overlap.
                if (!e.stretch && r.Width > 0.5f && r.Height > 0.5f && Visible(e))
                {
                    shown.Add((e, canvas, r));
                }
            }
        }
        var faults = new List<string>();
        for (int i = 0; i < shown.Count; i++)
        {
            // Starting after i compares each pair once and no element with itself; four elements
            // give six pairs.
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, ca, ra) = shown[i];
                var (b, cb, rb) = shown[j];
                if (Intersect(ra, rb) && !PartOf(a, ca, ra, b, cb, rb))
                {
                    faults.Add($"{a.Object.Name} ({a.GetType().Name}) and {b.Object.Name} ({b.GetType().Name})");
                }
            }
        }
        return faults;
    }

    /// <summary>
    /// Judges the element's own alpha only. An element that is neither image nor text counts as not
    /// visible, so a new drawn kind needs a case here.
    /// </summary>
    private static bool Visible(UiElement e) => e switch
    {
        Image i => i.color.a > 0.01f,
        Text t => t.color.a > 0.01f && !string.IsNullOrEmpty(t.text),
        _ => false,
    };

    // A pixel of slack: neighbours that touch do not overlap.
    private static bool Intersect(UiRect a, UiRect b) =>
        a.X + 0.5f < b.X + b.Width && b.X + 0.5f < a.X + a.Width && a.Y + 0.5f < b.Y + b.Height && b.Y + 0.5f < a.Y + a.Height;

    /// <summary>
    /// Allows half a pixel of overhang on each side: an inner left edge at 9.6 still lies within an
    /// outer one at 10.
    /// </summary>
    private static bool Contains(UiRect outer, UiRect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f &&
        inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// Gives the same answer whichever element comes first. Containment excuses an overlap only
    /// within one canvas; an element of another canvas lying wholly inside a panel is still
    /// reported, as is a neighbour that only partly crosses it.
    /// </summary>
    private static bool PartOf(UiElement a, Canvas ca, UiRect ra, UiElement b, Canvas cb, UiRect rb) =>
        a.Object == b.Object || IsUnder(a.Object, b.Object) || IsUnder(b.Object, a.Object) ||
        (ca == cb && (Contains(ra, rb) || Contains(rb, ra)));

    /// <summary>
    /// Climbs from the parent, so an object is not under itself; PartOf tests for the same object
    /// separately. Reaching a root without a match gives false.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
