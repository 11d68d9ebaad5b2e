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
            int half = m.Length / 2;
            double first = half > 0 ? m.Take(half).Order().ElementAt(half / 2) : m[0];
            double second = m.Skip(half).Order().ElementAt((m.Length - half) / 2);
            return string.Create(CultureInfo.InvariantCulture,
                $"per-round medians {m.Min():F1}–{m.Max():F1} µs (median of the first half of the rounds {first:F1}, of the second half {second:F1})");
        }
    }
}
