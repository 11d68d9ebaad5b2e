/*
 * Boots a scene, plays it for a set number of frames from a script, a recording or seeded random
 * play, and writes a JSON report at the end. Run settles the options, boots the session, checks
 * the names that the steps and the dump list use, and picks one input source. In the loop, Apply
 * carries out call and set steps by reflection, with Convert fitting the JSON value to the field,
 * before the runtime steps; pointer and key steps go through the input source. The dumped objects
 * are captured and the report is written when the session ends.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Skyslice.Host.Boot;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Headless;

/// <summary>The headless host: runs a scene frame by frame with a fixed frame time and a script, and reports.</summary>
public static class SimRunner
{
    /// <summary>
    /// Used when neither the options nor the script give a frame time.
    /// </summary>
    public const float DefaultDt = 1f / 60f;
    /// <summary>
    /// At the default frame time, 600 frames make ten seconds of game time.
    /// </summary>
    public const int DefaultFrames = 600;

    /// <summary>
    /// Runs the sim and writes its JSON report; returns how many exceptions components threw (each logged, the
    /// run going on). Throws <see cref="SimScriptException"/> or <see cref="BootException"/> for bad input.
    /// </summary>
    public static int Run(SimOptions options, Stream output)
    {
        // A script passed in wins over a path; with neither, an empty script lets the scene run
        // untouched.
        SimScript script = options.Script ?? (options.ScriptPath is { } p ? SimScript.Load(p) : new SimScript());
        // The options win over the script, and the script over the default.
        float dt = options.Dt ?? script.Dt ?? DefaultDt;
        int frames = options.Frames ?? script.Frames ?? DefaultFrames;
        BootOptions boot = options.Boot with { LogToStderr = false };
        if (script.IsRecording)
        {
            boot = Replay.Replays.BootFor(script, boot, options.SceneGiven);
        }
        // Time steps and screen sizes are indexed by frame up front, so the loop need not search
        // the steps.
        Dictionary<int, float> dts = script.Steps.OfType<SimStep.Dt>().ToDictionary(static d => d.Frame, static d => d.Seconds);
        ILookup<int, SimStep.Screen> screens = script.Steps.OfType<SimStep.Screen>().ToLookup(static s => s.Frame);
        using GameSession session = GameBoot.Start(boot);
        GameRuntime runtime = session.Runtime;
        session.KeepWholeRun();
        runtime.ThrowOnComponentError = false;
        runtime.SceneManager.WaitForParsing = true;
        using var recorder = new RunRecorder(runtime);
        // Dump names and step types are checked before the first frame, so a misspelt name ends
        // the run at once. Members are looked up later, in Apply, once the target is found.
        RunRecorder.CheckDumpNames(runtime, options.Dump, GameBoot.ComponentTypes.HasComponentType);
        foreach (SimStep step in script.Steps)
        {
            if (step is SimStep.Call or SimStep.Set)
            {
                string type = step is SimStep.Call c ? c.Type : ((SimStep.Set)step).Type;
                if (!GameBoot.ComponentTypes.HasComponentType(type))
                {
                    throw new SimScriptException($"steps at frame {step.Frame}: no component type is named \"{type}\".");
                }
            }
        }
        var input = new ScriptedInput(runtime, script.Steps);
        MonkeyInput? monkey = null;
        if (options.Monkey is { } seed)
        {
            // Anything but call and set is refused here, dt and screen steps too, so a recording
            // that holds time steps cannot run with random play.
            if (script.Steps.FirstOrDefault(static s => s is not (SimStep.Call or SimStep.Set)) is { } step)
            {
                throw new SimScriptException($"steps at frame {step.Frame}: with --monkey the random play drives the pointer and keys; a script may only call and set.");
            }
            runtime.InputSource = monkey = new MonkeyInput(runtime, seed);
        }
        else
        {
            runtime.InputSource = input;
        }
        // ToLookup keeps script order within a frame and gives an empty group for a frame without
        // steps. Steps at or past the frame count are not reached: with 600 frames the last one
        // played is 599.
        ILookup<int, SimStep> direct = script.Steps.Where(static s => s is SimStep.Call or SimStep.Set).ToLookup(static s => s.Frame);
        int ran = 0;
        // ran outlives the loop and counts finished frames: a run stopped before frame 42 reports
        // 42.
        for (int frame = 0; frame < frames && !(options.Stop?.Invoke() ?? false); frame++, ran++)
        {
            // Calls, sets and a new screen size come before Step, so the frame they are written
            // for already runs with them.
            foreach (SimStep step in direct[frame])
            {
                Apply(runtime, step);
            }
            foreach (SimStep.Screen screen in screens[frame])
            {
                runtime.Screen = new ScreenInfo(screen.Width, screen.Height);
            }
            input.Frame = frame;
            // A recorded time step holds for its own frame alone; other frames take dt.
            runtime.Step(dts.TryGetValue(frame, out float recorded) ? recorded : dt);
        }
        // These lines must be logged before End, since the report is given this same log.
        if (monkey is not null)
        {
            session.Log.Info($"monkey {options.Monkey}: {monkey.Counts}.");
        }
        foreach (string warning in script.Warnings)
        {
            session.Log.Warning(warning);
        }
        if (script.WasCutOff)
        {
            session.Log.Warning($"The recording ends at frame {frames}: its run did not finish, so the replay ends there too.");
        }
        List<(string Name, byte[] Json)>? objects = null;
        // capture has to run before write: it fills objects, which write takes as not null.
        session.AtEnd(
            capture: () => objects = RunRecorder.RenderObjects(RunRecorder.ResolveDump(runtime, options.Dump)),
            write: () => recorder.WriteReport(output, ran, session.EndedAt.Time, objects!, session.Log, runtime.Services.Analytics));
        session.End();
        // Read after End, so errors counted while the session ends are included.
        return runtime.ComponentErrors;
    }

    /// <summary>
    /// The target is the first component whose plain type name matches; one of a derived class has
    /// another name and is passed over.
    /// </summary>
    private static void Apply(GameRuntime runtime, SimStep step)
    {
        switch (step)
        {
            case SimStep.Call call:
            {
                Component target = runtime.AllComponents.FirstOrDefault(c => c.IsLive && c.GetType().Name == call.Type)
                    ?? throw new SimScriptException($"call {call.Type}.{call.Method} at frame {call.Frame}: no live {call.Type}.");
                // Type.EmptyTypes picks the overload without parameters; inherited public methods
                // count too.
                MethodInfo method = target.GetType().GetMethod(call.Method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                    ?? throw new SimScriptException($"call {call.Type}.{call.Method}: {call.Type} has no public operation {call.Method} without arguments.");
                method.Invoke(target, null);
                break;
            }
            case SimStep.Set set:
            {
                // Unlike a call, a set also reaches a component that is not live.
                Component target = runtime.AllComponents.FirstOrDefault(c => c.GetType().Name == set.Type)
                    ?? throw new SimScriptException($"set {set.Type}.{set.Field} at frame {set.Frame}: no {set.Type} in the scene.");
                // Private fields can be set, but reflection does not find those declared in a base
                // class.
                FieldInfo field = target.GetType().GetField(set.Field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw new SimScriptException($"set {set.Type}.{set.Field}: {set.Type} has no field {set.Field}.");
                field.SetValue(target, Convert(set.Value, field.FieldType, $"set {set.Type}.{set.Field}"));
                break;
            }
        }
    }

    /// <summary>
    /// What fits no branch falls through to the one error at the end: 1.5 for an int field fails
    /// TryGetInt32 and is reported as not being a whole number.
    /// </summary>
    private static object? Convert(JsonElement v, Type type, string where)
    {
        try
        {
            if (type == typeof(int) && v.TryGetInt32(out int i))
            {
                return i;
            }
            if (type == typeof(float) && v.ValueKind == JsonValueKind.Number)
            {
                return v.GetSingle();
            }
            if (type == typeof(double) && v.ValueKind == JsonValueKind.Number)
            {
                return v.GetDouble();
            }
            if (type == typeof(bool) && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return v.GetBoolean();
            }
            if (type == typeof(string) && v.ValueKind == JsonValueKind.String)
            {
                return v.GetString();
            }
            // The name must match in case, as ignoreCase is false.
            if (type.IsEnum && v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out object? e))
            {
                return e;
            }
            if (type == typeof(System.Numerics.Vector3) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
            {
                return new System.Numerics.Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
            }
        }
        catch (FormatException)
        {
        }
        throw new SimScriptException(string.Create(CultureInfo.InvariantCulture,
            $"{where}: the value {Shorten(v.GetRawText())} does not fit; the field takes {Kind(type)}."));
    }

    // What a field takes, in words: no .NET type name reaches the user.
    private static string Kind(Type type) =>
        type == typeof(int) ? "a whole number"
        : type == typeof(float) || type == typeof(double) ? "a number"
        : type == typeof(bool) ? "true or false"
        : type == typeof(string) ? "a text"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type).Select(static n => $"\"{n}\""))
        : type == typeof(System.Numerics.Vector3) ? "three numbers [x, y, z]"
        : "no value a script can set";

    /// <summary>
    /// Keeps a long array or text in a set step from flooding the message.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";
}
