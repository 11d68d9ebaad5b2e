/*
 * Checks SourceEdit's byte-range edits on a small scene whose comments, spacing and key order have
 * to survive them. Load writes the scene into a temporary content folder and loads it through a
 * ContentLibrary that keeps sources, so that ContentSources.Of can give the byte offsets of an
 * object's name and position numbers. The tests build changes from those offsets, apply them to
 * the bytes in memory and compare the resulting text, without writing the result to disk.
 */
using System.Text;
using Skyslice.Host.Boot;
using Skyslice.Host.Editor;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Tests.Editor;

public sealed class SourceEditTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyslice-tests", "edit-" + Guid.NewGuid().ToString("N"));

    public SourceEditTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["scenes/small.scene.json"] }""");
        File.WriteAllText(Path.Combine(_root, "templates", "crate.json"), """
            // A crate; its copies say where they stand.
            { "object": { "name": "Crate", "position": [9, 9, 9] } }
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Box has its own position, Bare has none, Copy overrides its template's and CopyBare has one
    /// only through its template.
    /// </summary>
    private const string Scene = """
        // The workshop: comments, odd spacing and key order are the designer's own.
        {
          "objects": [
            /* the box stands here for now */
            { "position":[ 1.5 ,  0.25,-3 ], "name": "Box" },   // trailing note
            { "name": "Bare" },
            { "name": "Copy",  "template": "templates/crate.json", "position": [2, 0, 2] },
            { "name": "CopyBare", "template": "templates/crate.json" }
          ]
        }
        """;

    private (byte[] Before, Scene Scene) Load(bool bom)
    {
        // Fixed line endings make the bytes the same however this source was checked out. The
        // optional byte order mark puts three bytes in front, so a value at byte 100 of the text
        // lies at byte 103 of the file, and the offsets must count that.
        byte[] text = Encoding.UTF8.GetBytes(Scene.ReplaceLineEndings("\r\n"));
        byte[] file = bom ? [0xEF, 0xBB, 0xBF, .. text] : text;
        File.WriteAllBytes(Path.Combine(_root, "scenes", "small.scene.json"), file);
        var library = new ContentLibrary(_root, GameBoot.ComponentTypes) { KeepSources = true };
        return (file, library.LoadScene("small"));
    }

    /// <summary>
    /// Replaces items 0 and 2, x and z, and leaves y and the separators between them alone.
    /// </summary>
    private static string Moved(byte[] file, ObjectSource source, string x, string z) => Encoding.UTF8.GetString(SourceEdit.Apply(file,
    [
        new SourceEdit.Change(source.PositionItems[0].Start, source.PositionItems[0].End, x),
        new SourceEdit.Change(source.PositionItems[2].Start, source.PositionItems[2].End, z),
    ], SourceEdit.IsNumber));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_a_value_rewrites_its_numbers_and_keeps_every_other_byte(bool bom)
    {
        (byte[] before, Scene scene) = Load(bom);
        // Decoding keeps a byte order mark as a character, so the comparisons below cover it too.
        string text = Encoding.UTF8.GetString(before);

        // Both moves start from the same original bytes, so each result differs from them in one
        // object only.
        string box = Moved(before, ContentSources.Of(scene.Find("Box")!)!, "-2.25", "4");
        string copy = Moved(before, ContentSources.Of(scene.Find("Copy")!)!, "7", "-1");

        Assert.Equal(text.Replace("[ 1.5 ,  0.25,-3 ]", "[ -2.25 ,  0.25,4 ]", StringComparison.Ordinal), box);
        Assert.Equal(text.Replace("\"Copy\",  \"template\": \"templates/crate.json\", \"position\": [2, 0, 2]",
            "\"Copy\",  \"template\": \"templates/crate.json\", \"position\": [7, 0, -1]", StringComparison.Ordinal), copy);
    }

    [Theory]
    [InlineData("Bare", "{ \"name\": \"Bare\", \"position\": [1, 0, 2] }")]
    [InlineData("CopyBare", "{ \"name\": \"CopyBare\", \"position\": [1, 0, 2], \"template\": \"templates/crate.json\" }")]
    public void An_object_without_a_position_gets_one_after_its_name_in_the_entry_that_names_it(string name, string expected)
    {
        (byte[] before, Scene scene) = Load(bom: false);
        ObjectSource source = ContentSources.Of(scene.Find(name)!)!;

        // Holds for CopyBare as well: the [9, 9, 9] in its template does not count as a position
        // of its own entry.
        Assert.Null(source.Position);
        // A change that starts and ends at the same offset replaces nothing and so inserts. The
        // text brings its own leading comma, which keeps the JSON valid whether the name is the
        // last key or another follows.
        string after = Encoding.UTF8.GetString(SourceEdit.Apply(before, [new SourceEdit.Change(source.Name!.End, source.Name.End, ", \"position\": [1, 0, 2]")]));

        Assert.Contains(expected, after, StringComparison.Ordinal);
        Assert.Equal(Encoding.UTF8.GetString(before).Length + ", \"position\": [1, 0, 2]".Length, after.Length);
        // For CopyBare this shows that the edit belongs in the scene file and not in the template,
        // which other copies share.
        Assert.EndsWith("scenes/small.scene.json", source.Entry.File, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_changed_since_it_was_read_is_refused_instead_of_cut_in_the_wrong_place()
    {
        (byte[] before, Scene scene) = Load(bom: false);
        ObjectSource source = ContentSources.Of(scene.Find("Box")!)!;
        // The added "new " shifts all that follows by four bytes, so the range that held 1.5 now
        // covers the characters ":[ and must not be overwritten.
        byte[] edited = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(before).Replace("// The workshop", "// The new workshop", StringComparison.Ordinal));

        Assert.Throws<SourceChangedException>(() => Moved(edited, source, "0", "0"));
    }

    /// <summary>
    /// The cases cover rounding to two decimals, a tiny negative that must not become "-0", and
    /// whole numbers without a decimal point.
    /// </summary>
    [Theory]
    [InlineData(1.006f, "1.01")]
    [InlineData(-0.001f, "0")]
    [InlineData(2f, "2")]
    [InlineData(-3.5f, "-3.5")]
    public void Numbers_are_written_as_a_designer_writes_them(float value, string text) => Assert.Equal(text, SourceEdit.Number(value));
}
