using System.Globalization;

namespace Skyslice.Host.Cli;

/// <summary>
/// The frames of a solution's rounds: while the stroke is drawn, and while the flyer flies it; in how
/// many of the flight's fixed steps the physics world was stepped; each measured round's median frame
/// of flight, in order, to show whether the rounds had settled; the flights of the warm-up rounds after the
/// first; and every frame of the measured rounds.
/// </summary>
public sealed record FlightFigures(string Solution, int Rounds, int Won, FrameStats Drawing, FrameStats Flight, long WorldSteps, long FixedSteps, double[] RoundMedians, FrameStats WarmUp, FrameStats Every)
{
    /// <summary>The flight's frames split by whether the physics world stepped in them, with Jitter's timings of its steps.</summary>
    public PhysicsSplit? Physics { get; init; }

    /// <summary>The medians of the first and of the second half of the per-round medians; null for fewer than two rounds.</summary>
    public (double First, double Second)? Halves
    {
        get
        {
            double[] m = RoundMedians.Where(double.IsFinite).ToArray();
            if (m.Length < 2)
            {
                return null;
            }
            int half = m.Length / 2;
            return (m.Take(half).Order().ElementAt(half / 2), m.Skip(half).Order().ElementAt((m.Length - half) / 2));
        }
    }

    /// <summary>"per-round medians 12.1–14.0 µs (first half 13.2, second half 12.8)".</summary>
    public string Spread
    {
        get
        {
            double[] m = RoundMedians.Where(double.IsFinite).ToArray();
            if (m.Length == 0)
            {
                return "no round measured";
            }
            (double first, double second) = Halves ?? (m[0], m[0]);
            return string.Create(CultureInfo.InvariantCulture,
                $"per-round medians {m.Min():F1}–{m.Max():F1} µs (median of the first half of the rounds {first:F1}, of the second half {second:F1})");
        }
    }
}

/// <summary>
/// Frames of flight in which the physics world stepped and in which it did not, and Jitter's own timings
/// of its steps (per step, in microseconds): how much of a stepping frame is the library's.
/// </summary>
public sealed record PhysicsSplit(FrameStats WithStep, FrameStats WithoutStep, double StepUs, double NarrowPhaseUs, double SolveUs, double BroadPhaseUs, double PairsPerStep, int PairSlots)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frames with a physics step: {WithStep.Frames}, median {WithStep.MedianUs:F1} µs, p95 {WithStep.P95Us:F1} µs; without: {WithoutStep.Frames}, median {WithoutStep.MedianUs:F1} µs, p95 {WithoutStep.P95Us:F1} µs; " +
        $"Jitter's own timing of a step {StepUs:F1} µs, of which its narrow phase {NarrowPhaseUs:F1} µs (a pair table of {PairSlots:N0} slots holding {PairsPerStep:F1} pairs), solver {SolveUs:F1} µs, broad phase {BroadPhaseUs:F1} µs");
}
