using System.Numerics;
using Raylib_cs;
using PColor = Skyslice.Platform.Rendering.Color;
using RMaterial = Raylib_cs.Material;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The two looks a part can have: lit by a fixed sun (ambient + diffuse) or flat in its own colour
/// (Raylib's default shader). The draw tint travels in the material's diffuse colour (colDiffuse).
/// </summary>
internal sealed unsafe class SceneMaterials : IDisposable
{
    /// <summary>The lit shader's vertex stage (the benchmark's bare program draws with it too).</summary>
    internal const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sun's light on a surface, shared by the single and the batched lit looks. Ambient brightens toward
    // the sky so shadowed sides keep their colour instead of going grey.
    internal const string SunLight = """
        float sunLight(vec3 normal, vec3 sun)
        {
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -sun), 0.0);
            float ambient = mix(0.35, 0.5, n.y * 0.5 + 0.5);
            return ambient + 0.55 * diffuse;
        }
        """;

    internal const string LitFragment = $$"""
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        {{SunLight}}
        void main()
        {
            finalColor = vec4(colDiffuse.rgb * sunLight(fragNormal, sunDirection), colDiffuse.a);
        }
        """;

    /// <summary>Where the sun shines toward, for the single and the batched lit looks alike.</summary>
    internal static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));

    private RMaterial _lit;
    private RMaterial _unlit;
    private bool _disposed;

    public SceneMaterials()
    {
        Shader shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        IsLitShaderValid = Raylib.IsShaderValid(shader);
        _lit = Raylib.LoadMaterialDefault();
        _unlit = Raylib.LoadMaterialDefault();
        if (IsLitShaderValid)
        {
            _lit.Shader = shader;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), SunDirection, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>False when the lit shader failed to compile; lit parts then draw flat.</summary>
    public bool IsLitShaderValid { get; }

    public RMaterial Lit(PColor tint) => WithTint(_lit, tint);

    public RMaterial Unlit(PColor tint) => WithTint(_unlit, tint);

    private static RMaterial WithTint(RMaterial m, PColor tint)
    {
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(tint);
        return m;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // UnloadMaterial frees the maps and a non-default shader; the default texture stays.
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_unlit);
    }
}
