using System.Runtime.InteropServices;

namespace Skyslice.Desktop.Host;

/// <summary>
/// The user's Windows interface language ("de-DE"), asked of Windows itself: the program runs with invariant
/// globalization, where the current culture names no language.
/// </summary>
internal static unsafe partial class WindowsLanguage
{
    private const uint MuiLanguageName = 0x8;

    /// <summary>The first of the user's preferred interface languages; null off Windows or when Windows names none.</summary>
    public static string? UserInterfaceLanguage()
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            uint size = 0, count;
            if (GetUserPreferredUILanguages(MuiLanguageName, &count, null, &size) == 0 || size == 0 || size > 4096)
            {
                return null;
            }
            var buffer = new char[size];
            fixed (char* b = buffer)
            {
                if (GetUserPreferredUILanguages(MuiLanguageName, &count, b, &size) == 0)
                {
                    return null;
                }
            }
            // A list of names, each ended by a NUL, the whole list by another.
            string first = new string(buffer).Split('\0', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            return first.Length == 0 ? null : first;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("kernel32.dll", EntryPoint = "GetUserPreferredUILanguages")]
    private static partial int GetUserPreferredUILanguages(uint flags, uint* count, char* buffer, uint* size);
}
