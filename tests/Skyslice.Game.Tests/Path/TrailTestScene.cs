using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Path;

/// <summary>The trail snake and the path effects starter, built in code on a <see cref="GameTestScene"/>.</summary>
internal static class TrailTestScene
{
    /// <summary>Where the snake waits before its first pass: on no path point.</summary>
    public static readonly Vector3 SnakeHome = new(-5f, 1f, -5f);

    /// <summary>A trail snake following <paramref name="flyer"/>, its trail off until a pass switches it on, as in the main scene.</summary>
    public static TrailPath Snake(this GameTestScene s, FlyObjMove flyer)
    {
        SceneObject o = s.Object("Snake", SnakeHome);
        TrailRenderer trail = o.With(new TrailRenderer { emitting = false });
        return o.With(new TrailPath { flyObj = flyer, trailRenderer = trail });
    }

    /// <summary>
    /// The snake at a glance: the index of the path point it stands on (-1 for none), its trail's emission and
    /// the trail's point count, e.g. "3 on 1".
    /// </summary>
    public static string Reading(this TrailPath snake, IReadOnlyList<Vector3> path) =>
        $"{IndexOf(path, snake.Transform.Position)} {(snake.trailRenderer!.emitting ? "on" : "off")} {snake.trailRenderer.PointCount}";

    private static int IndexOf(IReadOnlyList<Vector3> path, Vector3 at)
    {
        for (int i = 0; i < path.Count; i++)
        {
            if (path[i] == at)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Positions of the particles of <paramref name="ps"/> from the <paramref name="from"/>th emitted on, in emission order.</summary>
    public static Vector3[] EmittedSince(this ParticleSystem ps, int from)
    {
        var positions = new Vector3[ps.particleCount - from];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = ps.Particles[from + i].Position;
        }
        return positions;
    }
}
