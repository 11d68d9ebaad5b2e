using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Replay;

/// <summary>How a recorded run is started again: in its scene, at its screen size, with its clock, draws and saved values.</summary>
public static class Replays
{
    public static BootOptions BootFor(SimScript recording, BootOptions boot, bool sceneGiven)
    {
        SimStep.Screen? first = recording.Steps.OfType<SimStep.Screen>().FirstOrDefault(static s => s.Frame == 0);
        int seed = recording.Seed ?? boot.Seed;
        return boot with
        {
            Scene = sceneGiven || recording.Scene is null ? boot.Scene : recording.Scene,
            Seed = seed,
            Width = first?.Width ?? boot.Width,
            Height = first?.Height ?? boot.Height,
            BeforeLoad = (services, runtime) =>
            {
                boot.BeforeLoad?.Invoke(services, runtime);
                services.WallClock = new ReplayWallClock(recording.Clock, recording.LocalTimes);
                services.Random = new ReplayRandom(recording.Random, seed);
                // The replay starts from the saved values the run found and never writes the player's.
                var store = new MemoryKeyValueStore();
                foreach ((string key, string? value) in recording.Stored)
                {
                    if (value is not null)
                    {
                        store.SetString(key, value);
                    }
                }
                services.Store = store;
            },
        };
    }
}
