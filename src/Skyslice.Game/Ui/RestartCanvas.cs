using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>The restart wipe: a full-screen panel that sweeps over the screen and off again.</summary>
public sealed class RestartCanvas : Component
{
    public Canvas? ThisCanvas;
    public Image? PanelImage;

    public void StartLoadEffect() => throw new NotImplementedException();
}
