/*
 * Turns a script into input by breaking its steps, on construction, into small actions filed under
 * the frame they belong to. The runner sets Frame before a frame is sampled, and Sample runs the
 * actions filed for that number in the order of the steps. Script points and clicked elements are
 * resolved inside the actions, so they reflect the game at that frame and not at construction.
 */
using System.Numerics;
using Skyslice.Platform.Input;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Headless;

/// <summary>Feeds a script's pointer and key actions into the input state, frame by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<int, List<Action<InputState>>> _byFrame = new();

    public ScriptedInput(GameRuntime runtime, IEnumerable<SimStep> steps)
    {
        _runtime = runtime;
        foreach (SimStep step in steps)
        {
            switch (step)
            {
                case SimStep.Press p:
                    // The pointer is set before the button, so the press already has its place.
                    At(p.Frame, input => { input.SetPointer(p.At.ToScreen(_runtime)); input.SetButton(0, true); });
                    break;
                case SimStep.Release r:
                    At(r.Frame, static input => input.SetButton(0, false));
                    break;
                case SimStep.Drag d:
                    for (int k = 0; k < d.Points.Count; k++)
                    {
                        // A fresh local for each turn: the loop shares one k, so an action reading
                        // d.Points[k] later would see its final value, past the end. Three points
                        // from frame 10 with PerFrame 3 land on frames 10, 13 and 16; the button
                        // is left to other steps.
                        SimPoint point = d.Points[k];
                        At(d.Frame + k * d.PerFrame, input => input.SetPointer(point.ToScreen(_runtime)));
                    }
                    break;
                case SimStep.Key key:
                    At(key.Frame, input => input.SetKey(key.Name, true));
                    At(key.Frame + 1, input => input.SetKey(key.Name, false));
                    break;
                case SimStep.Pointer pointer:
                    At(pointer.Frame, input => input.SetPointer(pointer.At));
                    break;
                case SimStep.ButtonTo b:
                    At(b.Frame, input => Apply(b.To, down => input.SetButton(b.Button, down), held => input.SetButtonHeld(b.Button, held)));
                    break;
                case SimStep.KeyTo k:
                    At(k.Frame, input => Apply(k.To, down => input.SetKey(k.Name, down), held => input.SetKeyHeld(k.Name, held)));
                    break;
                case SimStep.Click c:
                    // The centre is looked up again for the release, so the element must be live
                    // on both frames.
                    At(c.Frame, input => { input.SetPointer(ElementCentre(c.Element)); input.SetButton(0, true); });
                    At(c.Frame + 1, input => { input.SetPointer(ElementCentre(c.Element)); input.SetButton(0, false); });
                    break;
            }
        }
    }

    /// <summary>The script frame (0-based) that the next sample belongs to; set by the runner before each frame.</summary>
    public int Frame { get; set; }

    public void Sample(InputState input, int frame)
    {
        // The lookup uses the Frame property, not the frame parameter; a frame with no actions
        // leaves the input alone.
        if (_byFrame.TryGetValue(Frame, out List<Action<InputState>>? actions))
        {
            foreach (Action<InputState> a in actions)
            {
                a(input);
            }
        }
    }

    /// <summary>Replays what a button or key did in a recorded frame, so the frame sees the same presses, releases and held state.</summary>
    private static void Apply(string to, Action<bool> change, Action<bool> hold)
    {
        // "tap" and "repress" make two changes in one frame and differ in order: the first ends
        // up, the second ends down. "hold" and "free" go through the other delegate, which sets
        // the held state. A word not listed does nothing.
        switch (to)
        {
            case "press":
                change(true);
                break;
            case "release":
                change(false);
                break;
            case "tap":
                change(true);
                change(false);
                break;
            case "repress":
                change(false);
                change(true);
                break;
            case "hold":
                hold(true);
                break;
            case "free":
                hold(false);
                break;
        }
    }

    private void At(int frame, Action<InputState> action)
    {
        if (!_byFrame.TryGetValue(frame, out List<Action<InputState>>? list))
        {
            _byFrame[frame] = list = new List<Action<InputState>>();
        }
        list.Add(action);
    }

    /// <summary>
    /// Throws when the name is missing, is not an interface element or is not live, so a click that
    /// can't land stops with a message instead of being dropped.
    /// </summary>
    private Vector2 ElementCentre(string name)
    {
        SceneObject obj = _runtime.Find(name) ?? throw new SimScriptException($"click: no object named \"{name}\".");
        UiElement element = obj.GetComponent<UiElement>()
            ?? throw new SimScriptException($"click: \"{name}\" is not an interface element.");
        if (!element.IsLive)
        {
            throw new SimScriptException($"click: \"{name}\" is not shown at frame {Frame}.");
        }
        ScreenInfo screen = _runtime.Screen;
        UiRect rect = element.ScreenRect(screen.Width, screen.Height);
        return PointerSpace.FromWindow(new Vector2(rect.CenterX, rect.CenterY), screen.Height);
    }
}
