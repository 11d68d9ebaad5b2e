using System.Diagnostics;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Host.Boot;

namespace Skyslice.Desktop.Tests.Release;

/// <summary>
/// The game as a player gets it: <c>tools/release.sh RID</c> (one <c>dotnet publish</c>, laid out for its system),
/// made once per test run into a temporary folder (removed when the run ends) and started from elsewhere.
/// SKYSLICE_RELEASE_BUILT names a folder where release.sh already made them, to look at again without rebuilding.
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

    /// <summary>The repository the tests run in.</summary>
    public static string Repository => Path.GetDirectoryName(ContentFolder.Find(null))!;

    /// <summary>The release folder for <paramref name="rid"/> (skyslice-VERSION-RID); made on first use.</summary>
    public static string Folder(string rid)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(rid, out string? done))
            {
                return done;
            }
            string repo = Repository;
            string? given = Environment.GetEnvironmentVariable("SKYSLICE_RELEASE_BUILT");
            string output = string.IsNullOrEmpty(given) ? Root : given;
            if (string.IsNullOrEmpty(given))
            {
                var psi = new ProcessStartInfo("bash")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                    WorkingDirectory = repo,
                };
                psi.ArgumentList.Add(Path.Combine(repo, "tools", "release.sh"));
                psi.ArgumentList.Add(rid);
                psi.Environment["SKYSLICE_RELEASE_DIR"] = output;
                psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
                using Process p = Process.Start(psi)!;
                Task<string> stdout = p.StandardOutput.ReadToEndAsync();
                Task<string> stderr = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
                {
                    p.Kill(entireProcessTree: true);
                    throw new TimeoutException($"tools/release.sh {rid} did not finish.");
                }
                string log = stdout.Result + stderr.Result;
                Assert.True(p.ExitCode == 0, $"tools/release.sh {rid} failed:\n{log}");
                Assert.DoesNotContain("warning", log, StringComparison.OrdinalIgnoreCase);
            }
            string folder = Directory.GetDirectories(output, $"skyslice-*-{rid}").SingleOrDefault()
                ?? throw new DirectoryNotFoundException($"No skyslice-VERSION-{rid} folder in {output}.");
            Built[rid] = folder;
            return folder;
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
