namespace Skyslice.Platform.Content;

/// <summary>Collects the problems a component finds in its authored values.</summary>
public sealed class ContentCheck
{
    private readonly Action<string?, string> _report;

    public ContentCheck(Action<string?, string> report) => _report = report;

    /// <summary>Reports a problem with the value of <paramref name="field"/> (null: the component as a whole). The sentence says what was expected.</summary>
    public void Error(string? field, string sentence) => _report(field, sentence);
}
