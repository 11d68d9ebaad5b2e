/*
 * Checks a whole content folder and prints the problems found. Problem lines go to standard output
 * and the closing sentence to standard error, so redirected output holds only the problems. The
 * exit code is 0 without problems and 2 with them.
 */
using System.CommandLine;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Cli;

/// <summary><c>skyslice validate [DIR]</c>: checks every scene, template and asset of a content folder.</summary>
public static class ValidateCommand
{
    public static Command Build()
    {
        var dir = new Argument<string?>("DIR") { Description = "The content folder (default: the game's content/).", Arity = ArgumentArity.ZeroOrOne };
        var cmd = new Command("validate", "Check every scene, template and asset; print each problem as file:line:column: sentence.") { dir };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            // The second argument is the name of this command's argument, where the other commands
            // pass only the --content value.
            string root = GameBoot.FindContentRoot(r.GetValue(dir), "validate DIR");
            var library = new ContentLibrary(root, GameBoot.ComponentTypes);
            IReadOnlyList<ContentError> errors = library.ValidateAll();
            foreach (string line in ContentErrorLines.Of(errors))
            {
                Console.Out.WriteLine(line);
            }
            // With no errors the loop above has printed nothing, so standard output stays empty.
            if (errors.Count == 0)
            {
                Console.Error.WriteLine($"{root}: no problems found.");
                return 0;
            }
            Console.Error.WriteLine($"{errors.Count} problem{(errors.Count == 1 ? "" : "s")} found.");
            return 2;
        }));
        return cmd;
    }
}
