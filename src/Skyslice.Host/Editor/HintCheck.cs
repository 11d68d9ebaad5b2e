using System.Diagnostics;
using System.Globalization;
using Skyslice.Host.Cli;

namespace Skyslice.Host.Editor;

/// <summary>
/// Plays a level's hint in the background, as <c>skyslice derive --level N</c> in a process of its own (the
/// game's event channels are process-wide, so a sim beside the editor's game would be heard by it). A newer
/// check replaces one still running.
/// </summary>
public sealed class HintCheck(string contentRoot) : IDisposable
{
    private readonly Lock _gate = new();
    private Process? _running;
    private int _generation;

    /// <summary>The last finished check: its level (0-based), whether the hint won, and the sentence for the band.</summary>
    public (int Level, bool Wins, string Text)? Last { get; private set; }

    /// <summary>Counts finished checks, so the editor sees a new result.</summary>
    public int Finished { get; private set; }

    /// <summary>True while a check runs.</summary>
    public bool Running { get { lock (_gate) { return _running is not null; } } }

    /// <summary>
    /// Starts playing level <paramref name="level"/>'s hint: with <paramref name="write"/>, derives its solution
    /// and writes it when it wins (after a recording); else plays the shipped solution (after a move).
    /// </summary>
    public void Start(int level, bool write)
    {
        if (CommandLine.SelfCommand() is not { } self)
        {
            Publish(++_generation, level, false, "The hint cannot be played in the background here: this is not the skyslice program.");
            return;
        }
        var start = new ProcessStartInfo(self.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in self.Args)
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("derive");
        if (!write)
        {
            start.ArgumentList.Add("--check");
        }
        foreach (string a in new[] { "--level", (level + 1).ToString(CultureInfo.InvariantCulture), "--content", contentRoot })
        {
            start.ArgumentList.Add(a);
        }
        Process process;
        int generation;
        lock (_gate)
        {
            Stop();
            generation = ++_generation;
            process = Process.Start(start)!;
            _running = process;
        }
        _ = Task.Run(() =>
        {
            Task<string> err = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            string first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
                ?? err.Result.Trim();
            bool wins = process.ExitCode == 0;
            // The band has room for what happened, not for the file names before it.
            int said = first.IndexOf(" in the sim: ", StringComparison.Ordinal);
            first = said >= 0 ? first[(said + " in the sim: ".Length)..] : first;
            string text = wins
                ? string.Create(CultureInfo.InvariantCulture, $"Hint of level {level + 1} wins{(write ? "; solution written" : "")}.")
                : string.Create(CultureInfo.InvariantCulture, $"Hint of level {level + 1} no longer wins: {first}");
            lock (_gate)
            {
                if (ReferenceEquals(_running, process))
                {
                    _running = null;
                }
            }
            process.Dispose();
            Publish(generation, level, wins, text);
        });
    }

    private void Publish(int generation, int level, bool wins, string text)
    {
        lock (_gate)
        {
            if (generation != _generation)
            {
                return;
            }
            Last = (level, wins, text);
            Finished++;
        }
    }

    // Only the process this check started is ended.
    private void Stop()
    {
        if (_running is { } p)
        {
            try
            {
                p.Kill();
            }
            catch (InvalidOperationException)
            {
                // It has just ended.
            }
            _running = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Stop();
        }
    }
}
