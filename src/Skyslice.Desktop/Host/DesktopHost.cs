using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyslice.Desktop.Audio;
using Skyslice.Desktop.Input;
using Skyslice.Desktop.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Desktop.Host;

/// <summary>
/// The game's window: opens it, pumps input into a runtime, steps it once per frame with the real frame
/// time and draws it. Desktop comforts: P pauses (game time stops, the last frame stays on screen), M mutes,
/// F11 toggles full screen, Ctrl+Q or closing the window ends the run at once (Esc is the game's: it opens
/// the pause menu and goes back through menus). The game's full screen and Quit meet the host in
/// <see cref="Skyslice.Platform.Services.WindowState"/>. One host per process at a time, used from the
/// thread that opened it. F3 shows the frame meter (<see cref="FrameMeter"/>).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The longest frame time passed to the runtime; a stall is not replayed as a jump.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The window's icon, inside the content folder.</summary>
    public const string WindowIcon = "icons/skyslice.png";

    private readonly RaylibAudioBackend? _audio;
    private readonly SharedAudio? _sharedAudio;
    private readonly HostOverlay _overlay;
    private readonly FrameMeter _meter = new();
    private static bool s_openGlPinned;
    private (int Width, int Height) _windowed;
    private bool _disposed;

    private DesktopHost(DesktopOptions options, RaylibRenderer renderer, RaylibAudioBackend? audio)
    {
        Options = options;
        Renderer = renderer;
        _audio = audio;
        _sharedAudio = audio is null ? null : new SharedAudio(audio);
        _overlay = new HostOverlay(renderer.Text, _meter);
        renderer.Overlay = _overlay.Draw;
    }

    public DesktopOptions Options { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInput Input { get; } = new();

    /// <summary>True while P has paused the game.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// The window's own keys (P, M, F11); off while a recording is replayed, whose recorded keys must reach
    /// the game and not the window.
    /// </summary>
    public bool HostKeys { get; set; } = true;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// Sizes and places a window opened with <see cref="DesktopOptions.ShowLater"/> (where it was left, when that
    /// still fits the monitor) and shows it.
    /// </summary>
    public void Show((int Width, int Height, int X, int Y)? remembered)
    {
        WindowPlacement.Apply(Options, remembered);
        if (!Options.Hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>True once the window was asked to close (the close button, Ctrl+Q).</summary>
    public bool CloseRequested => !_disposed && (Raylib.WindowShouldClose() || _quit);

    private bool _quit;

    /// <summary>
    /// Opens the window, or returns null with one sentence saying why not (no display, no OpenGL).
    /// A missing display on Linux (neither X11 nor Wayland) is found before Raylib is called, so nothing crashes the process.
    /// </summary>
    public static DesktopHost? TryOpen(DesktopOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Only Linux names its display in the environment; Windows and macOS always have one to open.
        if (OperatingSystem.IsLinux() && DisplayProbe.Check() is { } noDisplay)
        {
            error = noDisplay;
            return null;
        }
        try
        {
            return OpenWindow(options, out error);
        }
        finally
        {
            DisplayProbe.Release();
        }
    }

    private static DesktopHost? OpenWindow(DesktopOptions options, out string? error)
    {
        if (options.Width < 1 || options.Height < 1)
        {
            error = $"The window size {options.Width} × {options.Height} is not a size a window can have.";
            return null;
        }
        KeepOpenGlLoaded();
        Task<FontAtlas?>? font = null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // The font's glyphs are rasterized while the window opens.
            font = FontAtlas.Start(options.ContentRoot);
            ConfigFlags flags = 0;
            if (options.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }
            if (options.Msaa)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }
            if (options.Hidden || options.ShowLater)
            {
                flags |= ConfigFlags.HiddenWindow;
            }
            // Where window sizes are points rather than pixels (macOS), ask for a full-resolution framebuffer.
            if (OperatingSystem.IsMacOS())
            {
                flags |= ConfigFlags.HighDpiWindow;
            }
            // A display now and then refuses the GL context of a window opened right after another one
            // closed (tests open many); a second try after a moment gets it.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (attempt > 0)
                {
                    Raylib.CloseWindow();
                    Thread.Sleep(150 * attempt);
                }
                // A driver that refuses a multisampled context gets the last try without it: edges are then
                // rougher, and nothing else changes.
                if (attempt == 2)
                {
                    flags &= ~ConfigFlags.Msaa4xHint;
                }
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(options.Width, options.Height, options.Title);
                if (Raylib.IsWindowReady())
                {
                    break;
                }
            }
            if (!Raylib.IsWindowReady())
            {
                Discard(font);
                string where = OperatingSystem.IsLinux() ? $" on display '{Environment.GetEnvironmentVariable("DISPLAY")}'" : "";
                error = $"The window could not be opened{where}: the display refused it or has no OpenGL 3.3.";
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Discard(font);
            error = $"The window could not be opened: the Raylib library did not load ({ex.Message}).";
            return null;
        }
        // Raylib adds the flags of every window this process opened before: undo the ones not asked for.
        if (!options.Hidden && !options.ShowLater && Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        if (!options.Resizable && Raylib.IsWindowState(ConfigFlags.ResizableWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        }
        Raylib.SetWindowMinSize(160, 240);
        // Esc belongs to the game's menus; closing the window and Ctrl+Q still end the run at once.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.ShowLater)
        {
            WindowPlacement.Apply(options, options.Remembered);
        }
        SetWindowIcon(options.ContentRoot);
        if (options.TargetFps > 0)
        {
            Raylib.SetTargetFPS(options.TargetFps);
        }
        var renderer = new RaylibRenderer(options.ContentRoot, font.GetAwaiter().GetResult());
        RaylibAudioBackend? audio = options.Audio ? new RaylibAudioBackend() : null;
        error = null;
        return new DesktopHost(options, renderer, audio);
    }

    /// <summary>The game's icon on the window (the title bar, the task bar); macOS takes the bundle's instead.</summary>
    private static void SetWindowIcon(string? contentRoot)
    {
        if (contentRoot is null || OperatingSystem.IsMacOS() ||
            !Platform.Content.ContentFile.TryReadPicture(contentRoot, WindowIcon, out byte[]? png, out _))
        {
            return;
        }
        Raylib_cs.Image icon = Raylib.LoadImageFromMemory(".png", png);
        if (Raylib.IsImageValid(icon))
        {
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    private static void Discard(Task<FontAtlas?>? font)
    {
        try
        {
            font?.GetAwaiter().GetResult()?.Dispose();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Raylib did not load: there is nothing to free.
        }
    }

    /// <summary>
    /// GLFW unloads OpenGL when its window closes. A window opened again in the same process (tests open
    /// many) then at times found the driver half gone: loading GL failed inside InitWindow and the first GL
    /// call crashed the process. Holding a reference for the life of the process keeps the driver loaded.
    /// </summary>
    private static void KeepOpenGlLoaded()
    {
        if (s_openGlPinned || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_openGlPinned = true;
        foreach (string name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            _ = NativeLibrary.TryLoad(name, out _);
        }
    }

    /// <summary>
    /// Runs frames until the window closes, Esc is pressed or <paramref name="stop"/> says so (a signal);
    /// <paramref name="betweenFrames"/> runs before each frame (the editor's reload).
    /// </summary>
    public void Run(GameRuntime runtime, Func<bool>? stop = null, Action? betweenFrames = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Attach(runtime);
        while (!CloseRequested && !(stop?.Invoke() ?? false))
        {
            betweenFrames?.Invoke();
            Frame(runtime);
            if (runtime.Services.Window.QuitRequested)
            {
                _quit = true;
            }
        }
    }

    /// <summary>Writes one CSV row a frame to <paramref name="path"/> (header <see cref="FrameMeter.LogHeader"/>) until the host is disposed.</summary>
    public void StartFrameLog(string path) => _meter.StartLog(path);

    /// <summary>A note shown across the top of the window until cleared (the editor's content problems).</summary>
    public string? Notice
    {
        get => _overlay.Notice;
        set => _overlay.Notice = value;
    }

    /// <summary>The editor's readout at the foot of the window; null shows none.</summary>
    public string? Readout
    {
        get => _overlay.Readout;
        set => _overlay.Readout = value;
    }

    // Whether a frame has run (the first one gives back the content's garbage).
    private bool _framed;

    /// <summary>
    /// One frame of <see cref="Run"/>: the host's keys, then a runtime step with the clamped frame time
    /// (<paramref name="dt"/> overrides it), or only a redraw while paused.
    /// </summary>
    public void Frame(GameRuntime runtime, float? dt = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_framed)
        {
            // Reading and building the content leaves garbage whose memory the collector keeps committed (about
            // 20 MiB for the main scene): given back once, before the first frame, it no longer counts in the
            // process's peak.
            _framed = true;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        Attach(runtime);
        // Music streams are refilled every frame, paused or not.
        _audio?.Update();
        // The host's own keys come from the same sample the frame then uses, so a paused game still hears them.
        Input.ReadPresses();
        runtime.SampleInput();
        // Ctrl+Q is read from the keyboard itself, so it ends a replay too, whose input is the recording's.
        if (Input.QuitPressed)
        {
            _quit = true;
        }
        if (HostKeys)
        {
            HostKeysPressed(runtime);
        }
        runtime.Screen = new ScreenInfo(Width, Height);
        _overlay.Paused = Paused;
        _overlay.Ui = runtime.Ui;
        _overlay.Muted = runtime.Audio.Muted;
        _meter.BeginFrame();
        if (runtime.Services.Log is Skyslice.Platform.Services.Log log)
        {
            _overlay.Follow(log);
        }
        if (Paused)
        {
            Renderer.DrawFrame(runtime);
        }
        else
        {
            float step = dt ?? System.Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            runtime.Step(step, Renderer);
            if (!_firstFrameSaid)
            {
                // Said once: what is watching the window (a test, a player's log) knows the game is up.
                _firstFrameSaid = true;
                runtime.Services.Log.Info(FirstFrameLine);
            }
        }
        _meter.EndFrame();
    }

    /// <summary>The log line of the first frame drawn in this window.</summary>
    public const string FirstFrameLine = "The first frame is drawn.";

    private bool _firstFrameSaid;

    /// <summary>The window's own keys, read from the frame's input sample.</summary>
    private void HostKeysPressed(GameRuntime runtime)
    {
        if (runtime.Input.GetKeyDown("p"))
        {
            Paused = !Paused;
        }
        if (runtime.Input.GetKeyDown("m"))
        {
            runtime.Audio.Muted = !runtime.Audio.Muted;
        }
        if (runtime.Input.GetKeyDown("f3"))
        {
            _meter.Visible = !_meter.Visible;
        }
        WindowState window = runtime.Services.Window;
        window.HasWindow = true;
        if (runtime.Input.GetKeyDown("f11"))
        {
            window.Fullscreen = !window.Fullscreen;
        }
        if (window.Fullscreen != Raylib.IsWindowFullscreen())
        {
            ToggleFullscreen();
        }
    }

    /// <summary>Draws the runtime as it stands, without stepping it.</summary>
    public void RenderOnly(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        runtime.Screen = new ScreenInfo(Width, Height);
        _overlay.Paused = Paused;
        _overlay.Ui = runtime.Ui;
        _overlay.Muted = runtime.Audio.Muted;
        Renderer.DrawFrame(runtime);
    }

    /// <summary>Draws the runtime as it stands and returns the window's pixels.</summary>
    public FrameCapture CaptureFrame(GameRuntime runtime)
    {
        Renderer.CaptureNextFrame();
        RenderOnly(runtime);
        return Renderer.TakeCapture() ?? throw new InvalidOperationException("The frame was not captured.");
    }

    /// <summary>
    /// Connects a runtime to the window: its screen size, the window's input (unless it already has an
    /// input source) and the audio device.
    /// </summary>
    public void Attach(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        runtime.Screen = new ScreenInfo(Width, Height);
        runtime.InputSource ??= Input;
        if (_sharedAudio is not null && runtime.Audio.Backend != _sharedAudio)
        {
            runtime.Audio.UseBackend(_sharedAudio);
        }
    }

    /// <summary>The window's size and place out of full screen (screen pixels), as the next start should take them.</summary>
    public (int Width, int Height, int X, int Y) WindowedPlacement
    {
        get
        {
            if (Raylib.IsWindowFullscreen())
            {
                return (_windowed.Width, _windowed.Height, _windowedAt.X, _windowedAt.Y);
            }
            Vector2 at = Raylib.GetWindowPosition();
            return (Width, Height, (int)at.X, (int)at.Y);
        }
    }

    private (int X, int Y) _windowedAt;

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // Full screen at the monitor's size rather than the window's; the window's size comes back after.
            _windowed = (Width, Height);
            Vector2 at = Raylib.GetWindowPosition();
            _windowedAt = ((int)at.X, (int)at.Y);
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowedAt.X, _windowedAt.Y);
        }
    }

    /// <summary>Frees the renderer and the audio device, then closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _meter.Dispose();
        Input.Dispose();
        Renderer.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
