using System.Numerics;
using Skyslice.Platform.Input;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Ui;

/// <summary>
/// Turns the primary pointer into interface clicks and drag gestures, once per frame before the updates.
/// A drag goes to the object under the pointer at the press: an interface element, else a collider seen
/// through the main camera; its <see cref="IDragHandler"/> components receive begin, move and end.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public const float DragThreshold = 4f;

    private readonly GameRuntime _runtime;
    private readonly List<UiElement> _scratch = new();
    private readonly List<IDragHandler> _dragTargets = new();
    private Button? _pressed;
    private Button? _refused;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;
    private bool _pressActive;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The string tables that keyed texts come from; set by the host from content/text/.</summary>
    public TextTables Texts
    {
        get;
        set
        {
            field = value;
            Language = value.Resolve(Language);
        }
    } = TextTables.Empty;

    /// <summary>
    /// The language texts are shown in, a code the tables carry ("de", "pt-BR"); a code they lack becomes
    /// the nearest one, else English. Setting it shows every keyed label in the new language at once.
    /// </summary>
    public string Language
    {
        get;
        set
        {
            string code = Texts.Resolve(value);
            if (code == field)
            {
                return;
            }
            field = code;
            foreach (Component c in _runtime.AllComponents)
            {
                if (c is Text t)
                {
                    t.Refresh();
                }
            }
        }
    } = TextTables.Fallback;

    /// <summary>How much larger than authored interface text is drawn and measured: 1, or <see cref="LargeTextScale"/> with larger text on.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The one step up that larger text takes.</summary>
    public const float LargeTextScale = 1.2f;

    /// <summary>
    /// Screens appear and leave without growing, spinning or sliding, the wipe is a short fade and the camera
    /// does not shake: the player's reduced-motion setting, read by every effect that moves.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Raised by every click of an interactable button, before its operation runs (a click sound listens).</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>
    /// Raised by a press and release over a button that is switched off (not interactable), which clicks
    /// nothing: its owner can answer it (a locked tile shakes).
    /// </summary>
    public event Action<Button>? RefusedClick;

    internal void ProcessPointer()
    {
        InputState input = _runtime.Input;
        Vector2 p = input.PointerPosition;
        if (input.RawButtonDown(0))
        {
            _pressActive = true;
            _pressPosition = p;
            _lastPosition = p;
            _dragging = false;
            _pressed = HitButton(p);
            if (_pressed is not null)
            {
                _pressed.IsPressed = true;
            }
            _refused = _pressed is null ? HitElement(p, static e => e is Button) as Button : null;
            // A press on a control, or anywhere while a screen that takes the pointer is shown, is the
            // interface's: the world behind does not see it.
            bool toInterface = _pressed is not null || ModalCanvas() is not null;
            if (toInterface)
            {
                input.CapturePrimary();
            }
            FindDragTargets(p, worldToo: !toInterface);
        }
        if (_pressActive && input.RawButton(0) && !input.RawButtonUp(0))
        {
            if (!_dragging && _dragTargets.Count > 0 && Vector2.Distance(p, _pressPosition) >= DragThreshold)
            {
                _dragging = true;
                var e = new DragEvent(_pressPosition, p);
                foreach (IDragHandler h in _dragTargets)
                {
                    if (IsLive(h))
                    {
                        h.OnBeginDrag(e);
                    }
                }
            }
            else if (_dragging && p != _lastPosition)
            {
                var e = new DragEvent(_pressPosition, p);
                foreach (IDragHandler h in _dragTargets)
                {
                    if (IsLive(h))
                    {
                        h.OnDrag(e);
                    }
                }
            }
        }
        if (input.RawButtonUp(0) && _pressActive)
        {
            _pressActive = false;
            if (_dragging)
            {
                var e = new DragEvent(_pressPosition, p);
                foreach (IDragHandler h in _dragTargets)
                {
                    if (IsLive(h))
                    {
                        h.OnEndDrag(e);
                    }
                }
            }
            Button? pressed = _pressed, refused = _refused;
            _pressed = null;
            _refused = null;
            _dragging = false;
            _dragTargets.Clear();
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (pressed.IsLive && HitButton(p) == pressed)
                {
                    _runtime.Invoke(pressed, static b => ((Button)b).Click());
                }
            }
            else if (refused is { IsLive: true, interactable: false } && RefusedClick is not null &&
                HitElement(p, static e => e is Button) == refused)
            {
                _runtime.Invoke(refused, b => RefusedClick?.Invoke((Button)b));
            }
        }
        _lastPosition = p;
    }

    private static bool IsLive(IDragHandler h) => h is not Component c || c.IsLive;

    /// <summary>The topmost clickable button under a pointer position (pixels, y up), or null.</summary>
    public Button? HitButton(Vector2 pointer)
    {
        UiElement? hit = HitElement(pointer, e => e is Button { interactable: true });
        return hit as Button;
    }

    /// <summary>The topmost live element under a pointer position that matches, searching canvases from the top.</summary>
    public UiElement? HitElement(Vector2 pointer, Func<UiElement, bool> match)
    {
        ScreenInfo screen = _runtime.Screen;
        Vector2 at = PointerSpace.ToWindow(pointer, screen.Height);
        float x = at.X, y = at.Y;
        IReadOnlyList<Canvas> canvases = _runtime.Rendering.Canvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            _scratch.Clear();
            canvases[ci].CollectElements(_scratch);
            for (int i = _scratch.Count - 1; i >= 0; i--)
            {
                UiElement e = _scratch[i];
                if (e.raycastTarget && match(e) && e.ScreenRect(screen.Width, screen.Height).Contains(x, y))
                {
                    return e;
                }
            }
            if (canvases[ci].catchesPointer)
            {
                // Nothing below a screen that takes the pointer is reachable.
                return null;
            }
        }
        return null;
    }

    /// <summary>The topmost shown canvas that takes the pointer, or null.</summary>
    public Canvas? ModalCanvas()
    {
        IReadOnlyList<Canvas> canvases = _runtime.Rendering.Canvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            if (canvases[ci].catchesPointer)
            {
                return canvases[ci];
            }
        }
        return null;
    }

    private void FindDragTargets(Vector2 pointer, bool worldToo)
    {
        _dragTargets.Clear();
        UiElement? element = HitElement(pointer, e => e.Object.GetComponent<IDragHandler>() is not null);
        SceneObject? target = element?.Object;
        if (target is null && worldToo && Camera.Main(_runtime) is { } cam &&
            _runtime.Physics.Raycast(cam.ScreenPointToRay(pointer), float.PositiveInfinity, ~0, out RaycastHit hit) &&
            hit.collider is { } col)
        {
            target = col.Object;
        }
        if (target is null)
        {
            return;
        }
        // Indexed: a press allocates no enumerator.
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IDragHandler h)
            {
                _dragTargets.Add(h);
            }
        }
    }
}
