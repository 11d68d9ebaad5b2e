using System.CommandLine;
using System.Text;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Cli;

/// <summary>
/// <c>skyslice derive [--check]</c>: writes each level's solution script from its hint stroke, after playing it
/// in the sim; with --check, writes nothing and names the shipped scripts that differ.
/// </summary>
public static class DeriveCommand
{
    public static Command Build()
    {
        var check = new Option<bool>("--check") { Description = "Write nothing; exit 2 when a shipped solution differs from the derived one." };
        Option<string?> content = CommandLine.ContentOption();
        var cmd = new Command("derive", "Write each level's solution script (levels/level-NN.solution.json) from its hint stroke, checked in the sim.") { check, content };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            var library = new ContentLibrary(GameBoot.FindContentRoot(r.GetValue(content)), GameBoot.ComponentTypes);
            IReadOnlyList<SolutionDeriver.Solution> solutions;
            try
            {
                solutions = SolutionDeriver.Derive(library);
            }
            catch (ContentException ex)
            {
                foreach (string line in ContentErrorLines.Of(ex.Errors))
                {
                    Console.Out.WriteLine(line);
                }
                return 2;
            }
            int problems = 0, written = 0;
            foreach (SolutionDeriver.Solution s in solutions)
            {
                string full = Path.Combine(library.Root, s.Path);
                // Read like content: a pipe or a link out of the folder in the solution's place is never waited on.
                string? shipped = null;
                if (Path.Exists(full) || new FileInfo(full).LinkTarget is not null)
                {
                    if (!ContentFile.TryRead(library.Root, s.Path, Headless.SimScript.MaxBytes, out byte[]? bytes, out string why))
                    {
                        Console.Out.WriteLine($"{s.Path}: {why}");
                        problems++;
                        continue;
                    }
                    shipped = new System.Text.UTF8Encoding(false).GetString(bytes);
                }
                if (shipped == s.Text)
                {
                    continue;
                }
                if (r.GetValue(check))
                {
                    Console.Out.WriteLine($"{s.Path}: differs from the solution derived from {s.LevelFile}; run skyslice derive.");
                    problems++;
                    continue;
                }
                if (SolutionDeriver.Check(library, s) is { } failure)
                {
                    Console.Out.WriteLine(failure);
                    problems++;
                    continue;
                }
                AtomicFile.Write(full, stream => stream.Write(Encoding.UTF8.GetBytes(s.Text)));
                Console.Error.WriteLine($"{s.Path}: written.");
                written++;
            }
            Console.Error.WriteLine(problems > 0 ? $"{problems} problem{(problems == 1 ? "" : "s")} found."
                : written > 0 ? $"{written} of {solutions.Count} solutions written." : $"{solutions.Count} solutions up to date.");
            return problems == 0 ? 0 : 2;
        }));
        return cmd;
    }
}
