namespace Skyslice.Host.Cli;

/// <summary>What <see cref="BenchCommand.RunHeadless"/> measured.</summary>
public sealed record HeadlessFigures(FlightFigures Main, (int Fruits, int Obstacles, FlightFigures Figures)[] Crowds);
