/*
 * Covers input that could make the loader read outside its folder, block, run out of memory or
 * accept a damaged picture. Each test changes one thing in its own temporary content copy, then
 * parses a scene or validates the folder and compares the reported errors. PNG helpers alter a
 * freshly encoded picture in chosen places, and another helper makes a named pipe with a system
 * tool. A second class checks how a long error list is shortened for printing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Tests.Content;

/// <summary>What the loader reads and refuses: links out of content/, files that are not regular, scenes that explode, broken pictures.</summary>
public sealed class ContentReadingTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_build_list_that_is_a_link_out_of_content_is_refused()
    {
        string outside = Path.Combine(_content.Outside, "build.json");
        // The move must come first, since the link takes over the file's name. The content stays
        // valid, so only the link's target can cause the refusal.
        File.Move(Path.Combine(_content.Root, "build.json"), outside);
        File.CreateSymbolicLink(Path.Combine(_content.Root, "build.json"), outside);
        var ex = Assert.Throws<ContentException>(() => _content.Library().BuildCount);
        Assert.Equal("content/build.json: the path \"build.json\" leaves content/; expected a \"/\"-separated path inside it, without \"..\".", ex.Errors.Single().ToString());
    }

    [Fact]
    public async Task A_named_pipe_in_content_is_a_content_error_at_its_path_not_a_hang()
    {
        string pipe = Path.Combine(_content.Root, "scenes", "pipe.scene.json");
        Assert.True(MakeFifo(pipe), "mkfifo made the pipe");
        // Opening a pipe that has no writer can block for good, so validation runs on another
        // thread and races a 20-second delay. A hang then fails the next assertion instead of
        // stalling the test run.
        Task<IReadOnlyList<ContentError>> validate = Task.Run(() => _content.Library().ValidateAll());
        Assert.Same(validate, await Task.WhenAny(validate, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Contains("content/scenes/pipe.scene.json: the file is empty, or is not a regular file (a pipe or a device); nothing was read.",
            (await validate).Select(static e => e.ToString()));
        // Called without a time limit, which is reasonable only because the validation above has
        // already returned.
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene("scenes/pipe.scene.json"));
        Assert.Contains("not a regular file", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_expansion_bomb_is_refused_with_its_chain_before_it_is_built()
    {
        // Nine files, each holding ten copies of the next: a thousand million objects.
        for (int i = 1; i <= 9; i++)
        {
            // The ninth file holds plain objects, so the chain ends and never includes itself. It
            // makes 1 + 10 = 11 objects, the eighth 1 + 10 × 11 = 111, and so on up to
            // 1,111,111,111 for the first.
            string children = string.Join(", ", Enumerable.Range(0, 10).Select(k => i == 9
                ? $"{{ \"name\": \"L{k}\" }}"
                : $"{{ \"name\": \"C{k}\", \"template\": \"templates/bomb{i + 1}.json\" }}"));
            _content.Write($"templates/bomb{i}.json", $"{{ \"object\": {{ \"name\": \"B{i}\", \"children\": [ {children} ] }} }}");
        }
        _content.Write("scenes/bomb.scene.json", "{ \"objects\": [\n  { \"name\": \"Bomb\", \"template\": \"templates/bomb1.json\" } ] }");
        var clock = Stopwatch.StartNew();
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene("scenes/bomb.scene.json"));
        // The time limit backs up the message: building objects up to the limit or beyond would be
        // slow, whereas counting them beforehand is quick.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"refused in {clock.Elapsed}");
        Assert.Equal("content/scenes/bomb.scene.json:2:33: objects[0].template: the copy of templates/bomb1.json → templates/bomb2.json → templates/bomb3.json → " +
            "templates/bomb4.json → templates/bomb5.json → templates/bomb6.json → templates/bomb7.json → templates/bomb8.json → templates/bomb9.json " +
            "would make the scene more than 1000000 objects (this copy alone is over 1000000); a scene may hold at most 1000000.", ex.Errors.Single().ToString());
    }

    [Fact]
    public void Every_scene_the_build_list_names_is_validated_wherever_it_is()
    {
        // The extra folder is outside scenes/, so only the build list leads validation to this
        // file.
        _content.Write("extra/elsewhere.scene.json", "{ \"objects\": [\n  { \"name\": \"A\", \"layer\": 40 } ] }");
        _content.Write("build.json", "{ \"scenes\": [\"scenes/good.scene.json\", \"extra/elsewhere.scene.json\"] }");
        Assert.Equal(["content/extra/elsewhere.scene.json:2:27: objects[0].layer: expected an integer from 0 to 31, found 40."],
            _content.Library().ValidateAll().Select(static e => e.ToString()));
    }

    [Fact]
    public void A_lone_carriage_return_ends_a_line()
    {
        // Write turns line endings into "\n", a lone "\r" included, so the real text is written
        // directly below.
        _content.Write("scenes/cr.scene.json", "placeholder");
        File.WriteAllText(Path.Combine(_content.Root, "scenes", "cr.scene.json"), "{ \"objects\": [\r  { \"name\": \"A\",\r\n    \"layer\": 40 } ] }");
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene("scenes/cr.scene.json"));
        Assert.Equal("content/scenes/cr.scene.json:3:14: objects[0].layer: expected an integer from 0 to 31, found 40.", ex.Errors.Single().ToString());
    }

    /// <summary>
    /// The first value selects the damage in the test below and must match a switch label there;
    /// "bad-checksum" has none and falls to the default branch.
    /// </summary>
    public static TheoryData<string, string> BrokenPictures() => new()
    {
        { "truncated", "the picture is cut short" },
        { "text", "the picture is not a PNG file" },
        { "empty", "the file is empty, or is not a regular file" },
        { "zero-size", "the picture's header gives it a size of 0 × 0; expected at least 1 × 1." },
        { "lying-header", "the picture's image data ends after 0 of its 64 rows." },
        { "bad-checksum", "the checksum of its IDAT chunk is wrong" },
    };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void A_broken_picture_is_a_content_error_at_the_value_naming_it(string damage, string expected)
    {
        byte[] good = PngEncoder.Encode(4, 4, new byte[4 * 4 * 4]);
        // The 64 × 64 header promises far more than the 16 pixels stored, too few for even one row
        // of 64, hence "0 of its 64 rows". For the default branch, the closing chunk fills the
        // last 12 bytes and the IDAT checksum the 4 before it, so 20 from the end lands in the
        // image data.
        byte[] bytes = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "text" => "this is not a picture"u8.ToArray(),
            "empty" => [],
            "zero-size" => WithSize(good, 0, 0),
            "lying-header" => WithSize(good, 64, 64),
            _ => Flip(good, good.Length - 20),
        };
        File.WriteAllBytes(Path.Combine(_content.Root, "pictures", "hand.png"), bytes);
        IReadOnlyList<ContentError> errors = _content.Library().ValidateAll();
        ContentError error = Assert.Single(errors);
        Assert.Equal("content/assets/pictures/hand.json", error.File);
        // The error belongs to the JSON asset that names the picture, at its File value, not to
        // the PNG.
        Assert.Equal((1, 29), (error.Line, error.Column));
        Assert.StartsWith("File: pictures/hand.png: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_picture_passes()
    {
        // The counterpart to the broken cases: the same file replaced by a whole picture gives no
        // error, so those errors come from the damage, not the swap.
        File.WriteAllBytes(Path.Combine(_content.Root, "pictures", "hand.png"), PngEncoder.Encode(3, 5, new byte[3 * 5 * 4]));
        Assert.Empty(_content.Library().ValidateAll());
    }

    // The header's width and height replaced, its checksum made right again.
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        // Offsets follow the PNG layout: 8 signature bytes, a 4-byte length, the chunk type at 12,
        // width at 16, height at 20 and the checksum at 29. The checksum covers type and data, 4 +
        // 13 = 17 bytes, and must be computed after both sizes are written; otherwise the reader
        // would complain about it instead of the size.
        byte[] copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
        return copy;
    }

    private static byte[] Flip(byte[] png, int at)
    {
        byte[] copy = (byte[])png.Clone();
        // XOR with 0xFF inverts all eight bits, so the byte is certain to differ from before.
        copy[at] ^= 0xFF;
        return copy;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // The CRC-32 that PNG uses, worked bit by bit from the low end: start with all ones, fold
        // in each byte, and invert the result. A lookup table would be faster, but these inputs
        // are only 17 bytes.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }

    private static bool MakeFifo(string path)
    {
        // A failed start throws Win32Exception, for instance where mkfifo is not installed; that
        // and a non-zero exit code both give false, which the caller asserts on.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>Content errors as printed: a hundred at most, then how many more.</summary>
public sealed class ContentErrorLinesTests
{
    /// <summary>
    /// Up to 100 errors print in full. Beyond that, the first 100 are followed by one summary line,
    /// so 101 and 250 both give 101 lines, with 1 and 150 left over. A null last value means the
    /// final line is the last error itself.
    /// </summary>
    [Theory]
    [InlineData(3, 3, null)]
    [InlineData(100, 100, null)]
    [InlineData(101, 101, "and 1 more problem.")]
    [InlineData(250, 101, "and 150 more problems.")]
    public void At_most_a_hundred_problems_are_printed_then_how_many_more(int count, int lines, string? last)
    {
        // Each error gets its own line number, so comparing the last printed line would reveal a
        // dropped or reordered entry.
        ContentError[] errors = Enumerable.Range(1, count).Select(static i => new ContentError("content/x.json", i, 1, "bad.")).ToArray();
        string[] printed = ContentErrorLines.Of(errors).ToArray();
        Assert.Equal(lines, printed.Length);
        Assert.Equal(last ?? errors[^1].ToString(), printed[^1]);
    }
}
