/*
 * Alignment choices for a text label, which starts out as Center.
 */
namespace Skyslice.Platform.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
