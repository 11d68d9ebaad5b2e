using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Menus;
using Skyslice.Game.Path;
using Skyslice.Game.Pickups;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Input;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Headless;

/// <summary>
/// The shipped main scene played as a player would, frame by frame at 60 frames a second: strokes from a
/// level's solution (or drawn by the test) in ground points, buttons pressed at their drawn centres, keys.
/// </summary>
public sealed class PlayDriver : IDisposable, IInputSource
{
    public const float Dt = 1f / 60f;

    private readonly GameSession _session;
    private readonly Dictionary<int, List<Action<InputState>>> _at = new();

    public PlayDriver()
    {
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        _session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = data, LogToStderr = false });
        Runtime.ThrowOnComponentError = true;
        Runtime.InputSource = this;
    }

    public GameRuntime Runtime => _session.Runtime;

    /// <summary>Frames stepped so far.</summary>
    public int Frame { get; private set; }

    public PlayManager Manager => Runtime.FindAny<PlayManager>()!;

    public Menus Menus => Runtime.FindAny<Menus>()!;

    public LevelsCtrl Levels => Runtime.FindAny<LevelsCtrl>()!;

    public PathCreator Drawer => Runtime.FindAny<PathCreator>()!;

    public FlyObjMove Flyer => Manager.player;

    public LevelData Level => Levels.Levels[Levels.currentLevel];

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Step(Dt);
            Frame++;
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    void IInputSource.Sample(InputState input, int frame)
    {
        if (_at.Remove(Frame, out List<Action<InputState>>? actions))
        {
            foreach (Action<InputState> a in actions)
            {
                a(input);
            }
        }
    }

    private void At(int frame, Action<InputState> action)
    {
        if (!_at.TryGetValue(frame, out List<Action<InputState>>? list))
        {
            _at[frame] = list = new();
        }
        list.Add(action);
    }

    /// <summary>Presses the named button at its drawn centre and lets go the next frame; runs both frames.</summary>
    public void Click(string name)
    {
        Vector2 at = Centre(name);
        At(Frame, i => { i.SetPointer(at); i.SetButton(0, true); });
        At(Frame + 1, i => { i.SetPointer(at); i.SetButton(0, false); });
        Frames(2);
    }

    /// <summary>The pointer position (y up) at the centre of the named element as it is drawn now.</summary>
    public Vector2 Centre(string name)
    {
        UiElement element = Runtime.Find(name)?.GetComponent<UiElement>() ?? throw new InvalidOperationException($"No element '{name}'.");
        Assert.True(element.IsLive, $"{name} is shown");
        UiRect r = element.ScreenRect(Runtime.Screen.Width, Runtime.Screen.Height);
        return PointerSpace.FromWindow(new Vector2(r.CenterX, r.CenterY), Runtime.Screen.Height);
    }

    /// <summary>Presses a key for one frame; runs it and the release frame.</summary>
    public void Key(string key)
    {
        At(Frame, i => i.SetKey(key, true));
        At(Frame + 1, i => i.SetKey(key, false));
        Frames(2);
    }

    /// <summary>Holds a key down (true) or lets it go, from the next frame run.</summary>
    public void Hold(string key, bool down) => At(Frame, i => i.SetKey(key, down));

    /// <summary>Moves the pointer from the next frame run, the button as it is.</summary>
    public void PointAt(Vector2 at) => At(Frame, i => i.SetPointer(at));

    /// <summary>A ground point (x, 0, z) as the pointer sees it through the main camera.</summary>
    public Vector2 Ground(float x, float z)
    {
        Vector3 s = Camera.Main(Runtime)!.WorldToScreenPoint(new Vector3(x, 0f, z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Queues the stroke of the current level's solution from the next frame on: the press, one point a frame,
    /// the release. Returns the frame count to its release frame (the stroke has been released once that many have run).
    /// </summary>
    public int QueueSolution()
    {
        string level = Level.Object.Name.Replace("Level", "level-", StringComparison.Ordinal);
        SimScript script = SimScript.Load(Path.Combine(SimHarness.ContentRoot, "levels", level + ".solution.json"));
        SimStep.Press press = script.Steps.OfType<SimStep.Press>().Single();
        int shift = Frame - press.Frame;
        int last = 0;
        foreach (SimStep step in script.Steps)
        {
            int f = step.Frame + shift;
            switch (step)
            {
                case SimStep.Press p:
                    At(f, i => { i.SetPointer(p.At.ToScreen(Runtime)); i.SetButton(0, true); });
                    break;
                case SimStep.Drag d:
                    for (int k = 0; k < d.Points.Count; k++)
                    {
                        SimPoint point = d.Points[k];
                        At(f + k * d.PerFrame, i => i.SetPointer(point.ToScreen(Runtime)));
                    }
                    break;
                case SimStep.Release:
                    At(f, static i => i.SetButton(0, false));
                    last = f;
                    break;
            }
        }
        return last - Frame + 1;
    }

    /// <summary>Draws a stroke through the given ground points, one a frame, pressing at the first; leaves the button held.</summary>
    public void Draw(params (float X, float Z)[] points)
    {
        At(Frame, i => { i.SetPointer(Ground(points[0].X, points[0].Z)); i.SetButton(0, true); });
        for (int k = 1; k < points.Length; k++)
        {
            Vector2 p = Ground(points[k].X, points[k].Z);
            At(Frame + k, i => i.SetPointer(p));
        }
        Frames(points.Length);
    }

    /// <summary>Lets the primary button go; runs that frame.</summary>
    public void Release()
    {
        At(Frame, static i => i.SetButton(0, false));
        Frames();
    }

    /// <summary>Every fruit of the current level as its first attempt finds it: whole, takeable, its halves hidden and still at home.</summary>
    public void AssertFruitsWhole(string when)
    {
        LevelData level = Level;
        foreach (PickableObject fruit in level.ObjectiveFruits.Concat(level.FillerFruits))
        {
            Assert.True(fruit.WholeFruit.enabled && fruit.coll.enabled && !fruit.isDirty, $"{when}: {fruit.Name} is not whole and takeable");
            foreach (Renderer piece in fruit.FruitPieces)
            {
                Assert.False(piece.enabled, $"{when}: {piece.Name} of {fruit.Name} shows");
                Assert.False(piece.GetComponent<Skyslice.Platform.Physics.RigidBody>()!.useGravity, $"{when}: {piece.Name} of {fruit.Name} falls");
            }
        }
    }

    public void Dispose() => _session.Dispose();
}
