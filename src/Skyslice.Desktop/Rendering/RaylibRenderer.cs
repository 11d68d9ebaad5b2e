using System.Runtime.InteropServices;
using Raylib_cs;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;
using PRenderTexture = Skyslice.Platform.Rendering.RenderTexture;
using UiImage = Skyslice.Platform.Ui.Image;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Draws a runtime's frame with Raylib: the pictures interface images need (each once), cameras with a target
/// texture into that texture, then the window's cameras in depth order and the canvases on top. Needs an
/// open window; made by the desktop host.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private static readonly Raylib_cs.Color NoCamera = new(24, 26, 32, 255);

    private readonly SceneDrawer _scene;
    private readonly TextPainter _text;
    private readonly PictureCache _pictures;
    private readonly UiPainter _ui;
    private readonly Dictionary<PRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiElement> _elements = new();
    private readonly List<UiElement> _canvasScratch = new();
    private bool _captureNext;
    private FrameCapture? _capture;
    private bool _disposed;

    internal RaylibRenderer(string? contentRoot, FontAtlas? font)
    {
        _scene = new SceneDrawer(contentRoot);
        _text = new TextPainter(font);
        _pictures = new PictureCache(contentRoot, _scene);
        _ui = new UiPainter(_text, _pictures);
    }

    /// <summary>Host drawing on top of the interface (pause and mute notes), in window pixels.</summary>
    internal Action<int, int>? Overlay { get; set; }

    internal TextPainter Text => _text;

    /// <summary>Textures held for interface pictures.</summary>
    internal int PictureTextures => _pictures.TextureCount;

    /// <summary>The font file the interface uses, or null for Raylib's built-in font.</summary>
    public string? FontFile => _text.FontFile;

    /// <summary>False when the lit shader failed to compile and models draw flat.</summary>
    public bool HasLighting => _scene.IsLitShaderValid;

    public void DrawFrame(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawTap.FrameStarting?.Invoke(runtime);
        RenderRegistry registry = runtime.Rendering;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();

        // Off-screen work first: nothing below may switch render targets mid-pass.
        bool firstFrame = _pictures.Look(runtime);
        CollectInterface(registry);
        foreach (UiElement e in _elements)
        {
            if (e is UiImage image && PictureCache.WantsPicture(image))
            {
                _pictures.Prepare(runtime, image);
            }
        }
        // Pictures not shown yet are made ahead, one a frame after the first (level pictures while their level is played).
        if (!firstFrame)
        {
            _pictures.PrepareNext(runtime);
        }
        _scene.Refresh(registry, runtime.Physics);
        IReadOnlyList<Camera> cameras = registry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.targetTexture is { IsReleased: false } target)
            {
                RenderTexture2D rt = TargetFor(target);
                Raylib.BeginTextureMode(rt);
                Raylib.ClearBackground(RaylibConvert.ToRaylib(camera.background));
                DrawCamera(registry, camera);
                Raylib.EndTextureMode();
            }
        }

        Markers markers = runtime.AuthoringView.Collect();

        Raylib.BeginDrawing();
        bool cleared = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.targetTexture is null)
            {
                if (!cleared)
                {
                    Raylib.ClearBackground(RaylibConvert.ToRaylib(camera.background));
                    DrawSky(camera, width, height);
                    cleared = true;
                }
                DrawCamera(registry, camera, markers);
            }
        }
        if (!cleared)
        {
            Raylib.ClearBackground(NoCamera);
        }
        _ui.Draw(_elements, width, height);
        Overlay?.Invoke(width, height);
        if (_captureNext)
        {
            _captureNext = false;
            _capture = ReadScreen();
        }
        Raylib.EndDrawing();
    }

    /// <summary>The window's backdrop where no model covers it: a sky from the camera's top colour down to its background.</summary>
    private static void DrawSky(Camera camera, int width, int height)
    {
        if (camera.skyTop.a <= 0f)
        {
            return;
        }
        DrawTap.Mark("sky");
        DrawTap.DrawRectangleGradientV(0, 0, width, height, RaylibConvert.ToRaylib(camera.skyTop.WithAlpha(1f)), RaylibConvert.ToRaylib(camera.background));
    }

    private void CollectInterface(RenderRegistry registry)
    {
        _elements.Clear();
        IReadOnlyList<Canvas> canvases = registry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            _canvasScratch.Clear();
            canvases[i].CollectElements(_canvasScratch);
            _elements.AddRange(_canvasScratch);
        }
    }

    // Markers belong to the window's views only: an off-screen picture shows what the player sees.
    private void DrawCamera(RenderRegistry registry, Camera camera, Markers? markers = null)
    {
        Camera3D view = ViewSetup.From(camera);
        ViewSetup.Begin(view, camera.nearClip, camera.farClip);
        // Raylib's 3D mode frames the picture it draws into: the window's, or the target texture's.
        (int w, int h) = camera.targetTexture is { } t ? (t.Width, t.Height) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _scene.DrawWorld(registry, view, w / (float)System.Math.Max(h, 1), camera.nearClip, camera.farClip, h);
        if (markers is { Count: > 0 })
        {
            DrawMarkers(markers);
        }
        ViewSetup.End();
    }

    private static void DrawMarkers(Markers markers)
    {
        IReadOnlyList<Marker> items = markers.Items;
        for (int i = 0; i < items.Count; i++)
        {
            Marker m = items[i];
            Raylib_cs.Color c = RaylibConvert.ToRaylib(m.Color);
            switch (m.Shape)
            {
                case MarkerShape.WireSphere:
                    Raylib.DrawSphereWires(m.Centre, m.Radius, 8, 16, c);
                    break;
                case MarkerShape.SolidBox:
                    Raylib.DrawCubeV(m.Centre, m.Size, c);
                    break;
                case MarkerShape.Line:
                    Raylib.DrawLine3D(m.Centre, m.Size, c);
                    break;
            }
        }
    }

    /// <summary>Asks for the next drawn frame's pixels; <see cref="TakeCapture"/> returns them after it.</summary>
    internal void CaptureNextFrame() => _captureNext = true;

    internal FrameCapture? TakeCapture()
    {
        FrameCapture? c = _capture;
        _capture = null;
        return c;
    }

    private static FrameCapture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            return new FrameCapture(image.Width, image.Height, Pixels(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Pixels(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        var bytes = new byte[image.Width * image.Height * 4];
        Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    private RenderTexture2D TargetFor(PRenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out RenderTexture2D rt))
        {
            rt = Raylib.LoadRenderTexture(System.Math.Max(1, texture.Width), System.Math.Max(1, texture.Height));
            _targets[texture] = rt;
            texture.NativeHandle = rt;
            texture.Reader = ReadTarget;
            texture.Releaser = ReleaseTarget;
        }
        return rt;
    }

    private byte[] ReadTarget(PRenderTexture texture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_targets.TryGetValue(texture, out RenderTexture2D rt))
        {
            throw new InvalidOperationException("This render texture has been released.");
        }
        Raylib_cs.Image image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            return Pixels(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ReleaseTarget(PRenderTexture texture)
    {
        if (!_disposed && _targets.Remove(texture, out RenderTexture2D rt))
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>Frees every GPU resource; call before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        foreach ((PRenderTexture texture, RenderTexture2D rt) in _targets)
        {
            Raylib.UnloadRenderTexture(rt);
            texture.NativeHandle = null;
            texture.Reader = null;
            texture.Releaser = null;
        }
        _targets.Clear();
        _pictures.Dispose();
        _text.Dispose();
        _scene.Dispose();
        _disposed = true;
    }
}
