using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Path;

/// <summary>
/// Starts the path's effects from the main scene: the drawer's <see cref="PathCreator.ParticleTrail"/> while a
/// stroke is drawn, its <see cref="PathCreator.Tral"/> sweep on each committed path, and the trail snake on
/// each committed path.
/// </summary>
/// <remarks>Updates after <see cref="PathCreator"/>, so it sees the stroke and the commit of the same frame.</remarks>
public sealed class PathEffects : Component
{
    /// <summary>The drawer whose strokes start the particle trail.</summary>
    public PathCreator pathCreator = null!;

    /// <summary>The trail snake that gets every committed path.</summary>
    public TrailPath trailPath = null!;

    private SequenceHandle? particleTrail;
    private PathCreator? committed;

    /// <summary>On creation: starts hearing committed paths.</summary>
    protected override void OnCreate() => PathCreator.OnNewPathCreated += OnPathCommitted;

    /// <summary>On destroy: stops hearing committed paths.</summary>
    protected override void OnDestroy() => PathCreator.OnNewPathCreated -= OnPathCommitted;

    // Runs inside the announcement: the snake copies the points before the drawer clears them.
    // The sweep and the particle trail, made once for their drawer: a stroke allocates nothing.
    private PathCreator? sweepOf;
    private ReusableSequence? sweep;
    private PathCreator? trailOf;
    private ReusableSequence? trail;

    private int initsSeen;

    private void OnPathCommitted(PathCreator pc)
    {
        trailPath.SetPoints(pc);
        committed = pc;
    }

    /// <summary>
    /// Every frame, after the drawer's update: starts the sweep of a path committed this frame, and the particle
    /// trail while a stroke is drawn and none it started runs; switches the snake off once the flight is stopped,
    /// and ends it when a level starts.
    /// </summary>
    protected override void OnUpdate()
    {
        // A level started (a restart mid-flight included): the last flight's snake ends with it.
        if (pathCreator.Inits != initsSeen)
        {
            initsSeen = pathCreator.Inits;
            trailPath.Stop();
        }
        if (committed is { } drawer)
        {
            committed = null;
            // Started after the drawer has reversed its line, so the sweep runs along the line as it is shown.
            if (sweepOf != drawer)
            {
                sweepOf = drawer;
                sweep = new ReusableSequence(drawer.Tral);
            }
            drawer.StartSequence(sweep!.Next());
        }
        if (pathCreator.IsDrawing && particleTrail is not { IsRunning: true })
        {
            if (trailOf != pathCreator)
            {
                trailOf = pathCreator;
                trail = new ReusableSequence(pathCreator.ParticleTrail);
            }
            particleTrail = pathCreator.StartSequence(trail!.Next());
        }
        // A level that ends mid-path leaves the flyer's points queued; without this the snake would race the old path for ever.
        if (trailPath.enabled && trailPath.flyObj is { enabled: false })
        {
            trailPath.enabled = false;
        }
    }
}
