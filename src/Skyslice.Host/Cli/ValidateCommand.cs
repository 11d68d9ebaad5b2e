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
            string root = GameBoot.FindContentRoot(r.GetValue(dir), "validate DIR");
            var library = new ContentLibrary(root, GameBoot.ComponentTypes);
            IReadOnlyList<ContentError> errors = library.ValidateAll();
            errors = errors.Select(e => e with { File = Openable(root, e.File) }).ToArray();
            foreach (string line in ContentErrorLines.Of(errors))
            {
                Console.Out.WriteLine(line);
            }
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

    /// <summary>
    /// A content path as error lines name it ("content/levels/level-05.json") as a path an editor opens from the
    /// current folder: relative to it when the file lies below it, else absolute.
    /// </summary>
    public static string Openable(string root, string shown)
    {
        string prefix = (Path.GetFileName(Path.TrimEndingDirectorySeparator(root)) is { Length: > 0 } name ? name : "content") + "/";
        if (!shown.StartsWith(prefix, StringComparison.Ordinal))
        {
            return shown;
        }
        string full = Path.GetFullPath(Path.Combine(root, shown[prefix.Length..]));
        string relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative.Replace('\\', '/');
    }
}
