using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Host.Boot;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>The real program in its own process on the virtual display, with a data folder and a report of its own.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    private GameProcess(Process process, string dir, string report)
    {
        _process = process;
        _dir = dir;
        ReportPath = report;
    }

    public string ReportPath { get; }

    public string DataDir => Path.Combine(_dir, "data");

    public string StandardError { get; private set; } = "";

    /// <summary>Starts the game; "--fit" among the arguments leaves the window's size to the game. <paramref name="dataDir"/> shares a data folder between runs.</summary>
    public static GameProcess Start(VirtualDisplay display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, string? dataDir = null)
    {
        args = args.ToArray();
        string dir = Directory.CreateTempSubdirectory("skyslice-game-").FullName;
        string report = Path.Combine(dir, "report.json");
        // The window's size is fixed unless the test asks otherwise, whatever the display's size.
        string[] size = args.Contains("--width") || args.Contains("--fit") ? [] : ["--width", "540", "--height", "960"];
        ProcessStartInfo psi = Program(["run", "--data-dir", dataDir ?? Path.Combine(dir, "data"), "--report", report, .. size, .. args.Where(a => a != "--fit")]);
        foreach ((string k, string v) in display.Environment)
        {
            psi.Environment[k] = v;
        }
        foreach ((string k, string v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        var game = new GameProcess(p, dir, report);
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (game) { game.StandardError += e.Data + "\n"; } } };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return game;
    }

    /// <summary>The built program with its arguments, both output streams redirected.</summary>
    public static ProcessStartInfo Program(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "skyslice.dll"));
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    /// <summary>Closes the window with a held Ctrl+Q and waits for the report; returns it parsed.</summary>
    public JsonDocument CloseAndReadReport(XInput input, string window)
    {
        input.Key(window, "ctrl+q");
        if (!_process.WaitForExit(20_000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not close on Ctrl+Q. Its log:\n" + StandardError);
        }
        Assert.True(_process.ExitCode == 0, $"The game exited with {_process.ExitCode}:\n{StandardError}");
        return JsonDocument.Parse(File.ReadAllBytes(ReportPath));
    }

    /// <summary>Window pixels (from its top-left) of the ground point (x, 0, z) as the main scene's camera sees it.</summary>
    public static (int X, int Y) GroundToWindow(float x, float z)
    {
        Camera camera = MainCamera.Value;
        Vector3 s = camera.WorldToScreenPoint(new Vector3(x, 0, z));
        return ((int)MathF.Round(s.X), (int)MathF.Round(959 - s.Y));
    }

    // The main scene's camera, copied into a runtime of its own: a whole game kept alive for the maths would
    // stay subscribed to the game's channels and play along with every other test's game.
    private static readonly Lazy<Camera> MainCamera = new(() =>
    {
        using GameSession session = GameBoot.Start(new BootOptions { DataDir = Directory.CreateTempSubdirectory("skyslice-cam-").FullName, LogToStderr = false });
        Camera main = Camera.Main(session.Runtime) ?? throw new InvalidOperationException("The main scene has no camera.");
        var runtime = new GameRuntime(GameServices.ForTests(), new ScreenInfo(540, 960));
        SceneObject o = runtime.CreateScene("camera").CreateObject("MainCamera");
        o.Transform.Position = main.Transform.Position;
        o.Transform.Rotation = main.Transform.Rotation;
        var camera = new Camera { fieldOfView = main.fieldOfView, nearClip = main.nearClip, farClip = main.farClip };
        o.AddComponent(camera);
        return camera;
    });

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // The temp cleaner takes what a dying process still held.
        }
    }
}
