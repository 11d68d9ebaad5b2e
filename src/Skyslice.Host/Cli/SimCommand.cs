/*
 * Turns the command line into SimOptions, runs SimRunner once and maps the outcome to an exit
 * code. Numbers are checked before any folder or signal handler is set up. The scratch folder, the
 * signal listener and the output stream live until the action returns and are disposed in reverse
 * order, so the folder goes last, after the run has ended.
 */
using System.CommandLine;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Cli;

/// <summary><c>skyslice sim</c>: runs a scene headless with a fixed frame time and prints a JSON report.</summary>
public static class SimCommand
{
    public static Command Build()
    {
        Option<string> scene = CommandLine.SceneOption();
        var script = new Option<string?>("--script") { Description = "A JSON script of input and calls, or a recording made by run --record." };
        var frames = new Option<int?>("--frames") { Description = "Frames to run (default: the script's, else 600)." };
        var dt = new Option<float?>("--dt") { Description = "Frame time in seconds (default 1/60)." };
        var monkey = new Option<ulong?>("--monkey") { Description = "Play randomly with this seed: clicks, strokes, holds and keys (a script may still call and set)." };
        Option<string[]> dump = CommandLine.DumpOption();
        Option<string?> dataDir = CommandLine.DataDirOption();
        Option<bool> editor = CommandLine.EditorOption();
        Option<string?> content = CommandLine.ContentOption();
        var cmd = new Command("sim", "Run a scene headless, frame by frame, and print what happened as JSON.")
        {
            scene, script, frames, dt, monkey, dump, dataDir, editor, content,
        };
        cmd.SetAction(r => CommandLine.Guard(crashes =>
        {
            int? f = r.GetValue(frames);
            float? d = r.GetValue(dt);
            // Null, for an option not given, does not match, and 0 frames is allowed.
            if (f is < 0)
            {
                throw new UsageException("--frames must be 0 or more.");
            }
            // Written as "not in range" so that NaN, which fails both comparisons, is refused as
            // well. 1 passes; 0 and 1.5 do not.
            if (d is not null && d is not (> 0 and <= 1))
            {
                throw new UsageException("--dt must be above 0 and at most 1 second.");
            }
            // A sim never touches the player's folder: without --data-dir it saves into a folder of its own, removed at the end.
            string? given = r.GetValue(dataDir);
            using var scratch = given is null ? new ScratchFolder("sim") : null;
            // Frames and Dt stay null when not given, which leaves the choice to the runner.
            // SceneGiven is true only if --scene was typed, since the parser marks a result made
            // from a default as implicit.
            var options = new SimOptions
            {
                Boot = new BootOptions
                {
                    Scene = r.GetValue(scene)!,
                    DataDir = given ?? scratch!.Path,
                    Editor = r.GetValue(editor),
                    ContentRoot = r.GetValue(content),
                    Crashes = crashes,
                },
                ScriptPath = r.GetValue(script) is { } path ? CommandLine.InputFile(path, "--script") : null,
                SceneGiven = r.GetResult(scene) is { Implicit: false },
                Frames = f,
                Dt = d,
                Dump = r.GetValue(dump) ?? [],
                Monkey = r.GetValue(monkey),
            };
            using var signals = ShutdownSignals.Listen();
            using Stream stdout = StandardOutput.Open();
            // Stop is a delegate, not a value, so a shutdown request that arrives during the run
            // can be seen by the runner.
            int faults = SimRunner.Run(options with { Stop = () => signals.Requested }, stdout);
            stdout.Write("\n"u8);
            // A shutdown signal's exit code takes precedence: an interrupted run returns it even
            // when components failed, and this message is then left out.
            if (faults > 0 && signals.ExitCode == 0)
            {
                // The report is written all the same; a game that threw did not run as it should.
                Console.Error.WriteLine(faults == 1
                    ? "sim: a component failed during the run (the report's log has the error)."
                    : $"sim: components failed {faults} times during the run (the report's log has the errors).");
                return 1;
            }
            return signals.ExitCode;
        }));
        return cmd;
    }
}
