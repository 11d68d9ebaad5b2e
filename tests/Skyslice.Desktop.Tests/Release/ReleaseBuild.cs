/*
 * Publishes the desktop program once per runtime identifier and offers helpers to start and stop
 * programs on the test display. Folder runs dotnet publish on the first request for an identifier
 * and answers later ones from a dictionary; all output goes under one temporary root, which is
 * deleted as the test process exits. Start and Stop belong together: a caller that starts a
 * process owns it and passes it to Stop, which also disposes it.
 */
using System.Diagnostics;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Host.Boot;

namespace Skyslice.Desktop.Tests.Release;

/// <summary>
/// The game as a player gets it: <c>dotnet publish src/Skyslice.Desktop -c Release -r RID --self-contained</c>,
/// made once per test run into a temporary folder (removed when the run ends) and started from elsewhere.
/// </summary>
public static class ReleaseBuild
{
    /// <summary>
    /// Guards Built and is held for the whole publish, so callers asking at the same time wait for
    /// the finished folder instead of building the same project side by side.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly string Root = Directory.CreateTempSubdirectory("skyslice-release-").FullName;
    private static readonly Dictionary<string, string> Built = new(StringComparer.Ordinal);

    /// <summary>
    /// Static fields are initialised before this constructor's body, so Root is already set when
    /// the handler is registered.
    /// </summary>
    static ReleaseBuild() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // The temporary folder is cleaned in time.
        }
    };

    /// <summary>The published folder for <paramref name="rid"/>; publishes it on first use.</summary>
    public static string Folder(string rid)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(rid, out string? done))
            {
                return done;
            }
            // The repository is taken to be the parent of the content folder.
            string repo = Path.GetDirectoryName(ContentFolder.Find(null))!;
            string output = Path.Combine(Root, rid);
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = repo,
            };
            foreach (string a in new[] { "publish", Path.Combine(repo, "src", "Skyslice.Desktop"), "-c", "Release", "-r", rid, "--self-contained", "-o", output, "--disable-build-servers", "-nologo" })
            {
                psi.ArgumentList.Add(a);
            }
            using Process p = Process.Start(psi)!;
            // Both streams are read while the process runs; waiting first could block forever once
            // the child had filled a pipe nobody was emptying.
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"dotnet publish -r {rid} did not finish.");
            }
            string log = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"dotnet publish -r {rid} failed:\n{log}");
            // A publish that succeeds with warnings still fails the test. The folder is remembered
            // only after both checks, so a failed publish is tried again on the next call.
            Assert.DoesNotContain("warning", log, StringComparison.OrdinalIgnoreCase);
            Built[rid] = output;
            return output;
        }
    }

    /// <summary>Starts a program with its arguments in <paramref name="workingDirectory"/> on the display, output collected.</summary>
    public static Process Start(string program, IEnumerable<string> args, string workingDirectory, VirtualDisplay display, IReadOnlyDictionary<string, string>? env = null, Action<string>? output = null, Action<string>? errors = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The caller's variables come after the display's and are set by key, so they win where
        // both name the same one.
        foreach ((string k, string v) in display.Environment.Concat(env ?? new Dictionary<string, string>()))
        {
            psi.Environment[k] = v;
        }
        var p = new Process { StartInfo = psi };
        if (output is not null)
        {
            // A null Data marks the end of the stream and is not passed on. Handlers are attached
            // before the start so that no line is missed, and they run on other threads than the
            // caller's.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    output(e.Data);
                }
            };
        }
        if (errors is not null)
        {
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    errors(e.Data);
                }
            };
        }
        p.Start();
        // Reading begins even without handlers, because the redirected pipes must be drained or
        // the program could stall on its output.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Ends a game that is still running, and everything it started.</summary>
    public static void Stop(Process p)
    {
        // Killing the whole tree also ends child processes; the wait is limited to ten seconds,
        // and the process object cannot be used after this call.
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        p.Dispose();
    }
}
