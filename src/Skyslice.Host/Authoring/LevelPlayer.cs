using System.Globalization;
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Authoring;

/// <summary>How one play of a level ended: won, or lost with a sentence naming what happened and when.</summary>
public sealed record PlayOutcome(bool Won, LossReason? Reason, string What, int Frame, double Time);

/// <summary>
/// Plays a script on a level of the main scene in the sim, headless, and watches the game's own end of the
/// level: the first win or loss ends the run at once. Event channels are process-wide, so one process plays
/// one level at a time; <c>skyslice levels</c> runs several processes for several cores.
/// </summary>
public static class LevelPlayer
{
    private static readonly Lock OnePlay = new();

    /// <summary>
    /// Plays on content read once: many plays of one content folder (the measures) share its parsed scenes,
    /// each play building its own objects from them.
    /// </summary>
    public static PlayOutcome Play(ParsedOnce content, int level, SimScript script)
    {
        lock (OnePlay)
        {
            return PlayAlone(content, level, script);
        }
    }

    private static PlayOutcome PlayAlone(ParsedOnce content, int level, SimScript script)
    {
        string contentRoot = content.Root;
        string data = Path.Combine(Path.GetTempPath(), "skyslice-play", Guid.NewGuid().ToString("N"));
        GameRuntime? runtime = null;
        PlayManager? manager = null;
        PlayOutcome? outcome = null;
        void OnWon(LevelResult r) => outcome ??= r.Level == level
            ? new PlayOutcome(true, null, "", runtime!.Clock.frameCount, runtime.Clock.TimeAsDouble)
            : At(runtime!, string.Create(CultureInfo.InvariantCulture, $"level {r.Level + 1} was won instead of level {level + 1}"));
        void OnFailed(LevelFailure f) => outcome ??= Describe(runtime!, manager ??= runtime!.FindAny<PlayManager>(), f);
        PlayManager.LevelWon += OnWon;
        PlayManager.LevelFailed += OnFailed;
        try
        {
            SimRunner.Run(new SimOptions
            {
                Boot = new BootOptions { Scene = "main", ContentRoot = contentRoot, DataDir = data, BeforeLoad = (_, rt) => (runtime = rt).SceneManager.Source = content },
                Script = script,
                Stop = () => outcome is not null,
            }, Stream.Null);
        }
        finally
        {
            PlayManager.LevelWon -= OnWon;
            PlayManager.LevelFailed -= OnFailed;
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary folder does no harm.
            }
        }
        int frames = script.Frames ?? SimRunner.DefaultFrames;
        return outcome ?? new PlayOutcome(false, null, string.Create(CultureInfo.InvariantCulture,
            $"the level did not end within the script's {frames} frames ({frames * (script.Dt ?? SimRunner.DefaultDt):0.00} s): the flight never finished"), frames, frames * (double)(script.Dt ?? SimRunner.DefaultDt));
    }

    private static PlayOutcome At(GameRuntime runtime, string what) =>
        new(false, null, what + When(runtime), runtime.Clock.frameCount, runtime.Clock.TimeAsDouble);

    private static string When(GameRuntime runtime) =>
        string.Create(CultureInfo.InvariantCulture, $" at frame {runtime.Clock.frameCount} ({runtime.Clock.TimeAsDouble:0.00} s)");

    private static PlayOutcome Describe(GameRuntime runtime, PlayManager? manager, LevelFailure f)
    {
        LevelData? data = manager?.levelsCtrl.Levels[manager.levelsCtrl.currentLevel];
        string due = data is not null && f.Slot >= 0 && f.Slot < data.ObjectiveFruits.Count
            ? string.Create(CultureInfo.InvariantCulture, $"objective {f.Slot + 1} of {data.ObjectiveFruits.Count}, {Fruit(data.ObjectiveFruits[f.Slot])}")
            : "no objective";
        string what = f.Reason switch
        {
            LossReason.WrongFruit => $"the flyer took {(Nearest<PickableObject>(runtime, f.Position, static p => p.Type is not null) is { } p ? Fruit(p) : "a fruit")} out of order while {due} was due",
            LossReason.Obstacle => string.Create(CultureInfo.InvariantCulture,
                $"the flyer hit the obstacle {Nearest<DetectObstacle>(runtime, f.Position, static _ => true)?.Object.Name ?? "(unknown)"} at x {f.Position.X:0.00}, z {f.Position.Z:0.00} while {due} was due"),
            _ => string.Create(CultureInfo.InvariantCulture, $"the path ran out at x {f.Position.X:0.00}, z {f.Position.Z:0.00} before {due}"),
        };
        return new PlayOutcome(false, f.Reason, what + When(runtime), runtime.Clock.frameCount, runtime.Clock.TimeAsDouble);
    }

    private static string Fruit(PickableObject fruit) => $"{fruit.Object.Name} ({fruit.Type?.TypeName.ToString() ?? "no kind"})";

    // The live component of that kind nearest the place on the ground: the loss reports a place, not an object.
    private static T? Nearest<T>(GameRuntime runtime, Vector3 at, Func<T, bool> fits) where T : Component
    {
        T? best = null;
        float bestDistance = float.MaxValue;
        foreach (Component c in runtime.AllComponents)
        {
            if (c is T t && c.Object.ActiveInTree && fits(t))
            {
                Vector3 p = c.Object.Transform.Position;
                float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
                if (d < bestDistance)
                {
                    best = t;
                    bestDistance = d;
                }
            }
        }
        return best;
    }
}

/// <summary>A content folder's scenes, each read and checked once, built afresh for every play.</summary>
public sealed class ParsedOnce(string contentRoot) : ISceneSource
{
    private readonly ContentLibrary _library = new(contentRoot, GameBoot.ComponentTypes);
    private readonly Dictionary<int, object> _parsed = new();

    public string Root => _library.Root;

    public int BuildCount => _library.BuildCount;

    public string? ScenePath(int buildIndex) => _library.ScenePath(buildIndex);

    public object Parse(int buildIndex)
    {
        lock (_parsed)
        {
            if (!_parsed.TryGetValue(buildIndex, out object? parsed))
            {
                _parsed[buildIndex] = parsed = _library.Parse(buildIndex);
            }
            return parsed;
        }
    }

    public Scene Instantiate(object parsed, int buildIndex) => _library.Instantiate(parsed, buildIndex);
}
