namespace Skyslice.Host.Cli;

/// <summary>
/// The frames of a solution's rounds: while the stroke is drawn, and while the flyer flies it; and in how
/// many of the flight's fixed steps the physics world was stepped.
/// </summary>
public sealed record FlightFigures(string Solution, int Rounds, int Won, FrameStats Drawing, FrameStats Flight, long WorldSteps, long FixedSteps);
