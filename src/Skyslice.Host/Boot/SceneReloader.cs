using Skyslice.Host.Editor;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>
/// The editor's live reload: when a file under the content folder changes, every loaded scene is read
/// again from a fresh library and, only if all of them are clean, swapped in for the running ones. A
/// broken file keeps the old scenes running and <see cref="Problem"/> says what is wrong. The designer stays
/// where they were: the level being played starts again, and a level scene that a loader brought in (the
/// arcade's) is checked but left to the new loader to load once, so no level scene is ever doubled.
/// </summary>
public sealed class SceneReloader
{
    private static readonly string[] WatchedFolders = ["scenes", "levels", "templates", "assets"];

    private readonly GameSession _session;
    private readonly Log _log;
    private readonly double _interval;
    private (long Stamp, int Count) _seen;
    private double _nextCheck;

    /// <param name="session">The running game whose scenes are reloaded.</param>
    /// <param name="interval">Seconds of real time between looks at the folder.</param>
    public SceneReloader(GameSession session, double interval = 0.5)
    {
        _session = session;
        _log = session.Log;
        _interval = interval;
        _seen = Fingerprint();
    }

    /// <summary>What the window shows after a failed reload: its first problem and how many there were; null after a clean one.</summary>
    public string? Problem { get; private set; }

    /// <summary>Successful reloads so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// Between frames: looks at the content folder when <paramref name="now"/> (seconds of real time) has
    /// passed the next check, and reloads when something changed. True when scenes were swapped.
    /// </summary>
    public bool Poll(double now)
    {
        if (now < _nextCheck)
        {
            return false;
        }
        _nextCheck = now + _interval;
        var stamp = Fingerprint();
        // A scene load still running would land beside the rebuilt scenes: look again once it is in.
        if (stamp == _seen || _session.Runtime.SceneManager.PendingCount > 0)
        {
            return false;
        }
        _seen = stamp;
        return Reload();
    }

    /// <summary>Reads every loaded scene again and swaps them in when all are clean, keeping the designer's place.</summary>
    public bool Reload()
    {
        GameRuntime runtime = _session.Runtime;
        var fresh = new ContentLibrary(_session.Content.Root, _session.Content.Registry) { KeepSources = _session.Content.KeepSources };
        Scene[] running = runtime.Scenes.Where(static s => s.Path is not null).ToArray();
        PlayPlace place = PlayPlace.Of(runtime);
        var rebuilt = new List<Scene>(running.Length);
        try
        {
            foreach (Scene scene in running)
            {
                ParsedScene parsed = fresh.ParseScene(scene.Path!);
                // The loader's level scene is only checked here: the new loader loads it again itself.
                if (!IsLoadersLevel(scene, place))
                {
                    rebuilt.Add(fresh.Instantiate(parsed, scene.BuildIndex));
                }
            }
        }
        catch (ContentException ex)
        {
            foreach (string line in ContentErrorLines.Of(ex.Errors))
            {
                _log.Error(line);
            }
            int n = ex.Errors.Count;
            Problem = "Not reloaded — " + (n > 0 ? ex.Errors[0].ToString() : ex.Message) + (n > 1 ? $" (and {n - 1} more)" : "");
            _log.Warning("Not reloaded: the scenes running now go on until the content is fixed.");
            return false;
        }
        foreach (Scene scene in running)
        {
            runtime.RemoveScene(scene);
        }
        runtime.SceneManager.Source = fresh;
        runtime.Rendering.Pictures = fresh;
        foreach (Scene scene in rebuilt)
        {
            runtime.AddScene(scene);
        }
        _session.Content = fresh;
        place.Prepare(rebuilt);
        place.Resume(runtime);
        Problem = null;
        Reloads++;
        // A reload asked for directly (after the editor wrote a file) is not repeated by the next look.
        _seen = Fingerprint();
        _log.Info($"Reloaded {string.Join(", ", running.Select(static s => s.Path))}.");
        return true;
    }

    // With a loader running, every level scene (build index 1 and up) is one it brought in.
    private static bool IsLoadersLevel(Scene scene, PlayPlace place) =>
        place.LoadedLevelScene is not null && scene.BuildIndex > 0;

    /// <summary>Takes the content folder as it is now as seen, without reloading, and clears <see cref="Problem"/> (a refused move put a file back).</summary>
    public void Settle()
    {
        _seen = Fingerprint();
        Problem = null;
    }

    // The newest write time and the number of files: a change, an added file or a removed one moves it.
    private (long, int) Fingerprint()
    {
        long newest = 0;
        int count = 0;
        foreach (string folder in WatchedFolders)
        {
            string dir = Path.Combine(_session.Content.Root, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            try
            {
                foreach (string file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                {
                    count++;
                    newest = System.Math.Max(newest, File.GetLastWriteTimeUtc(file).Ticks);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file moved mid-listing; the next look sees the folder settled.
            }
        }
        return (newest, count);
    }
}
