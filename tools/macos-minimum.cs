// The lowest macOS a bundle can promise: `dotnet run tools/macos-minimum.cs -- FILE...` reads each Mach-O
// file's build version (LC_BUILD_VERSION, or the older LC_VERSION_MIN_MACOSX), every slice of a universal
// file, and prints the highest as "MAJOR.MINOR" on standard output, each file's on standard error.
// Files that are not Mach-O are passed over; a Mach-O file without a macOS version is an error (exit 2).
using System.Buffers.Binary;

// Wrong usage ends with 1, a file that cannot be judged with 2, so a calling script can tell them
// apart.
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: dotnet run tools/macos-minimum.cs -- FILE...");
    return 1;
}
(int Major, int Minor, int Patch) highest = (0, 0, 0);
foreach (string file in args)
{
    byte[] bytes;
    try
    {
        bytes = File.ReadAllBytes(file);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"{file}: cannot be read ({ex.Message}).");
        return 2;
    }
    List<uint> found;
    try
    {
        found = MachO.MinimumVersions(bytes);
    }
    catch (FormatException ex)
    {
        Console.Error.WriteLine($"{file}: {ex.Message}");
        return 2;
    }
    // An empty list means that the file is not Mach-O, so a whole folder of mixed files can be
    // passed in.
    if (found.Count == 0)
    {
        continue;
    }
    // One slice without a version is enough to refuse the file, even when its other slices name
    // one, because the maximum alone would hide it.
    if (found.Contains(MachO.None))
    {
        Console.Error.WriteLine($"{file}: a Mach-O file that names no macOS version it needs.");
        return 2;
    }
    // Packed versions compare correctly as plain numbers, since the major part is in the highest
    // bits: 11.0 is 0x000B0000, above 10.15 at 0x000A0F00.
    uint need = found.Max();
    (int, int, int) v = MachO.Split(need);
    Console.Error.WriteLine($"{MachO.Show(v)}  {file}");
    if (v.CompareTo(highest) > 0)
    {
        highest = v;
    }
}
// Still at its start value, so every file was passed over: a slice without a version has already
// ended the run above.
if (highest == (0, 0, 0))
{
    Console.Error.WriteLine("None of the files is a Mach-O program or library.");
    return 2;
}
// Standard output carries this one line only, so that a script can capture it.
Console.WriteLine(MachO.Show(highest));
return 0;

internal static class MachO
{
    /// <summary>A slice without any version command.</summary>
    public const uint None = 0;

    /// <summary>
    /// The first two are compared with a number read as little-endian, the two universal ones with
    /// a number read as big-endian, as each kind of header is stored.
    /// </summary>
    private const uint Magic32 = 0xFEEDFACE;
    private const uint Magic64 = 0xFEEDFACF;
    private const uint FatMagic = 0xCAFEBABE;
    private const uint FatMagic64 = 0xCAFEBABF;
    private const uint BuildVersion = 0x32;
    private const uint VersionMinMacOS = 0x24;
    private const uint PlatformMacOS = 1;

    /// <summary>The packed minimum (xxxx.yy.zz) of each slice; empty when the bytes are not Mach-O.</summary>
    public static List<uint> MinimumVersions(byte[] bytes)
    {
        // The universal header's magic and slice count take 8 bytes; anything shorter cannot be
        // read as either kind.
        if (bytes.Length < 8)
        {
            return [];
        }
        uint be = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (be is FatMagic or FatMagic64)
        {
            bool wide = be == FatMagic64;
            uint count = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
            // One entry of the slice table: five 4-byte fields make 20 bytes, while the wide form
            // has 8-byte offset and size fields and a reserved word, 32 in all.
            int entry = wide ? 32 : 20;
            // A Java class file shares the universal magic; it has a far larger second word.
            if (count == 0 || count > 64 || 8 + count * entry > bytes.Length)
            {
                return [];
            }
            var all = new List<uint>();
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> e = bytes.AsSpan(8 + i * entry, entry);
                ulong offset = wide ? BinaryPrimitives.ReadUInt64BigEndian(e[8..]) : BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
                // The size follows the offset, which starts at byte 8, so it lies at 12 after a
                // 4-byte offset and at 16 after an 8-byte one.
                ulong size = wide ? BinaryPrimitives.ReadUInt64BigEndian(e[16..]) : BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
                if (offset + size > (ulong)bytes.Length)
                {
                    throw new FormatException($"slice {i + 1} of the universal file runs past its end.");
                }
                // Inside a universal file, a slice that is not Mach-O is an error, while a whole
                // file that is not Mach-O gives an empty list.
                all.Add(Slice(bytes.AsSpan((int)offset, (int)size)) ?? throw new FormatException($"slice {i + 1} of the universal file is not Mach-O."));
            }
            return all;
        }
        return Slice(bytes) is uint one ? [one] : [];
    }

    /// <summary>
    /// Walks the load commands of one slice. Null means that it is not a little-endian Mach-O
    /// image, None that it is one but names no macOS version.
    /// </summary>
    private static uint? Slice(ReadOnlySpan<byte> s)
    {
        if (s.Length < 28)
        {
            return null;
        }
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(s);
        if (magic is not (Magic32 or Magic64))
        {
            return null;
        }
        // The load commands start right after the header, which is 4 bytes longer in the 64-bit
        // form.
        int at = magic == Magic64 ? 32 : 28;
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(s[16..]);
        uint found = None;
        for (uint i = 0; i < commands; i++)
        {
            if (at + 8 > s.Length)
            {
                throw new FormatException($"load command {i + 1} of {commands} runs past the end of the file.");
            }
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 4)..]);
            // A command includes its own 8 bytes of type and size. A size of 0 would leave the
            // position unchanged and read the same command again.
            if (size < 8 || at + size > s.Length)
            {
                throw new FormatException($"load command {i + 1} of {commands} has a size ({size}) that does not fit the file.");
            }
            // The platform is at byte 8 and the minimum version at byte 12. Commands for other
            // platforms are passed over, so a slice built only for one of those ends as None.
            if (cmd == BuildVersion && size >= 16 && BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 8)..]) == PlatformMacOS)
            {
                found = Math.Max(found, BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 12)..]));
            }
            else if (cmd == VersionMinMacOS && size >= 16)
            {
                // The older command has no platform field, so its version comes 4 bytes earlier.
                // If a slice has several versions, the highest counts.
                found = Math.Max(found, BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 8)..]));
            }
            at += size;
        }
        return found;
    }

    /// <summary>
    /// Major takes the upper 16 bits, minor and patch 8 each: 0x000A0F06 becomes 10, 15, 6.
    /// </summary>
    public static (int Major, int Minor, int Patch) Split(uint packed) => ((int)(packed >> 16), (int)((packed >> 8) & 0xFF), (int)(packed & 0xFF));

    /// <summary>
    /// The patch is shown only when it is not zero: 11.0.0 prints as 11.0, but 10.15.6 in full.
    /// </summary>
    public static string Show((int Major, int Minor, int Patch) v) => v.Patch == 0 ? $"{v.Major}.{v.Minor}" : $"{v.Major}.{v.Minor}.{v.Patch}";
}
