/*
 * Derives the solution script of each level through SolutionDeriver, then compares it with the
 * file on disk and plays it, writing just the scripts that win and differ. Build sets up the
 * options and one action; all the work happens in that action. It derives the whole catalogue
 * first, narrows it to one level if asked, reports levels without a hint stroke, then takes the
 * solutions one by one. Problem lines go to standard output, progress and the summary to standard
 * error, and a single count of problems decides between exit codes 0 and 2.
 */
using System.CommandLine;
using System.Text;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Cli;

/// <summary>
/// <c>skyslice derive [--check]</c>: writes each level's solution script from its hint stroke, after playing it
/// in the sim; with --check, writes nothing, names the scripts that are missing or differ and plays every shipped one.
/// </summary>
public static class DeriveCommand
{
    public static Command Build()
    {
        var check = new Option<bool>("--check") { Description = "Write nothing; play every shipped solution in the sim and exit 2 when one is missing, differs from the derived one or does not win." };
        var level = new Option<int?>("--level") { Description = "Only this level of the catalogue (1 is the first)." };
        Option<string?> content = CommandLine.ContentOption();
        var cmd = new Command("derive", "Write each level's solution script (levels/level-NN.solution.json) from its hint stroke, checked in the sim.") { check, level, content };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            var library = new ContentLibrary(GameBoot.FindContentRoot(r.GetValue(content)), GameBoot.ComponentTypes);
            SolutionDeriver.Catalogue catalogue;
            try
            {
                catalogue = SolutionDeriver.DeriveAll(library);
            }
            catch (ContentException ex)
            {
                foreach (string line in ContentErrorLines.Of(ex.Errors))
                {
                    Console.Out.WriteLine(line);
                }
                return 2;
            }
            if (r.GetValue(level) is { } only)
            {
                // A level is in one list or the other, so their sum is the catalogue's size: 12
                // solutions and 1 unhinted level accept --level 13 and refuse 14. The sum must be
                // taken before the lists are narrowed.
                int levels = catalogue.Solutions.Count + catalogue.Unhinted.Count;
                if (only < 1 || only > levels)
                {
                    throw new UsageException($"--level {only}: the catalogue has levels 1 to {levels}.");
                }
                // Level counts from 0 and the option from 1, so --level 3 keeps the entries whose
                // Level is 2. Narrowing both lists also makes the counts in the summary speak of
                // that level alone.
                catalogue = new SolutionDeriver.Catalogue(
                    catalogue.Solutions.Where(s => s.Level == only - 1).ToArray(), catalogue.Unhinted.Where(u => u.Level == only - 1).ToArray());
            }
            bool checkOnly = r.GetValue(check);
            var plays = new ParsedOnce(library.Root);
            int problems = 0, written = 0;
            foreach (SolutionDeriver.Unhinted u in catalogue.Unhinted)
            {
                Console.Out.WriteLine($"{u.LevelFile ?? u.Name}: level {u.Level + 1} ({u.Name}) has no hint stroke, so it has no solution to derive or play; give its LevelHint a stroke.");
                problems++;
            }
            foreach (SolutionDeriver.Solution s in catalogue.Solutions)
            {
                string full = Path.Combine(library.Root, s.Path);
                // Read like content: a pipe or a link out of the folder in the solution's place is never waited on.
                string? shipped = null;
                // Path.Exists follows links and is false for one whose target is gone; the
                // LinkTarget test sends such a link to TryRead too, instead of letting it pass for
                // a missing script.
                if (Path.Exists(full) || new FileInfo(full).LinkTarget is not null)
                {
                    if (!ContentFile.TryRead(library.Root, s.Path, Headless.SimScript.MaxBytes, out byte[]? bytes, out string why))
                    {
                        Console.Out.WriteLine($"{s.Path}: {why}");
                        problems++;
                        continue;
                    }
                    // GetString keeps a byte order mark as a character, so a file saved with one
                    // does not equal the same text without it.
                    shipped = new System.Text.UTF8Encoding(false).GetString(bytes);
                }
                if (checkOnly)
                {
                    // The text may match and still lose: the level may have changed under it, so every script is played.
                    if (shipped is null)
                    {
                        Console.Out.WriteLine($"{s.Path}: missing: level {s.Level + 1} ({s.LevelFile}) has no solution script; run skyslice derive.");
                        problems++;
                        continue;
                    }
                    if (shipped != s.Text)
                    {
                        Console.Out.WriteLine($"{s.Path}: differs from the solution derived from {s.LevelFile}; run skyslice derive.");
                        problems++;
                    }
                    // Reached for a differing script as well, so one that differs and also loses
                    // counts as two problems. The text played is the shipped one, not the derived
                    // one.
                    if (SolutionDeriver.Check(plays, s, shipped) is { } lost)
                    {
                        Console.Out.WriteLine(lost);
                        problems++;
                    }
                    continue;
                }
                // Played before the comparison with the file, so a script that is already up to
                // date has won in this run too.
                if (SolutionDeriver.Check(plays, s, s.Text) is { } failure)
                {
                    Console.Out.WriteLine(failure + " Change the level's hint stroke until it wins; nothing was written for it.");
                    problems++;
                    continue;
                }
                if (shipped == s.Text)
                {
                    continue;
                }
                // These bytes carry no byte order mark, so the next run decodes the same text and
                // leaves the file alone.
                AtomicFile.Write(full, stream => stream.Write(Encoding.UTF8.GetBytes(s.Text)));
                Console.Error.WriteLine($"{s.Path}: written.");
                written++;
            }
            int count = catalogue.Solutions.Count;
            // With no problems, no solution was skipped or lost, which is what lets the messages
            // say that all of them win: 2 files changed among 12 gives "2 of 12 solutions written;
            // all 12 win in the sim."
            Console.Error.WriteLine(problems > 0 ? $"{problems} problem{(problems == 1 ? "" : "s")} found."
                : count == 1 ? (written > 0 ? "The solution was written; it wins in the sim." : "The solution is up to date; it wins in the sim.")
                : written > 0 ? $"{written} of {count} solutions written; all {count} win in the sim."
                : $"{count} solutions up to date; all {count} win in the sim.");
            return problems == 0 ? 0 : 2;
        }));
        return cmd;
    }
}
