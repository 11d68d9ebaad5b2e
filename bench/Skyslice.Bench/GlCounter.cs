using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyslice.Bench;

/// <summary>
/// Counts the OpenGL draw calls and the vertices (or indices) they submit, beneath Raylib: the loader's
/// function pointers for glDrawElements and glDrawArrays inside Raylib's library are swapped for counting
/// ones that pass each call on. Game and bare program both count this way, so their figures compare what
/// really reached the driver. Install after the window (and its GL context) exists.
/// </summary>
internal static unsafe class GlCounter
{
    private static delegate* unmanaged<uint, int, uint, void*, void> s_elements;
    private static delegate* unmanaged<uint, int, int, void> s_arrays;

    public static long Calls { get; private set; }

    public static long Vertices { get; private set; }

    /// <summary>False (nothing counted) where the loader's pointers are not found.</summary>
    public static bool Install()
    {
        nint lib;
        try
        {
            lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "glad_glDrawElements", out nint elements) ||
            !NativeLibrary.TryGetExport(lib, "glad_glDrawArrays", out nint arrays) ||
            *(nint*)elements == 0 || *(nint*)arrays == 0)
        {
            return false;
        }
        s_elements = (delegate* unmanaged<uint, int, uint, void*, void>)*(nint*)elements;
        s_arrays = (delegate* unmanaged<uint, int, int, void>)*(nint*)arrays;
        *(nint*)elements = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        *(nint*)arrays = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        return true;
    }

    /// <summary>The counts since the last call, and starts again from zero.</summary>
    public static (long Calls, long Vertices) Take()
    {
        (long, long) r = (Calls, Vertices);
        Calls = 0;
        Vertices = 0;
        return r;
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        Calls++;
        Vertices += count;
        s_elements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Calls++;
        Vertices += count;
        s_arrays(mode, first, count);
    }
}
