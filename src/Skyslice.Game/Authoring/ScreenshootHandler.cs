using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Authoring;

/// <summary>
/// Sits on the object that carries the camera. A request points the camera at an off-screen picture; once
/// the camera has drawn its next frame into it, the picture is saved as CameraScreenshot.png in the data
/// folder (replacing the last one), and the camera draws to the screen again.
/// </summary>
public sealed class ScreenshootHandler : Component
{
    public const string FileName = "CameraScreenshot.png";

    // The handler created last serves every request.
    private static ScreenshootHandler? instance;

    private Camera? myCamera;
    private bool takeScreenshotOnNextFrame;

    /// <summary>The handler that serves requests, or null when none exists.</summary>
    public static ScreenshootHandler? Instance => instance;

    /// <summary>True from a request until the camera's next drawn frame has been captured.</summary>
    public bool IsPending => takeScreenshotOnNextFrame;

    /// <summary>
    /// Asks the current handler for a picture of <paramref name="width"/> × <paramref name="height"/> pixels,
    /// taken from the next frame its camera draws. Any phase. Does nothing when no handler exists (see
    /// <see cref="Instance"/>); a request while one is pending joins the pending one.
    /// </summary>
    public static void TakeScreenshot_Static(int width, int height) => instance?.TakeScreenshot(width, height);

    /// <summary>On creation the handler serves requests from now on, with the camera on its own object.</summary>
    protected override void OnCreate()
    {
        instance = this;
        myCamera = GetComponent<Camera>();
    }

    /// <summary>A destroyed handler serves nothing.</summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        if (takeScreenshotOnNextFrame)
        {
            takeScreenshotOnNextFrame = false;
            Restore();
        }
    }

    private void TakeScreenshot(int width, int height)
    {
        if (takeScreenshotOnNextFrame)
        {
            return; // the pending capture serves this request too
        }
        Camera camera = myCamera ?? throw new InvalidOperationException($"'{Name}' has no Camera: a ScreenshootHandler sits on the camera's object.");
        camera.targetTexture = new RenderTexture(width, height, depthBits: 16);
        takeScreenshotOnNextFrame = true;
    }

    /// <summary>
    /// Runs after a camera on this object has drawn. The first frame after a request is saved; whether the
    /// write succeeds or not, the picture is released and the camera draws to the screen again.
    /// </summary>
    protected override void OnCameraRendered(Camera camera)
    {
        if (!takeScreenshotOnNextFrame || camera != myCamera)
        {
            return;
        }
        takeScreenshotOnNextFrame = false;
        try
        {
            RenderTexture rt = camera.targetTexture ?? throw new InvalidOperationException("the camera's off-screen picture was taken away before the camera drew into it.");
            byte[] png = PngEncoder.Encode(rt.Width, rt.Height, rt.ReadPixels());
            Write(png);
            Log.Note("Screenshot saved: " + FileName, "Saved " + FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"{FileName} was not saved: {OneLine(ex.Message)}");
        }
        finally
        {
            Restore();
        }
    }

    private void Restore()
    {
        if (myCamera is { } camera)
        {
            camera.targetTexture?.Dispose();
            camera.targetTexture = null;
        }
    }

    // Replaced whole, so the folder holds the old picture or the new one, never half of one.
    private void Write(byte[] png)
    {
        string folder = Services.DataFolder ?? throw new InvalidOperationException("this run has no data folder.");
        AtomicFile.Write(System.IO.Path.Combine(folder, FileName), fs => fs.Write(png));
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
