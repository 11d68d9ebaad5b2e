using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Flow;

/// <summary>
/// The heads-up display's line at the foot of the column, beside the pad: what the level brings that is
/// new (the first balloons, the first ring). A level without a line hides it. It sits under the display's
/// root, where the level setup finds it.
/// </summary>
public sealed class LevelIntroLine : Component
{
    /// <summary>The label that shows the line.</summary>
    public Text? label;

    /// <summary>Shows <paramref name="line"/>, or hides the label when it is empty. Called by the level setup.</summary>
    public void Show(string line) => Show(line, "");

    /// <summary>Shows the text of <paramref name="key"/>, or with no key <paramref name="line"/>; hides the label when both are empty.</summary>
    public void Show(string line, string key)
    {
        if (label is null)
        {
            return;
        }
        label.Show(key, line);
        label.enabled = key.Length > 0 || line.Length > 0;
    }
}
