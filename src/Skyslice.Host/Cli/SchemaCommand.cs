/*
 * Produces a JSON schema as text, either the fixed one for sim scripts or one generated from the
 * content library's component types, and sends it to a file or to standard output. The whole text
 * is made before anything is written, so a failure while generating leaves an existing file as it
 * was.
 */
using System.CommandLine;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Cli;

/// <summary><c>skyslice schema [--out FILE]</c>: writes the JSON schema of scene files for editors.</summary>
public static class SchemaCommand
{
    public static Command Build()
    {
        var output = new Option<string?>("--out") { Description = "Write to this file instead of standard output." };
        var script = new Option<bool>("--script") { Description = "Write the schema of sim scripts (content/schema/script.schema.json) instead." };
        Option<string?> content = CommandLine.ContentOption();
        var cmd = new Command("schema", "Write a JSON schema of the content files, generated from the registered component types (or, with --script, of sim scripts).") { output, script, content };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            string root = GameBoot.FindContentRoot(r.GetValue(content));
            // A null path means standard output; a given one goes through OutputFile before the
            // schema is made.
            string? path = r.GetValue(output) is { } given ? CommandLine.OutputFile(given, "--out") : null;
            string schema = r.GetValue(script) ? Headless.SimScriptSchema.Text + "\n" : new ContentLibrary(root, GameBoot.ComponentTypes).GenerateSchema();
            if (path is not null)
            {
                try
                {
                    AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(schema));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A failed write ends with exit code 1 and a message naming the path; other
                    // kinds of exception go on to Guard.
                    Console.Error.WriteLine($"--out {path}: cannot write the schema ({ex.Message}).");
                    return 1;
                }
            }
            else
            {
                Console.Out.WriteLine(schema);
            }
            return 0;
        }));
        return cmd;
    }
}
