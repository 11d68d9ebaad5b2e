using Jitter2;

namespace Skyslice.Platform.Physics;

/// <summary>
/// Jitter's own timings of the steps the world took, summed over them (it times each stage of a step
/// itself), and its pair table: what the benchmarks print beside a frame's cost, to show how much of a
/// step is the library's fixed walk over that table.
/// </summary>
public sealed class JitterStepTimes
{
    /// <summary>Steps taken so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Milliseconds in all stages of those steps.</summary>
    public double TotalMs { get; private set; }

    /// <summary>Milliseconds in the narrow phase, which walks every slot of the pair table.</summary>
    public double NarrowPhaseMs { get; private set; }

    public double SolveMs { get; private set; }

    public double BroadPhaseMs { get; private set; }

    /// <summary>Slots of the pair table at the last step.</summary>
    public int PairSlots { get; private set; }

    /// <summary>Potential pairs in the table, summed over the steps.</summary>
    public long Pairs { get; private set; }

    internal void Add(World world)
    {
        ReadOnlySpan<double> stages = JitterInternals.StageTimings(world);
        double total = 0;
        for (int i = 0; i < stages.Length; i++)
        {
            total += stages[i];
        }
        Steps++;
        TotalMs += total;
        NarrowPhaseMs += stages[(int)World.Timings.NarrowPhase];
        SolveMs += stages[(int)World.Timings.Solve];
        BroadPhaseMs += stages[(int)World.Timings.BroadPhase];
        (int slots, int pairs) = JitterInternals.PairTable(world);
        PairSlots = slots;
        Pairs += pairs;
    }
}
