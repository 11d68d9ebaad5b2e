using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Ui;

/// <summary>
/// A text label on a canvas, drawn within its rectangle. With <see cref="textKey"/> set it shows that text
/// of the string tables in the game's language (placeholders filled from <see cref="textArgs"/>), and
/// follows the language when it changes; without one it shows <see cref="text"/> as written.
/// </summary>
public sealed class Text : UiElement
{
    public string text = "";

    /// <summary>The key of the text in content/text/*.json ("menu.play"); empty: <see cref="text"/> is shown as written.</summary>
    public string textKey = "";

    /// <summary>The values of the text's placeholders {0}, {1}…, in order.</summary>
    public string[] textArgs = [];

    /// <summary>Letter height in reference pixels.</summary>
    public float fontSize = 64f;

    public Color color = Color.White;

    public TextAlign align = TextAlign.Center;

    /// <summary>A dark edge around the letters, in reference pixels (0: none), so text reads over the scene.</summary>
    public float outline = 4f;

    public Color outlineColor = new(0.1f, 0.1f, 0.15f, 0.85f);

    public Text() => raycastTarget = false;

    /// <summary>Shows the text of <paramref name="key"/> in the game's language, its placeholders filled from <paramref name="args"/>.</summary>
    public void SetKey(string key, params string[] args)
    {
        textKey = key;
        textArgs = args;
        Refresh();
    }

    /// <summary>Shows <paramref name="key"/>'s text when a key is given, else <paramref name="plain"/> as written (the label's key let go).</summary>
    public void Show(string key, string plain)
    {
        if (key.Length > 0)
        {
            SetKey(key);
            return;
        }
        textKey = "";
        textArgs = [];
        text = plain;
    }

    /// <summary>Looks the keyed text up again (the language changed); a label without a key keeps its text.</summary>
    public void Refresh()
    {
        if (textKey.Length > 0 && Object.Scene?.Runtime is { } runtime)
        {
            text = runtime.Ui.Texts.Get(runtime.Ui.Language, textKey, textArgs);
        }
    }

    protected internal override void OnCreate() => Refresh();
}
