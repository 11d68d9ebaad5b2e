/*
 * Measures the catalogue's levels and prints them as a table or as JSON. The action that Build
 * sets up runs in two roles: as the parent, it has MeasureAll start one child process per level;
 * as a child, called with the hidden --only, it measures one level and prints its row for the
 * parent to read back. Both sides share the RowJson serializer context, so the form of a row has
 * to stay the same for writer and reader. Results go to standard output, and the closing line with
 * the time taken goes to standard error.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Cli;

/// <summary>
/// <c>skyslice levels [--json]</c>: one row of measures per level of the catalogue, played in the sim. Event
/// channels are process-wide, so the levels are measured by copies of this program side by side, one level each.
/// </summary>
public static class LevelsCommand
{
    public static Command Build()
    {
        var json = new Option<bool>("--json") { Description = "Write the rows as a JSON array instead of a table." };
        var jobs = new Option<int?>("--jobs") { Description = "How many levels to measure at once (default: one per core)." };
        var only = new Option<int?>("--only") { Description = "Measure this level (1 is the first) in this process and write its row as one JSON line.", Hidden = true };
        Option<string?> content = CommandLine.ContentOption();
        var cmd = new Command("levels", "Measure every level of the catalogue in the sim: counts, hint length, whether straight lines win, the hint's tolerance to a wobbly hand.") { json, jobs, only, content };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            var library = new ContentLibrary(GameBoot.FindContentRoot(r.GetValue(content)), GameBoot.ComponentTypes);
            try
            {
                int count = LevelMeasures.Count(library);
                if (r.GetValue(only) is { } level)
                {
                    if (level < 1 || level > count)
                    {
                        throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--only {level}: the catalogue has levels 1 to {count}."));
                    }
                    // The parent parses the child's whole standard output as one LevelRow, so
                    // nothing else may be printed there on success. Measure counts levels from 0,
                    // hence the minus 1.
                    Console.Out.WriteLine(JsonSerializer.Serialize(LevelMeasures.Measure(library, level - 1), RowJson.Default.LevelRow));
                    return 0;
                }
                // Clamped because ParallelOptions refuses 0 and reads -1 as no limit; --jobs 0 or
                // a negative number means one level at a time.
                int parallel = Math.Max(1, r.GetValue(jobs) ?? Environment.ProcessorCount);
                var watch = Stopwatch.StartNew();
                LevelRow[] rows = MeasureAll(library, count, parallel, out string? failure);
                // Must come before any use of the rows: a level that failed leaves a null in the
                // array.
                if (failure is not null)
                {
                    Console.Error.WriteLine(failure);
                    return 2;
                }
                if (r.GetValue(json))
                {
                    Console.Out.WriteLine(JsonSerializer.Serialize(rows, RowJson.Default.LevelRowArray));
                }
                else
                {
                    Console.Out.Write(Table(rows));
                }
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rows.Length} levels measured in {watch.Elapsed.TotalSeconds:0.0} s, {parallel} at a time."));
                return 0;
            }
            catch (ContentException ex)
            {
                foreach (string line in ContentErrorLines.Of(ex.Errors))
                {
                    Console.Out.WriteLine(line);
                }
                return 2;
            }
        }));
        return cmd;
    }

    /// <summary>The rows as a table: one line per level, counts then measures.</summary>
    public static string Table(IReadOnlyList<LevelRow> rows)
    {
        // Max throws on an empty list, hence the zero for no rows; the floor of 4 is the width of
        // the heading "name". A longest name of 11 letters makes the column 11 wide.
        int nameWidth = Math.Max(4, rows.Count == 0 ? 0 : rows.Max(static r => r.Name.Length));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{"#",3}  {"name".PadRight(nameWidth)}  obj  fill  obst  moving  rings  balloons  hint  straight  tolerance  hold\n");
        foreach (LevelRow r in rows)
        {
            // The widths repeat the lengths of the heading's words, such as 6 for "moving" and 9
            // for "tolerance", so a renamed heading needs its width changed here.
            sb.Append(CultureInfo.InvariantCulture,
                $"{r.Level,3}  {r.Name.PadRight(nameWidth)}  {r.Objectives,3}  {r.Fillers,4}  {r.Obstacles,4}  {r.MovingObstacles,6}  {r.Rings,5}  {r.Balloons,8}  {r.HintLength,4:0.0}  {(r.StraightLineWins ? "wins" : "-"),8}  {r.Tolerance,9:0.00}  {(r.NeedsHold ? "yes" : "-"),4}\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns one row per level in catalogue order, whichever child ends first. On failure the
    /// array has gaps and failure holds the message.
    /// </summary>
    private static LevelRow[] MeasureAll(ContentLibrary library, int count, int parallel, out string? failure)
    {
        failure = null;
        var rows = new LevelRow[count];
        if (CommandLine.SelfCommand() is not { } self)
        {
            // Not the program itself (a test host): one process, one level after another.
            for (int i = 0; i < count; i++)
            {
                // A ContentException thrown here passes up to the catch in Build, while one in a
                // child process comes back as an exit code and text.
                rows[i] = LevelMeasures.Measure(library, i);
            }
            return rows;
        }
        // Each iteration writes only to its own index of errors and rows, so the parallel body
        // needs no lock.
        var errors = new string?[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var start = new ProcessStartInfo(self.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The arguments SelfCommand gives come first, ahead of the command name. ArgumentList
            // quotes each one, so a content path with spaces stays whole.
            foreach (string a in self.Args)
            {
                start.ArgumentList.Add(a);
            }
            // Index 0 is asked for as --only 1. The resolved root is passed on so that the child
            // measures the same content folder as the parent.
            foreach (string a in new[] { "levels", "--only", (i + 1).ToString(CultureInfo.InvariantCulture), "--content", library.Root })
            {
                start.ArgumentList.Add(a);
            }
            using Process p = Process.Start(start)!;
            // Standard error is drained in the background while standard output is read. Reading
            // one after the other could hang: a child blocked on a full error pipe never closes
            // its output.
            Task<string> err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string stderr = err.Result;
            // The exit code is tested first, so the output of a failed child, which may be plain
            // error lines, is not parsed as JSON.
            if (p.ExitCode != 0 || JsonSerializer.Deserialize(output, RowJson.Default.LevelRow) is not { } row)
            {
                // Both streams are joined because a child writes content errors to standard output
                // and other messages may be on standard error.
                errors[i] = string.Create(CultureInfo.InvariantCulture, $"level {i + 1}: could not be measured: {(stderr + output).Trim()}");
                return;
            }
            rows[i] = row;
        });
        // Picks the lowest level that failed, not the first in time: if levels 7 and 3 fail, level
        // 3 is reported. The other levels are still measured.
        failure = errors.FirstOrDefault(static e => e is not null);
        return rows;
    }
}

[JsonSerializable(typeof(LevelRow))]
[JsonSerializable(typeof(LevelRow[]))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class RowJson : JsonSerializerContext;
