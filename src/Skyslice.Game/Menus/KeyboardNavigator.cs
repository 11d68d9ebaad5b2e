using System.Numerics;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Menus;

/// <summary>
/// Keyboard use of every screen: the topmost shown canvas with buttons is the one the keys work on; Tab
/// (Shift+Tab back) moves the highlight through its buttons in order, the arrow keys to the nearest button
/// that way, and Enter clicks the highlighted one. A screen's first button (or the one its <see cref="IHighlightStart"/> names) is highlighted when it opens,
/// except on the canvases listed in <see cref="quietCanvases"/> (the heads-up display during play), where
/// the highlight waits for a key. A mouse click moves the highlight to the button clicked.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    public Canvas[] quietCanvases = [];

    private readonly List<Button> _buttons = new();
    private Canvas? _scope;
    private Button? _highlighted;
    // Until the player moves it, the highlight follows the screen's first button (buttons can appear a frame late).
    private bool _onFirst;

    /// <summary>The highlighted button, or null.</summary>
    public Button? Highlighted => _highlighted;

    protected override void OnEnable() => Runtime.Ui.ButtonClicked += FollowClick;

    protected override void OnDisable() => Runtime.Ui.ButtonClicked -= FollowClick;

    // A click with the mouse moves the highlight to the button clicked, so the keys go on from there.
    private void FollowClick(Button button)
    {
        if (_buttons.Contains(button))
        {
            _onFirst = false;
            SetHighlight(button);
        }
    }

    /// <summary>Every frame: follows the screens and answers Tab, the arrows and Enter.</summary>
    protected override void OnUpdate()
    {
        Canvas? scope = FindScope();
        if (scope != _scope)
        {
            _scope = scope;
            SetHighlight(null);
            _onFirst = scope is not null && Array.IndexOf(quietCanvases, scope) < 0;
        }
        if (_onFirst && _buttons.Count > 0)
        {
            Button first = StartButton(scope!);
            if (_highlighted != first)
            {
                SetHighlight(first);
            }
        }
        if (_highlighted is not null && !_buttons.Contains(_highlighted))
        {
            SetHighlight(_buttons.Count > 0 ? _buttons[0] : null);
        }
        if (_buttons.Count == 0)
        {
            return;
        }
        bool shift = Input.GetKey("left shift") || Input.GetKey("right shift");
        if (Input.GetKeyDown("tab") || Input.GetKeyDown("left") || Input.GetKeyDown("right") || Input.GetKeyDown("up") || Input.GetKeyDown("down"))
        {
            _onFirst = false;
        }
        if (Input.GetKeyDown("tab"))
        {
            Step(shift ? -1 : 1);
        }
        else if (Input.GetKeyDown("right"))
        {
            Move(new Vector2(1, 0));
        }
        else if (Input.GetKeyDown("left"))
        {
            Move(new Vector2(-1, 0));
        }
        else if (Input.GetKeyDown("down"))
        {
            Move(new Vector2(0, 1));
        }
        else if (Input.GetKeyDown("up"))
        {
            Move(new Vector2(0, -1));
        }
        else if (Input.GetKeyDown("enter") && _highlighted is { } button)
        {
            button.Click();
        }
    }

    // The topmost shown canvas that has a button to press; its buttons, in drawing order, go to _buttons.
    private Canvas? FindScope()
    {
        IReadOnlyList<Canvas> canvases = Runtime.Rendering.Canvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            _buttons.Clear();
            canvases[ci].CollectPressableButtons(_buttons);
            if (_buttons.Count > 0)
            {
                return canvases[ci];
            }
            if (canvases[ci].catchesPointer)
            {
                // A modal screen without a button to press: nothing below it is reached either.
                return null;
            }
        }
        _buttons.Clear();
        return null;
    }

    // The screen's own choice when it makes one (the level select: the level to continue), else its first button.
    private Button StartButton(Canvas scope)
    {
        if (scope.Object.GetComponent<IHighlightStart>() is { HighlightStart: { } start } && _buttons.Contains(start))
        {
            return start;
        }
        return _buttons[0];
    }

    private void Step(int by)
    {
        int at = _highlighted is null ? (by > 0 ? -1 : 0) : _buttons.IndexOf(_highlighted);
        int n = _buttons.Count;
        SetHighlight(_buttons[((at + by) % n + n) % n]);
    }

    // To the nearest button whose centre lies that way; with none that way, on in Tab order.
    private void Move(Vector2 dir)
    {
        if (_highlighted is null)
        {
            SetHighlight(_buttons[0]);
            return;
        }
        ScreenInfo screen = Runtime.Screen;
        Vector2 from = Centre(_highlighted, screen);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in _buttons)
        {
            if (b == _highlighted)
            {
                continue;
            }
            Vector2 d = Centre(b, screen) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null)
        {
            SetHighlight(best);
        }
        else
        {
            Step(dir.X + dir.Y > 0 ? 1 : -1);
        }
    }

    private static Vector2 Centre(Button b, ScreenInfo screen)
    {
        UiRect r = b.ScreenRect(screen.Width, screen.Height);
        return new Vector2(r.CenterX, r.CenterY);
    }

    private void SetHighlight(Button? button)
    {
        if (_highlighted is not null)
        {
            _highlighted.IsHighlighted = false;
        }
        _highlighted = button;
        if (button is not null)
        {
            button.IsHighlighted = true;
        }
    }
}
