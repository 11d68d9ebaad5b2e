using Skyslice.Game;
using Skyslice.Host.Cli;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Boot;

/// <summary>Builds a runtime with its services and loads the first scene; shared by the window and the headless host.</summary>
public static class GameBoot
{
    // Listed in code rather than found by reflection, so a program compiled ahead of time keeps every type content names.
    private static readonly Lazy<ComponentRegistry> Registry = new(() =>
        ComponentRegistry.From(PlatformContentTypes.List, GameContentTypes.List));

    public static ComponentRegistry ComponentTypes => Registry.Value;

    /// <summary>
    /// The content folder: the one given (named by <paramref name="option"/> in messages), else content/ beside
    /// the program; checked as <see cref="ContentFolder.Find"/> does.
    /// </summary>
    public static string FindContentRoot(string? given, string option = "--content") =>
        ContentFolder.FindNamed(given is null ? null : CheckedFolder(given, option), option);

    /// <summary>Starts the game headless-ready: the caller adds a window or drives frames itself.</summary>
    public static GameSession Start(BootOptions options)
    {
        string contentRoot = FindContentRoot(options.ContentRoot);
        var log = new Log { Verbose = options.Verbose };
        if (options.LogToStderr)
        {
            log.AddSink(Console.Error);
        }
        string dataFolder = options.DataDir is { } given ? CheckedFolder(given, "--data-dir") : GameServices.DefaultDataFolder();
        DataFolderFiles files = DataFolderFiles.Take(dataFolder, log);
        var services = new GameServices(log, dataFolder)
        {
            IsEditor = options.Editor,
            Random = new SeededRandom(options.Seed),
        };
        services.Analytics = new AnalyticsSink(log, files.Analytics);
        // A folder this run does not hold (another run has it, or it cannot be written) is read, never written: said once, above.
        FileKeyValueStore store = FileKeyValueStore.Open(dataFolder, log, readOnly: !files.Locked);
        // A win saves in the frame it happens: the disk is left to the store's own thread.
        store.WriteInBackground();
        services.Store = store;
        // The editor writes moved objects back to where they were authored.
        var content = new ContentLibrary(contentRoot, ComponentTypes) { KeepSources = options.Editor };
        var runtime = new GameRuntime(services, new ScreenInfo(options.Width, options.Height));
        runtime.SceneManager.Source = content;
        runtime.Rendering.Pictures = content;
        options.BeforeLoad?.Invoke(services, runtime);
        Scene scene;
        try
        {
            runtime.Ui.Texts = content.LoadTexts();
            // With invariant globalization the culture names nothing on Windows: the window host asks Windows itself.
            runtime.Ui.Language = options.Language ?? TextTables.SystemLanguage(
                Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), System.Globalization.CultureInfo.CurrentUICulture.Name) ?? TextTables.Fallback;
            scene = LoadFirstScene(runtime, content, options.Scene);
        }
        catch (ContentException ex)
        {
            runtime.Dispose();
            store.Dispose();
            files.Dispose();
            throw new BootException(ContentErrorLines.Of(ex.Errors).ToArray(), 2);
        }
        catch
        {
            store.Dispose();
            files.Dispose();
            throw;
        }
        files.OpenLog(dataFolder);
        var session = new GameSession(runtime, content, log, scene, dataFolder);
        session.KeepFiles(files, store, options.Crashes);
        return session;
    }

    /// <summary>A folder given on the command line, made absolute; an empty one is a usage error.</summary>
    internal static string CheckedFolder(string given, string option)
    {
        if (string.IsNullOrWhiteSpace(given))
        {
            throw new UsageException($"{option} is empty: give a folder.");
        }
        try
        {
            return Path.GetFullPath(given);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} {given}: not a folder name ({ex.Message}).");
        }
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
}
