using Skyslice.Game;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>Builds a runtime with its services and loads the first scene; shared by the window and the headless host.</summary>
public static class GameBoot
{
    private static readonly Lazy<ComponentRegistry> Registry = new(() =>
        ComponentRegistry.FromAssemblies(typeof(Component).Assembly, typeof(GameAssembly).Assembly));

    public static ComponentRegistry ComponentTypes => Registry.Value;

    /// <summary>The content folder: the one given, else content/ above the program's folder or the working folder.</summary>
    public static string FindContentRoot(string? given)
    {
        if (given is not null)
        {
            string full = Path.GetFullPath(given);
            if (!File.Exists(Path.Combine(full, "build.json")))
            {
                throw new BootException([$"{given}: not a content folder (it has no build.json)."], 2);
            }
            return full;
        }
        return ContentLibrary.FindContentRoot(AppContext.BaseDirectory)
            ?? ContentLibrary.FindContentRoot(Directory.GetCurrentDirectory())
            ?? throw new BootException(["No content folder found: run from the game's folder or pass --content DIR."], 2);
    }

    /// <summary>Starts the game headless-ready: the caller adds a window or drives frames itself.</summary>
    public static GameSession Start(BootOptions options)
    {
        string contentRoot = FindContentRoot(options.ContentRoot);
        var log = new Log();
        if (options.LogToStderr)
        {
            log.AddSink(Console.Error);
        }
        string? dataFolder = options.DataDir ?? GameServices.DefaultDataFolder();
        TextWriter? logFile = OpenLogFile(dataFolder, log);
        var services = new GameServices(log, dataFolder)
        {
            IsEditor = options.Editor,
            Random = new SeededRandom(options.Seed),
        };
        services.Store = KeyValueStores.Open(dataFolder, log);
        // The editor writes moved objects back to where they were authored.
        var content = new ContentLibrary(contentRoot, ComponentTypes) { KeepSources = options.Editor };
        var runtime = new GameRuntime(services, new ScreenInfo(options.Width, options.Height));
        runtime.SceneManager.Source = content;
        runtime.Rendering.Pictures = content;
        options.BeforeLoad?.Invoke(services, runtime);
        Scene scene;
        try
        {
            scene = LoadFirstScene(runtime, content, options.Scene);
        }
        catch (ContentException ex)
        {
            runtime.Dispose();
            logFile?.Dispose();
            throw new BootException(ex.Errors.Select(static e => e.ToString()).ToArray(), 2);
        }
        var session = new GameSession(runtime, content, log, scene, dataFolder);
        session.KeepLogFile(logFile);
        return session;
    }

    private static Scene LoadFirstScene(GameRuntime runtime, ContentLibrary content, string nameOrPath)
    {
        string path = content.ResolveSceneName(nameOrPath);
        for (int i = 0; i < content.BuildCount; i++)
        {
            if (string.Equals(content.ScenePath(i), path, StringComparison.Ordinal))
            {
                return runtime.SceneManager.LoadNow(i);
            }
        }
        Scene scene = content.LoadScene(path);
        runtime.AddScene(scene);
        return scene;
    }

    private static TextWriter? OpenLogFile(string? dataFolder, Log log)
    {
        if (dataFolder is null)
        {
            return null;
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
            var writer = new StreamWriter(Path.Combine(dataFolder, "skyslice.log"), append: false) { AutoFlush = true };
            log.AddSink(writer);
            return writer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The data folder {dataFolder} cannot be written ({ex.Message}): nothing will be saved this run.");
            return null;
        }
    }
}
