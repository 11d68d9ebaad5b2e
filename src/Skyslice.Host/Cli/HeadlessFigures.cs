namespace Skyslice.Host.Cli;

/// <summary>What <see cref="BenchCommand.RunHeadless"/> measured: the main flight, the crowds, the sliced crowds and level 5's losses.</summary>
public sealed record HeadlessFigures(
    FlightFigures Main,
    (int Fruits, int Obstacles, FlightFigures Figures)[] Crowds,
    (int Fruits, int Obstacles, int Sliced, FlightFigures Figures)[] SlicedCrowds,
    FlightFigures[] Losses);
