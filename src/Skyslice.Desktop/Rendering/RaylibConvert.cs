using System.Numerics;
using PColor = Skyslice.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Skyslice.Desktop.Rendering;

/// <summary>Conversions between the runtime's values and Raylib's.</summary>
internal static class RaylibConvert
{
    public static RColor ToRaylib(PColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static RColor ToRaylib(PColor c, float alphaFactor) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alphaFactor));

    /// <summary>
    /// System.Numerics composes row vectors (v · M, translation in the last row); Raylib multiplies column
    /// vectors and reads the same memory transposed, so every matrix crosses over transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    private static byte Byte(float f) => (byte)MathF.Round(System.Math.Clamp(f, 0f, 1f) * 255f);
}
