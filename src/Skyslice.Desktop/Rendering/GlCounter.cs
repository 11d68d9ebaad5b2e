using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Counts the OpenGL draw calls and the vertices (or indices) they submit (an instanced call once, with all its instances' vertices), beneath Raylib: the loader's
/// function pointers for glDrawElements and glDrawArrays inside Raylib's library are swapped for counting
/// ones that pass each call on. Game and bare program both count this way, so their figures compare what
/// really reached the driver; the frame meter reads the same counts. Install after the window (and its GL
/// context) exists; installing again changes nothing
/// (and counts again after a new window reloaded the loader's pointers).
/// </summary>
internal static unsafe class GlCounter
{
    private static delegate* unmanaged<uint, int, uint, void*, void> s_elements;
    private static delegate* unmanaged<uint, int, int, void> s_arrays;
    private static delegate* unmanaged<uint, int, uint, void*, int, void> s_elementsInstanced;

    public static long Calls { get; private set; }

    public static long Vertices { get; private set; }

    /// <summary>True once the counting pointers are in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>False (nothing counted) where the loader's pointers are not found.</summary>
    public static bool Install()
    {
        if (s_elementsSlot == 0 && !FindSlots())
        {
            return false;
        }
        nint* elements = (nint*)s_elementsSlot, arrays = (nint*)s_arraysSlot;
        if (*elements == 0 || *arrays == 0)
        {
            return false;
        }
        nint counting = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        // A window opened again reloads the loader's pointers: count again from the new ones.
        if (*elements == counting)
        {
            return true;
        }
        s_elements = (delegate* unmanaged<uint, int, uint, void*, void>)*elements;
        s_arrays = (delegate* unmanaged<uint, int, int, void>)*arrays;
        *elements = counting;
        *arrays = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        // Instanced draws (repeated meshes) count once, with every instance's vertices.
        if (s_elementsInstancedSlot != 0 && *(nint*)s_elementsInstancedSlot != 0)
        {
            s_elementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)*(nint*)s_elementsInstancedSlot;
            *(nint*)s_elementsInstancedSlot = (nint)(delegate* unmanaged<uint, int, uint, void*, int, void>)&DrawElementsInstanced;
        }
        Installed = true;
        return true;
    }

    // Where the loader keeps its two pointers inside Raylib's library; found once.
    private static nint s_elementsSlot;
    private static nint s_arraysSlot;
    private static nint s_elementsInstancedSlot;

    private static bool FindSlots()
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
        if (!NativeLibrary.TryGetExport(lib, "glad_glDrawElements", out nint elements) || !NativeLibrary.TryGetExport(lib, "glad_glDrawArrays", out nint arrays))
        {
            return false;
        }
        (s_elementsSlot, s_arraysSlot) = (elements, arrays);
        s_elementsInstancedSlot = NativeLibrary.TryGetExport(lib, "glad_glDrawElementsInstanced", out nint instanced) ? instanced : 0;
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
    private static void DrawElementsInstanced(uint mode, int count, uint type, void* indices, int instances)
    {
        Calls++;
        Vertices += (long)count * instances;
        s_elementsInstanced(mode, count, type, indices, instances);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Calls++;
        Vertices += count;
        s_arrays(mode, first, count);
    }
}
