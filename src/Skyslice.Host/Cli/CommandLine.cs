using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Text.RegularExpressions;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Cli;

/// <summary>
/// The program's subcommands: <paramref name="run"/> (the window's, and the default), then sim, validate,
/// schema and bench, which open no window.
/// </summary>
public static partial class CommandLine
{
    /// <summary>The line that follows a usage error.</summary>
    public const string SeeHelp = "see `skyslice --help`";

    /// <summary>
    /// Parses and runs the program's command line. A usage error prints one line and a pointer to the help
    /// (exit code 1); content problems exit with 2; nothing prints a stack trace.
    /// </summary>
    public static int Run(string[] args, Command run)
    {
        // No response files (@FILE): the game documents none, and one naming a device would be read without end.
        RootCommand root = Build(run);
        ParseResult parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count == 0 && MovedAfterCommand(parsed, root, run, args) is { } moved)
        {
            parsed = root.Parse(moved, new ParserConfiguration { ResponseFileTokenReplacer = null });
        }
        if (parsed.Errors.Count > 0)
        {
            string? guess = Suggestion(parsed);
            Console.Error.WriteLine($"{Plain(parsed.Errors[0].Message)}{(guess is null ? "" : $" Did you mean `{guess}`?")} ({SeeHelp})");
            return 1;
        }
        StandardOutput.Install();
        try
        {
            // The commands handle signals and faults themselves (ShutdownSignals, Guard).
            int code = parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
            Console.Out.Flush();
            return code;
        }
        catch (StandardOutputException ex)
        {
            Console.Error.WriteLine(ex.Sentence);
            return 1;
        }
        catch (Exception ex) when (RecordCrash(ex, out string? logFile))
        {
            Console.Error.WriteLine(Crashed(ex, logFile));
            return 1;
        }
    }

    /// <summary>
    /// The command or option nearest to the first word the parser did not know, when it is near enough to be
    /// a slip of the keyboard (a letter or two wrong, missing, extra or swapped), else null.
    /// </summary>
    internal static string? Suggestion(ParseResult parsed)
    {
        if (parsed.UnmatchedTokens.Count == 0)
        {
            return null;
        }
        string typed = parsed.UnmatchedTokens[0].TrimStart('-');
        Command at = parsed.CommandResult.Command;
        IEnumerable<string> names = at.Subcommands.Where(static c => !c.Hidden).Select(static c => c.Name)
            .Concat(at.Options.Where(static o => !o.Hidden).Select(static o => o.Name));
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string name in names)
        {
            string bare = name.TrimStart('-');
            int d = Distance(typed.ToLowerInvariant(), bare);
            // Short names are near everything: allow one slip per three letters, at most two.
            if (d < bestDistance && d <= Math.Min(2, Math.Max(1, bare.Length / 3)))
            {
                best = name;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Edits between two words: a letter put in, taken out, changed, or two neighbours swapped.</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }
        for (int j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }
        return d[a.Length, b.Length];
    }

    /// <summary>
    /// The game's options given before another command (<c>skyslice --content X validate</c>) belong to that
    /// command, which would otherwise run without them: the arguments again with them after the command's
    /// own, and validate's --content as its folder. Null when nothing moves.
    /// </summary>
    private static string[]? MovedAfterCommand(ParseResult parsed, RootCommand root, Command run, string[] args)
    {
        Command command = parsed.CommandResult.Command;
        if (command == root || command == run ||
            !parsed.RootCommandResult.Children.OfType<System.CommandLine.Parsing.OptionResult>().Any(static o => !o.Implicit))
        {
            return null;
        }
        int at = Array.IndexOf(args, command.Name);
        if (at <= 0)
        {
            return null;
        }
        var before = args[..at].ToList();
        if (command.Name == "validate")
        {
            int content = before.FindIndex(static a => a == "--content" || a.StartsWith("--content=", StringComparison.Ordinal));
            if (content >= 0)
            {
                string folder = before[content].Length > "--content".Length ? before[content]["--content=".Length..] : content + 1 < before.Count ? before[content + 1] : "";
                before.RemoveRange(content, before[content].Length > "--content".Length ? 1 : System.Math.Min(2, before.Count - content));
                before.Add(folder);
            }
        }
        return [args[at], .. args[(at + 1)..], .. before];
    }

    /// <summary>A parser message with .NET's type names ("System.Nullable`1[System.Int32]") said as a player reads them.</summary>
    internal static string Plain(string message)
    {
        Match m = CannotParse().Match(message);
        if (m.Success)
        {
            return $"{m.Groups["o"].Value}: '{m.Groups["v"].Value}' is not {Kind(m.Groups["t"].Value)}.";
        }
        return TypeName().Replace(message, t => Kind(t.Value));
    }

    private static string Kind(string type) => TypeName().Match(type) is { Success: true } m ? m.Groups[1].Value switch
    {
        "Int32" or "Int64" => "a whole number",
        "UInt64" or "UInt32" => "a whole number, 0 or more",
        "Single" or "Double" => "a number",
        "Boolean" => "true or false",
        _ => "a value of the right kind",
    } : "a value of the right kind";

    [GeneratedRegex(@"^Cannot parse argument '(?<v>.*)' for (?:option|command|argument) '(?<o>[^']*)' as expected type '?(?<t>[^']*?)'?\.?$")]
    private static partial Regex CannotParse();

    [GeneratedRegex(@"'?System\.(?:Nullable`1\[System\.)?(\w+)\]?'?")]
    private static partial Regex TypeName();

    public static RootCommand Build(Command run)
    {
        var root = new RootCommand("Skyslice: draw a flight path and slice the fruits in the order the level shows.");
        root.Subcommands.Add(run);
        root.Subcommands.Add(SimCommand.Build());
        root.Subcommands.Add(ValidateCommand.Build());
        root.Subcommands.Add(SchemaCommand.Build());
        root.Subcommands.Add(BenchCommand.Build());
        root.Subcommands.Add(DeriveCommand.Build());
        root.Subcommands.Add(LevelsCommand.Build());
        // With no subcommand the game runs, with run's options.
        foreach (Option o in run.Options)
        {
            root.Options.Add(o);
        }
        root.Action = run.Action;
        foreach (Option o in root.Options)
        {
            if (o is HelpOption help && help.Action is HelpAction inner)
            {
                help.Action = new OptionalArgumentsHelp(inner);
            }
        }
        return root;
    }

    /// <summary>
    /// How to start this program again (its own executable, or dotnet with its entry file), for work that runs
    /// in processes of its own; null when this process is not the program (a test host).
    /// </summary>
    public static (string File, string[] Args)? SelfCommand()
    {
        if (System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name != "skyslice" || Environment.ProcessPath is not { } path)
        {
            return null;
        }
        if (Path.GetFileNameWithoutExtension(path) == "dotnet")
        {
            return Environment.GetCommandLineArgs() is [{ } entry, ..] && entry.EndsWith(".dll", StringComparison.Ordinal) ? (path, [entry]) : null;
        }
        return (path, []);
    }

    internal static Option<string> SceneOption() => new("--scene") { Description = "Scene name (content/scenes/NAME.scene.json) or path inside content/.", DefaultValueFactory = _ => "main" };

    internal static Option<string[]> DumpOption() => new("--dump") { Description = "Object name or component type to include in the report (repeatable).", AllowMultipleArgumentsPerToken = false, DefaultValueFactory = _ => [] };

    internal static Option<string?> DataDirOption() => new("--data-dir") { Description = "Folder for saved values, screenshots, analytics and the log." };

    internal static Option<bool> EditorOption() => new("--editor") { Description = "Run as inside the authoring editor: authoring view, editor behaviour." };

    internal static Option<string?> ContentOption() => new("--content") { Description = "The content folder (default: content/ of the game)." };

    /// <summary>
    /// Runs a command body, turning bad input into one line on standard error: exit code 1 for usage, 2 for
    /// content. An unexpected fault prints one sentence (its stack trace goes to the log file) and exits with 1.
    /// </summary>
    internal static int Guard(Func<int> body)
    {
        try
        {
            return body();
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine($"{ex.Message} ({SeeHelp})");
            return 1;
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
        catch (StandardOutputException ex)
        {
            Console.Error.WriteLine(ex.Sentence);
            return 1;
        }
        catch (Exception ex) when (RecordCrash(ex, out string? logFile))
        {
            Console.Error.WriteLine(Crashed(ex, logFile));
            return 1;
        }
    }

    private static string Crashed(Exception ex, string? logFile) =>
        $"Skyslice stopped on an unexpected fault: {Plain(ex.Message).TrimEnd('.')}" + (logFile is null ? "." : $" (the details are in {logFile}).");

    // Runs before the stack unwinds, so the running game's log file is still open to take the stack trace.
    private static bool RecordCrash(Exception ex, out string? logFile)
    {
        logFile = GameSession.Current?.RecordCrash(ex);
        return true;
    }

    /// <summary>A file to read named on the command line; an empty name is a usage error.</summary>
    internal static string InputFile(string given, string option) =>
        string.IsNullOrWhiteSpace(given) ? throw new UsageException($"{option} is empty: give a file name.") : given;

    /// <summary>A file named on the command line, made absolute; an empty name, or one inside a missing folder, is a usage error.</summary>
    internal static string OutputFile(string given, string option)
    {
        if (string.IsNullOrWhiteSpace(given))
        {
            throw new UsageException($"{option} is empty: give a file name.");
        }
        string full;
        try
        {
            full = Path.GetFullPath(given);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} {given}: not a file name ({ex.Message}).");
        }
        if (Directory.Exists(full))
        {
            throw new UsageException($"{option} {given}: is a folder; give a file name.");
        }
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
        {
            throw new UsageException($"{option} {given}: the folder {folder} does not exist.");
        }
        return full;
    }
}

/// <summary>
/// The help as the parser writes it, with a command's optional argument shown in brackets in the list of
/// commands (<c>validate [DIR]</c>, where the parser writes <c>validate &lt;DIR&gt;</c> as for a required one).
/// </summary>
internal sealed class OptionalArgumentsHelp(HelpAction inner) : SynchronousCommandLineAction
{
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        InvocationConfiguration config = parseResult.InvocationConfiguration;
        TextWriter output = config.Output;
        var text = new StringWriter();
        config.Output = text;
        int code;
        try
        {
            code = inner.Invoke(parseResult);
        }
        finally
        {
            config.Output = output;
        }
        string help = text.ToString();
        foreach (Command c in parseResult.CommandResult.Command.Subcommands)
        {
            foreach (Argument a in c.Arguments.Where(static a => !a.Hidden && a.Arity.MinimumNumberOfValues == 0))
            {
                string name = a.HelpName ?? a.Name;
                // Same width, so the descriptions stay in their column.
                help = help.Replace($"  {c.Name} <{name}>", $"  {c.Name} [{name}]", StringComparison.Ordinal);
            }
        }
        output.Write(help);
        return code;
    }
}
