using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// Hides its object's canvas while a screen that takes the pointer (start, success, pause) is shown, so
/// the heads-up display never shows through a screen or sits under its title.
/// </summary>
[UpdateOrder(1000)]
public sealed class HiddenUnderScreens : Component
{
    private Canvas? _canvas;

    protected override void OnCreate() => _canvas = GetComponent<Canvas>();

    /// <summary>Every frame, after the other updates, so a screen shown in this frame hides the canvas in this frame's picture.</summary>
    protected override void OnUpdate()
    {
        if (_canvas is null)
        {
            return;
        }
        bool show = Runtime.Ui.ModalCanvas() is null;
        if (_canvas.enabled != show)
        {
            _canvas.enabled = show;
        }
    }
}
