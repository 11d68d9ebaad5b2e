using Skyslice.Platform.Ui;

namespace Skyslice.Game.Menus;

/// <summary>A component on a screen's canvas object that names the button the keyboard's highlight starts on.</summary>
public interface IHighlightStart
{
    /// <summary>The button to highlight when the screen opens, or null for the screen's first button.</summary>
    Button? HighlightStart { get; }
}
