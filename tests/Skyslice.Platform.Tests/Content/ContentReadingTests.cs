/*
 * Feeds the content loader damaged, oversized or misplaced files and checks that each one ends in
 * an exact error and not in a hang or a crash. Each test changes its own TempContent copy, then
 * either parses one scene, validates the whole folder or reads a single file through ContentFile.
 * Pictures are made in code: PngEncoder or Interlaced builds a good one, and WithSize or Flip
 * damages it in one chosen way. Reads that could block run as tasks raced against a time limit. A
 * second class checks how a long list of errors is shortened for printing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Tests.Content;

/// <summary>What the loader reads and refuses: links out of content/, files that are not regular, scenes that explode, broken pictures.</summary>
public sealed class ContentReadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own copy to
    /// break and Dispose deletes it afterwards.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_build_list_that_is_a_link_out_of_content_is_refused()
    {
        string outside = Path.Combine(_content.Outside, "build.json");
        // The real list is moved and then linked to, so its contents stay valid and only the link
        // can be the cause of the error.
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
        // Opening a pipe for reading can block until something writes to it, and nothing does
        // here. Racing the work against a 20 s delay turns such a hang into a failed assertion.
        Task<IReadOnlyList<ContentError>> validate = Task.Run(() => _content.Library().ValidateAll());
        Assert.Same(validate, await Task.WhenAny(validate, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Contains("content/scenes/pipe.scene.json: the file is empty, or is not a regular file (a pipe or a device); nothing was read.",
            (await validate).Select(static e => e.ToString()));
        // Called without a time limit, because the validation above has already shown that the
        // pipe does not block the loader.
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene("scenes/pipe.scene.json"));
        Assert.Contains("not a regular file", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_expansion_bomb_is_refused_with_its_chain_before_it_is_built()
    {
        // Nine files, each holding ten copies of the next: a thousand million objects.
        for (int i = 1; i <= 9; i++)
        {
            // Files 1 to 8 point ten times at the next file; file 9 holds plain objects and so
            // ends the chain.
            string children = string.Join(", ", Enumerable.Range(0, 10).Select(k => i == 9
                ? $"{{ \"name\": \"L{k}\" }}"
                : $"{{ \"name\": \"C{k}\", \"template\": \"templates/bomb{i + 1}.json\" }}"));
            _content.Write($"templates/bomb{i}.json", $"{{ \"object\": {{ \"name\": \"B{i}\", \"children\": [ {children} ] }} }}");
        }
        _content.Write("scenes/bomb.scene.json", "{ \"objects\": [\n  { \"name\": \"Bomb\", \"template\": \"templates/bomb1.json\" } ] }");
        var clock = Stopwatch.StartNew();
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene("scenes/bomb.scene.json"));
        // The time limit shows that the size is worked out before building: creating that many
        // objects would take far longer or run out of memory.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"refused in {clock.Elapsed}");
        Assert.Equal("content/scenes/bomb.scene.json:2:33: objects[0].template: the copy of templates/bomb1.json → templates/bomb2.json → templates/bomb3.json → " +
            "templates/bomb4.json → templates/bomb5.json → templates/bomb6.json → templates/bomb7.json → templates/bomb8.json → templates/bomb9.json " +
            "would make the scene more than 1000000 objects (this copy alone is over 1000000); a scene may hold at most 1000000.", ex.Errors.Single().ToString());
    }

    [Fact]
    public void Every_scene_the_build_list_names_is_validated_wherever_it_is()
    {
        _content.Write("extra/elsewhere.scene.json", "{ \"objects\": [\n  { \"name\": \"A\", \"layer\": 40 } ] }");
        // The second scene lies outside scenes/, so only the build list leads to it. The expected
        // list has just its error, which means the rest of the copy must validate cleanly.
        _content.Write("build.json", "{ \"scenes\": [\"scenes/good.scene.json\", \"extra/elsewhere.scene.json\"] }");
        Assert.Equal(["content/extra/elsewhere.scene.json:2:27: objects[0].layer: expected an integer from 0 to 31, found 40."],
            _content.Library().ValidateAll().Select(static e => e.ToString()));
    }

    [Fact]
    public void A_lone_carriage_return_ends_a_line()
    {
        _content.Write("scenes/cr.scene.json", "placeholder");
        File.WriteAllText(Path.Combine(_content.Root, "scenes", "cr.scene.json"), "{ \"objects\": [\r  { \"name\": \"A\",\r\n    \"layer\": 40 } ] }");
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene("scenes/cr.scene.json"));
        Assert.Equal("content/scenes/cr.scene.json:3:14: objects[0].layer: expected an integer from 0 to 31, found 40.", ex.Errors.Single().ToString());
    }

    /// <summary>
    /// Each row names a kind of damage, which the test's switch turns into bytes, and a part of the
    /// message it must cause.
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
        // A valid 4 × 4 picture, from which most cases are made. For "lying-header" its rows hold
        // 4 × (1 + 16) = 68 bytes, fewer than the 257 that one row of 64 pixels needs, so the
        // reader finds 0 of 64 rows.
        byte[] good = PngEncoder.Encode(4, 4, new byte[4 * 4 * 4]);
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
        // The error is placed at the File value of the asset naming the picture, since a position
        // inside a binary file would not help its writer.
        Assert.Equal("content/assets/pictures/hand.json", error.File);
        Assert.Equal((1, 29), (error.Line, error.Column));
        Assert.StartsWith("File: pictures/hand.png: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_picture_passes()
    {
        // The same file is replaced as in the damage cases, but with a good picture. This shows
        // that those errors come from the damage and not from the swap.
        File.WriteAllBytes(Path.Combine(_content.Root, "pictures", "hand.png"), PngEncoder.Encode(3, 5, new byte[3 * 5 * 4]));
        Assert.Empty(_content.Library().ValidateAll());
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 1)]
    [InlineData(9, 17)]
    public void An_interlaced_picture_passes(int width, int height)
    {
        // The sizes reach different passes: 1 × 1 has pixels in the first pass only, 5 × 3 leaves
        // out the pass that starts at row 4, and 9 × 17 goes beyond a single 8 × 8 tile.
        File.WriteAllBytes(Path.Combine(_content.Root, "pictures", "hand.png"), Interlaced(width, height));
        Assert.Empty(_content.Library().ValidateAll());
    }

    [Theory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("link-to-zero-device", "leaves content/")]
    [InlineData("link-out-of-content", "leaves content/")]
    [InlineData("too-large", "larger than 1 MiB")]
    [InlineData("folder", "does not exist")]
    public async Task A_file_the_window_reads_goes_through_the_content_guards(string kind, string expected)
    {
        string file = Path.Combine(_content.Root, "icons", "x.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        switch (kind)
        {
            case "pipe":
                Assert.True(MakeFifo(file), "mkfifo made the pipe");
                break;
            case "link-to-zero-device":
                // This device never runs out of bytes. The expected message is about leaving
                // content/, so the link is refused for its target and not for its size.
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "link-out-of-content":
                File.WriteAllBytes(Path.Combine(_content.Outside, "x.png"), PngEncoder.Encode(1, 1, new byte[4]));
                File.CreateSymbolicLink(file, Path.Combine(_content.Outside, "x.png"));
                break;
            case "too-large":
                // Twice the limit of 1 MiB that the call below passes in.
                File.WriteAllBytes(file, new byte[2 * 1024 * 1024]);
                break;
            default:
                Directory.CreateDirectory(file);
                break;
        }
        // Run as a task for the same reason as the validation of a pipe: a read that blocks must
        // fail the test after 20 s.
        Task<(bool, string)> read = Task.Run(() => (ContentFile.TryRead(_content.Root, "icons/x.png", 1024 * 1024, out _, out string why), why));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        (bool ok, string problem) = await read;
        Assert.False(ok);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_the_window_reads_is_decoded_whole_first_and_a_link_within_content_is_followed()
    {
        File.WriteAllBytes(Path.Combine(_content.Root, "pictures", "real.png"), Interlaced(4, 4));
        // The link's target is relative and resolves beside the link, so it stays within content/
        // and may be followed.
        File.CreateSymbolicLink(Path.Combine(_content.Root, "pictures", "linked.png"), "real.png");
        Assert.True(ContentFile.TryReadPicture(_content.Root, "pictures/linked.png", out byte[]? png, out _));
        // The caller gets the file's bytes unchanged; decoding serves only to check them.
        Assert.Equal(Interlaced(4, 4), png);
        // Only the stated size is now wrong while the header's checksum is right, so the refusal
        // shows that the image data is checked too.
        File.WriteAllBytes(Path.Combine(_content.Root, "pictures", "real.png"), WithSize(Interlaced(4, 4), 64, 64));
        Assert.False(ContentFile.TryReadPicture(_content.Root, "pictures/linked.png", out _, out string problem));
        Assert.StartsWith("the picture", problem, StringComparison.Ordinal);
    }

    // An Adam7 picture: seven passes of the image, each of its own rows, a pass with no pixels left out.
    private static byte[] Interlaced(int width, int height)
    {
        (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var raw = new MemoryStream();
        foreach ((int x0, int y0, int dx, int dy) in passes)
        {
            // Counts the pixels a pass takes in each direction, rounding up. For a width of 5, the
            // pass starting at 0 with step 8 has (5 + 7) / 8 = 1 column, and the one starting at 1
            // with step 2 has (5 - 1 + 1) / 2 = 2.
            int w = width > x0 ? (width - x0 + dx - 1) / dx : 0, h = height > y0 ? (height - y0 + dy - 1) / dy : 0;
            // A pass without columns must write nothing at all: even the filter byte of an empty
            // row would shift everything after it.
            for (int y = 0; w > 0 && y < h; y++)
            {
                // Each row begins with its filter type; 0 means the bytes are stored as they are.
                raw.WriteByte(0);
                for (int x = 0; x < w * 4; x++)
                {
                    raw.WriteByte((byte)(x * 7 + y));
                }
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must end before z
        // is read. leaveOpen keeps z usable after that.
        using (var deflate = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(deflate);
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The 13 header bytes are the width, the height, 8 bits per channel, colour type 6 (RGBA),
        // two zeros for the standard compression and filter methods, and 1 for Adam7 interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9], header[12]) = (8, 6, 1);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(MemoryStream png, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data only, while the checksum covers the type and the data but not
        // the length.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head.AsSpan(4), .. data]));
        png.Write(crc);
    }

    // The header's width and height replaced, its checksum made right again.
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        byte[] copy = (byte[])png.Clone();
        // The width lies at 16, after the 8-byte signature and the header chunk's length and type.
        // The checksum at 29 covers the 17 bytes from 12, type and data. Without renewing it, the
        // reader would complain of the checksum and never reach the size.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
        return copy;
    }

    private static byte[] Flip(byte[] png, int at)
    {
        byte[] copy = (byte[])png.Clone();
        // Inverting a byte always changes it. At 20 from the end it falls in the last bytes of the
        // IDAT data, ahead of that chunk's 4-byte checksum and the 12-byte IEND chunk.
        copy[at] ^= 0xFF;
        return copy;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // The CRC-32 that PNG uses, worked out bit by bit with the reflected polynomial. It starts
        // from all ones and is inverted at the end; leaving out either step would give checksums
        // no PNG reader accepts.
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
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when mkfifo cannot be started, for instance where it is not installed. The
            // callers assert the result, so the test fails with a clear message there.
            return false;
        }
    }
}

/// <summary>Content errors as printed: a hundred at most, then how many more.</summary>
public sealed class ContentErrorLinesTests
{
    /// <summary>
    /// From 101 problems on, the output stays at 101 lines: a hundred errors and one closing line,
    /// so 250 problems leave 150 to be counted. A null last line means nothing was cut and the
    /// final error itself comes last.
    /// </summary>
    [Theory]
    [InlineData(3, 3, null)]
    [InlineData(100, 100, null)]
    [InlineData(101, 101, "and 1 more problem.")]
    [InlineData(250, 101, "and 150 more problems.")]
    public void At_most_a_hundred_problems_are_printed_then_how_many_more(int count, int lines, string? last)
    {
        ContentError[] errors = Enumerable.Range(1, count).Select(static i => new ContentError("content/x.json", i, 1, "bad.")).ToArray();
        string[] printed = ContentErrorLines.Of(errors).ToArray();
        Assert.Equal(lines, printed.Length);
        Assert.Equal(last ?? errors[^1].ToString(), printed[^1]);
    }
}
