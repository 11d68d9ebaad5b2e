using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Authoring;

/// <summary>Watches the space key: each press asks for a picture of the camera at the screen's size.</summary>
public sealed class ScreenshootCtrl : Component
{
    public const string Key = "space";

    /// <summary>Every frame: a press of space this frame requests a screenshot; without a handler the request is dropped with a log line.</summary>
    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key))
        {
            return;
        }
        if (ScreenshootHandler.In(Runtime) is not { } handler)
        {
            Log.Info("No screenshot taken: no ScreenshootHandler is on a camera.");
            return;
        }
        handler.TakeScreenshot(Runtime.Screen.Width, Runtime.Screen.Height);
    }
}
