namespace Skyslice.Platform.Timing;

/// <summary>Something a timed sequence yields to wait on. Waits hold no per-use state, so one object can be reused.</summary>
public abstract class Wait;
