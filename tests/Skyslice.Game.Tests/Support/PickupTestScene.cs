using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Support;

/// <summary>Fruits, particle systems, the dispatcher and the sound player, built in code on a <see cref="GameTestScene"/>.</summary>
internal static class PickupTestScene
{
    /// <summary>
    /// A fruit at <paramref name="position"/>: a small trigger, a whole model, a splash with a child system, and
    /// one hidden, still piece per offset (a sphere of radius 0.1 with a unit-mass body, gravity off), placed
    /// under <paramref name="piecesUnder"/> (the fruit itself when null).
    /// </summary>
    public static Fruit AddFruit(this GameTestScene s, string name, PickUpType type, Vector3 position, Vector3[]? pieces = null, SceneObject? piecesUnder = null)
    {
        SceneObject root = s.Object(name, position);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.15f;
        var whole = s.Object(name + ".Whole", position, root).AddComponent<MeshRenderer>();

        pieces ??= [];
        var renderers = new MeshRenderer[pieces.Length];
        var bodies = new RigidBody[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            SceneObject piece = s.Scene.CreateObject($"{name}.Piece{i}", piecesUnder ?? root);
            // The pose is set before the body exists, so the body starts there.
            piece.Transform.LocalPosition = pieces[i];
            piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f * (i + 1), 0.2f, 0f);
            renderers[i] = piece.AddComponent<MeshRenderer>();
            renderers[i].enabled = false;
            bodies[i] = piece.AddComponent<RigidBody>();
            bodies[i].useGravity = false;
            bodies[i].angularDrag = 0f;
            piece.AddComponent<SphereCollider>().radius = 0.1f;
        }

        SceneObject splash = s.Object(name + ".Splash", position, root);
        var splashPs = splash.AddComponent<ParticleSystem>();
        var drops = s.Object(name + ".Drops", position, splash).AddComponent<ParticleSystem>();

        var fruit = root.AddComponent(new PickableObject
        {
            Type = type,
            WholeFruit = whole,
            FruitPieces = renderers,
            coll = trigger,
            splashPS = splashPs,
        });
        return new Fruit((PickableObject)fruit, whole, trigger, renderers, bodies, splashPs, drops);
    }

    /// <summary>A system whose particles keep still where they are emitted, within <see cref="ShapeRadius"/> of the emission point.</summary>
    public static ParticleSystem StillParticles(this GameTestScene s, string name, float? burst, SceneObject? parent = null)
    {
        var setup = new ParticleSetup
        {
            SpeedMin = 0f,
            SpeedMax = 0f,
            LifetimeMin = 100f,
            LifetimeMax = 100f,
            ShapeRadius = ShapeRadius,
            Bursts = burst is { } count ? [new ParticleBurst { Time = 0f, Count = count }] : [],
        };
        return (ParticleSystem)s.Object(name, new Vector3(0f, 5f, 0f), parent).AddComponent(new ParticleSystem { setup = setup });
    }

    public const float ShapeRadius = 0.2f;

    /// <summary>A kind's juice system: still particles, a first burst of <paramref name="burst"/>, named for <paramref name="kind"/>.</summary>
    public static ParticleSystem Juice(this GameTestScene s, PickableObjName kind, float burst = 12f, string? name = null)
    {
        ParticleSystem ps = s.StillParticles(name ?? "Juice" + kind, burst);
        ps.Object.AddComponent<ParticleType>().pickableName = kind;
        return ps;
    }

    /// <summary>A dispatcher over <paramref name="kinds"/>; its table is built as it is added, from the systems given (a still good-end system when none is).</summary>
    public static ParticleManager Dispatcher(this GameTestScene s, ParticleSystem? goodEnd, params ParticleSystem[] kinds) =>
        (ParticleManager)s.Object("Particles").AddComponent(new ParticleManager { GoodGOPatricles = goodEnd ?? s.StillParticles("GoodEnd", null), particlesType = kinds });

    /// <summary>A sound player with its pickup sound, the clip <paramref name="clip"/>.</summary>
    public static AudioManager SoundPlayer(this GameTestScene s, string clip = "sounds/pickup")
    {
        SceneObject o = s.Object("Audio");
        var source = (AudioSource)o.AddComponent(new AudioSource { clip = new SoundClip { Path = clip } });
        return (AudioManager)o.AddComponent(new AudioManager { sfx = source });
    }

    /// <summary>A checkpoint: a trigger box of size 1 that raises the good end when entered.</summary>
    public static DetectChekpoint Checkpoint(this GameTestScene s, string name, Vector3 at)
    {
        SceneObject o = s.Object(name, at);
        o.AddComponent(new BoxCollider { isTrigger = true, size = Vector3.One });
        return o.AddComponent<DetectChekpoint>();
    }

    /// <summary>Records <paramref name="read"/> each frame after the cameras have drawn: after the sequences' resume point, before the end of the frame.</summary>
    public static List<string> RecordAtDraw(this GameTestScene s, Func<string> read)
    {
        var probe = (DrawProbe)s.Camera.Object.AddComponent(new DrawProbe(read));
        return probe.Seen;
    }

    /// <summary>
    /// True when every particle of <paramref name="particles"/> lies within the emission shape around
    /// <paramref name="at"/> and, with more than one, the shape has scattered them rather than stacking them on it.
    /// </summary>
    public static bool ScatteredAround(ReadOnlySpan<Particle> particles, Vector3 at)
    {
        bool scattered = particles.Length < 2;
        foreach (Particle p in particles)
        {
            float d = Vector3.Distance(p.Position, at);
            if (d > ShapeRadius + 1e-4f)
            {
                return false;
            }
            scattered |= d > 1e-4f;
        }
        return scattered;
    }
}

/// <summary>The parts of a fruit built by <see cref="PickupTestScene.AddFruit"/>.</summary>
internal sealed record Fruit(
    PickableObject Pickable,
    MeshRenderer Whole,
    SphereCollider Trigger,
    MeshRenderer[] Pieces,
    RigidBody[] Bodies,
    ParticleSystem Splash,
    ParticleSystem Drops)
{
    /// <summary>
    /// The fruit at a glance, 1 for on: whole model, trigger, each piece shown, each piece's gravity, the splash
    /// and its child system playing, dirty. A resting fruit with two pieces reads "whole:1 trigger:1 pieces:00 gravity:00 splash:00 dirty:0".
    /// </summary>
    public string State() =>
        $"whole:{B(Whole.enabled)} trigger:{B(Trigger.enabled)} " +
        $"pieces:{string.Concat(Pieces.Select(p => B(p.enabled)))} gravity:{string.Concat(Bodies.Select(b => B(b.useGravity)))} " +
        $"splash:{B(Splash.isPlaying)}{B(Drops.isPlaying)} dirty:{B(Pickable.isDirty)}";

    private static string B(bool on) => on ? "1" : "0";
}

/// <summary>Sits on the camera's object and records a reading each time that camera has drawn.</summary>
internal sealed class DrawProbe(Func<string> read) : Component
{
    public List<string> Seen { get; } = new();

    protected override void OnCameraRendered(Camera camera) => Seen.Add(read());
}
