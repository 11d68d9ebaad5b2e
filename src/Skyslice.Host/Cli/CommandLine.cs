using System.CommandLine;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Cli;

/// <summary>
/// The program's subcommands: <paramref name="run"/> (the window's, and the default), then sim, validate,
/// schema and bench, which open no window.
/// </summary>
public static class CommandLine
{
    public static RootCommand Build(Command run)
    {
        var root = new RootCommand("Skyslice: draw a flight path and slice the fruits in the order the level shows.");
        root.Subcommands.Add(run);
        root.Subcommands.Add(SimCommand.Build());
        root.Subcommands.Add(ValidateCommand.Build());
        root.Subcommands.Add(SchemaCommand.Build());
        root.Subcommands.Add(BenchCommand.Build());
        root.Subcommands.Add(DeriveCommand.Build());
        // With no subcommand the game runs, with run's options.
        foreach (Option o in run.Options)
        {
            root.Options.Add(o);
        }
        root.Action = run.Action;
        return root;
    }

    internal static Option<string> SceneOption() => new("--scene") { Description = "Scene name (content/scenes/NAME.scene.json) or path inside content/.", DefaultValueFactory = _ => "main" };

    internal static Option<string[]> DumpOption() => new("--dump") { Description = "Object name or component type to include in the report (repeatable).", AllowMultipleArgumentsPerToken = false, DefaultValueFactory = _ => [] };

    internal static Option<string?> DataDirOption() => new("--data-dir") { Description = "Folder for saved values, screenshots, analytics and the log." };

    internal static Option<bool> EditorOption() => new("--editor") { Description = "Run as inside the authoring editor: authoring view, editor behaviour." };

    internal static Option<string?> ContentOption() => new("--content") { Description = "The content folder (default: content/ of the game)." };

    /// <summary>Runs a command body, turning bad input into one line on standard error and exit code 2.</summary>
    internal static int Guard(Func<int> body)
    {
        try
        {
            return body();
        }
        catch (BootException ex)
        {
            foreach (string line in ex.Lines)
            {
                Console.Error.WriteLine(line);
            }
            return ex.ExitCode;
        }
        catch (SimScriptException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }
}
