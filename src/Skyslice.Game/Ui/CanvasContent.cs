using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// Keeps a screen's content object active exactly while the screen's canvas is on, so that the effects under
/// it start over each time the screen is shown (switching a canvas on alone enables nothing below it).
/// </summary>
public sealed class CanvasContent : Component
{
    public Canvas canvas = null!;

    /// <summary>The object holding the screen's elements and effects; authored inactive when the canvas starts off.</summary>
    public SceneObject content = null!;

    /// <summary>Every frame: follows the canvas; the content changes in the update phase after the canvas did.</summary>
    protected override void OnUpdate()
    {
        bool on = canvas.enabled;
        if (content.ActiveSelf != on)
        {
            content.SetActive(on);
        }
    }
}
