namespace Skyslice.Host.Cli;

/// <summary>The frames of a solution's rounds: while the stroke is drawn, and while the flyer flies it.</summary>
public sealed record FlightFigures(string Solution, int Rounds, int Won, FrameStats Drawing, FrameStats Flight);
