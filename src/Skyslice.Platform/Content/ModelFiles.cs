using System.Globalization;
using System.Numerics;

namespace Skyslice.Platform.Content;

/// <summary>
/// What the headless side needs of a model file (glTF, GLB or OBJ): its bounds in the model's own units. The
/// window loads the file itself to draw it.
/// </summary>
internal static class ModelFiles
{
    public static readonly string[] Extensions = [".gltf", ".glb", ".obj"];

    /// <summary>The box around every vertex (placed by its node), or false with a sentence saying why.</summary>
    public static bool TryReadBounds(string fullPath, out Vector3 min, out Vector3 max, out string problem)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        problem = "";
        try
        {
            if (fullPath.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
            {
                ReadObj(fullPath, ref min, ref max);
            }
            else
            {
                var settings = new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
                SharpGLTF.Schema2.ModelRoot model = SharpGLTF.Schema2.ModelRoot.Load(fullPath, settings);
                foreach (SharpGLTF.Schema2.Node node in model.LogicalNodes)
                {
                    if (node.Mesh is null)
                    {
                        continue;
                    }
                    Matrix4x4 world = node.WorldMatrix;
                    foreach (SharpGLTF.Schema2.MeshPrimitive primitive in node.Mesh.Primitives)
                    {
                        if (primitive.GetVertexAccessor("POSITION") is not { } positions)
                        {
                            continue;
                        }
                        foreach (Vector3 v in positions.AsVector3Array())
                        {
                            Vector3 p = Vector3.Transform(v, world);
                            min = Vector3.Min(min, p);
                            max = Vector3.Max(max, p);
                        }
                    }
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = ex.Message.ReplaceLineEndings(" ");
            return false;
        }
        if (min.X > max.X)
        {
            problem = "it holds no vertices";
            return false;
        }
        return true;
    }

    private static void ReadObj(string fullPath, ref Vector3 min, ref Vector3 max)
    {
        int line = 0;
        foreach (string text in File.ReadLines(fullPath))
        {
            line++;
            if (!text.StartsWith("v ", StringComparison.Ordinal))
            {
                continue;
            }
            string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 4 ||
                !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
            {
                throw new InvalidDataException($"line {line} is not a vertex \"v x y z\"");
            }
            var p = new Vector3(x, y, z);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
