namespace Skyslice.Game.Ui;

/// <summary>A button's component that answers some presses with a sound of its own, in place of the usual click.</summary>
public interface IQuietClick
{
    /// <summary>True while a press should not make the usual click (read in the pointer phase, before the press's operation).</summary>
    bool ClickQuiet { get; }
}
