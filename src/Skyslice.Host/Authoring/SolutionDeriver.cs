using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Game.Ui;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Authoring;

/// <summary>
/// The one kind of derived content: a level's solution script (levels/level-NN.solution.json) is its hint
/// stroke drawn from a fresh start, read from the main scene through the game's own loader and checked by
/// playing it in the sim. <c>skyslice derive</c> writes them; a test keeps the shipped ones equal to them.
/// </summary>
public static class SolutionDeriver
{
    /// <summary>Frames from the start to the press on the pad, after the Play click of frame 1.</summary>
    private const int PressFrame = 10;

    /// <summary>Frames after the flight for the success sequence to report the win.</summary>
    private const int FramesAfterFlight = 150;

    private const int Width = 110;

    /// <summary>One level's derived script: where it goes and its text.</summary>
    public sealed record Solution(int Level, string LevelFile, string Path, string Text);

    /// <summary>A level of the catalogue with no hint stroke, so with no solution to derive.</summary>
    public sealed record Unhinted(int Level, string Name, string? LevelFile);

    /// <summary>Every level of the main scene: the solutions of those with a hint stroke, and those without.</summary>
    public sealed record Catalogue(IReadOnlyList<Solution> Solutions, IReadOnlyList<Unhinted> Unhinted);

    /// <summary>
    /// The solutions of every level of the main scene (build index 0) that has a <see cref="LevelHint"/>, in
    /// play order. Throws <see cref="ContentException"/> when the main scene is broken.
    /// </summary>
    public static IReadOnlyList<Solution> Derive(ContentLibrary content) => DeriveAll(content).Solutions;

    /// <summary>The solutions, and the levels that have no hint stroke to derive one from.</summary>
    public static Catalogue DeriveAll(ContentLibrary content)
    {
        string mainPath = content.ScenePath(0)!;
        ParsedScene parsed = content.ParseScene(mainPath);
        Scene scene = content.Instantiate(parsed, 0);
        LevelsCtrl levels = scene.AllObjects.Select(static o => o.GetComponent<LevelsCtrl>()).FirstOrDefault(static c => c is not null)
            ?? throw new ContentException(new ContentError(mainPath, 0, 0, "the main scene has no LevelsCtrl, so it has no levels to solve."));
        float speed = scene.AllObjects.Select(static o => o.GetComponent<FlyObjMove>()).FirstOrDefault(static c => c is not null)?.moveSpeed ?? 1f;
        var found = new List<Solution>();
        var unhinted = new List<Unhinted>();
        for (int i = 0; i < levels.Levels.Length; i++)
        {
            SceneObject level = levels.Levels[i].Object;
            if (level.GetComponent<LevelHint>() is not { Points.Count: > 1 } hint || parsed.FileOf(level.Name) is not { } file)
            {
                unhinted.Add(new Unhinted(i, level.Name, parsed.FileOf(level.Name)));
                continue;
            }
            string path = SolutionPathOf(file);
            Vector3 start = levels.Levels[i].PlayerStartPos;
            found.Add(new Solution(i, file, path, Write(i, file, hint.Points, hint.holds, new Vector2(start.X, start.Z), speed)));
        }
        return new Catalogue(found, unhinted);
    }

    /// <summary>
    /// Plays a solution script in the sim, headless; null when it wins its level, else a sentence naming the
    /// level and what happened: the fruit taken out of order, the obstacle hit or where the path ran out, and when.
    /// </summary>
    public static string? Check(ContentLibrary content, Solution solution) => Check(new ParsedOnce(content.Root), solution, solution.Text);

    /// <summary>Plays <paramref name="text"/> (the shipped script, or the derived one) as the solution of its level.</summary>
    public static string? Check(ParsedOnce content, Solution solution, string text)
    {
        PlayOutcome outcome;
        try
        {
            outcome = LevelPlayer.Play(content, solution.Level, SimScript.Parse(text, solution.Path));
        }
        catch (SimScriptException ex)
        {
            return $"{solution.Path}: {ex.Message}";
        }
        return outcome.Won ? null : string.Create(CultureInfo.InvariantCulture,
            $"{solution.Path}: does not win level {solution.Level + 1} ({solution.LevelFile}) in the sim: {outcome.What}.");
    }

    private static string Write(int level, string levelFile, List<Vector3> stroke, List<Vector2> holds, Vector2 start, float speed) =>
        Script(level, $"Derived from the hint stroke of {levelFile} by `skyslice derive`: change the stroke, then run it again.", stroke, holds, start, speed);

    /// <summary>
    /// The text of a script that starts level <paramref name="level"/> from a fresh start, draws
    /// <paramref name="stroke"/> from the pad a point a frame and lets go, then holds the button for each of
    /// <paramref name="holds"/> (<c>[point, seconds]</c>: the flyer waits at stroke point <c>point</c>) while the
    /// flyer, starting at <paramref name="start"/>, flies it at <paramref name="speed"/>.
    /// </summary>
    internal static string Script(int level, string comment, IReadOnlyList<Vector3> stroke, IReadOnlyList<Vector2> holds, Vector2 start, float speed)
    {
        int drag = PressFrame + 1;
        int release = drag + stroke.Count;
        float length = 0f;
        for (int i = 1; i < stroke.Count; i++)
        {
            length += Vector2.Distance(new Vector2(stroke[i - 1].X, stroke[i - 1].Z), new Vector2(stroke[i].X, stroke[i].Z));
        }
        List<(int Press, int Release, Vector3 At)> waits = Holds(stroke, holds, start, speed, release);
        int held = waits.Sum(static h => h.Release - h.Press);
        int frames = release + (int)MathF.Ceiling(length / speed * 60f) + held + FramesAfterFlight;
        var sb = new StringBuilder();
        sb.Append("// ").Append(comment).Append('\n');
        sb.Append("{\n  \"$schema\": \"../schema/script.schema.json\",\n  \"dt\": 0.016666666666666666,\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"frames\": {frames},\n  \"steps\": [\n");
        sb.Append(CultureInfo.InvariantCulture, $"    {{ \"frame\": 0, \"set\": \"LevelsCtrl.currentLevel\", \"value\": {level} }},\n");
        sb.Append("    { \"frame\": 1, \"click\": \"PlayButton\" },\n");
        sb.Append(CultureInfo.InvariantCulture, $"    {{ \"frame\": {PressFrame}, \"press\": {Point(stroke[0])} }},\n");
        AppendDrag(sb, drag, stroke, 0, stroke.Count - 1);
        sb.Append(CultureInfo.InvariantCulture, $"    {{ \"frame\": {release}, \"release\": true }}");
        // Each wait of the hint: the button held while the flyer stands at its point.
        foreach ((int press, int up, Vector3 at) in waits)
        {
            sb.Append(CultureInfo.InvariantCulture, $",\n    {{ \"frame\": {press}, \"press\": {Point(at)} }},\n    {{ \"frame\": {up}, \"release\": true }}");
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>The solution script beside a level file: levels/level-05.json has levels/level-05.solution.json.</summary>
    internal static string SolutionPathOf(string levelFile) =>
        (levelFile.EndsWith(".json", StringComparison.Ordinal) ? levelFile[..^".json".Length] : levelFile) + ".solution.json";

    /// <summary>
    /// Flies the stroke as the game's drawer and follower do, frame by frame from the release frame, and finds
    /// the frame of each hold's press (the frame in which the flyer stands nearest its point) and release.
    /// </summary>
    private static List<(int Press, int Release, Vector3 At)> Holds(IReadOnlyList<Vector3> stroke, IReadOnlyList<Vector2> holds, Vector2 start, float speed, int release)
    {
        float step = speed * (float)(1.0 / 60.0);
        var path = new Queue<Vector2>();
        Vector2 last = new(stroke[0].X, stroke[0].Z);
        path.Enqueue(last);
        for (int i = 1; i < stroke.Count; i++)
        {
            var p = new Vector2(stroke[i].X, stroke[i].Z);
            if (Vector2.Distance(p, last) > PathCreator.MinSpacing)
            {
                path.Enqueue(p);
                last = p;
            }
        }
        var found = new List<(int, int, Vector3)>();
        Vector2 pos = start, dest = start;
        int frame = release, k = 0;
        while (true)
        {
            bool take = Vector2.Distance(dest, pos) < FlyObjMove.ReachDistance;
            if (take && path.Count == 0)
            {
                break;
            }
            Vector2 next = take ? path.Peek() : dest;
            Vector2 to = next - pos;
            Vector2 moved = to.Length() <= step ? next : pos + Vector2.Normalize(to) * step;
            if (k < holds.Count)
            {
                Vector3 at = stroke[Math.Clamp((int)holds[k].X, 0, stroke.Count - 1)];
                var target = new Vector2(at.X, at.Z);
                float now = Vector2.Distance(pos, target);
                if (now < FlyObjMove.ReachDistance && Vector2.Distance(moved, target) > now)
                {
                    // As near as it comes: pressed in this frame, the flyer stands here until the release frame.
                    int up = frame + Math.Max(1, (int)MathF.Round(holds[k].Y * 60f));
                    found.Add((frame, up, at));
                    frame = up;
                    k++;
                    continue;
                }
            }
            if (take)
            {
                dest = path.Dequeue();
            }
            pos = moved;
            frame++;
        }
        return found;
    }

    private static void AppendDrag(StringBuilder sb, int frame, IReadOnlyList<Vector3> stroke, int from, int to)
    {
        sb.Append(CultureInfo.InvariantCulture, $"    {{\n      \"frame\": {frame},\n      \"drag\": [\n");
        const string Indent = "        ";
        var line = new StringBuilder();
        for (int i = from; i <= to; i++)
        {
            string point = Point(stroke[i]);
            if (line.Length > 0 && Indent.Length + line.Length + point.Length + 2 > Width)
            {
                sb.Append(Indent).Append(line).Append(",\n");
                line.Clear();
            }
            line.Append(line.Length > 0 ? ", " : "").Append(point);
        }
        sb.Append(Indent).Append(line).Append('\n');
        sb.Append("      ],\n      \"perFrame\": 1\n    },\n");
    }

    private static string Point(Vector3 p) => "[" + Number(p.X) + ", " + Number(p.Z) + "]";

    private static string Number(float v) => (v == 0f ? 0f : v).ToString("R", CultureInfo.InvariantCulture);
}
