namespace Skyslice.Host.Cli;

/// <summary>What <see cref="BenchCommand.RunHeadless"/> measured: the main flight, the crowds, and the sliced crowds.</summary>
public sealed record HeadlessFigures(
    FlightFigures Main,
    (int Fruits, int Obstacles, FlightFigures Figures)[] Crowds,
    (int Fruits, int Obstacles, int Sliced, FlightFigures Figures)[] SlicedCrowds);
