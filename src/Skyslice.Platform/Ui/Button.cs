using System.Reflection;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Ui;

/// <summary>
/// Makes its object's rectangle clickable: a press and a release over it call <see cref="method"/> on
/// <see cref="target"/>, a public operation that the target's type marks as a control, with no argument or
/// with the one written as <see cref="argument"/>.
/// </summary>
public sealed class Button : UiElement
{
    private Action? _call;
    private MethodInfo? _callWithArgument;
    private Component? _boundTarget;
    private string? _boundMethod;

    /// <summary>The component whose operation a click calls.</summary>
    public Component? target;

    /// <summary>The name of the operation to call, as the target's type names it.</summary>
    public string method = "";

    /// <summary>
    /// The argument of an operation that takes one, as its parameter wants it: true or false, a number, a
    /// text, or an asset's path. The loader checks it against the operation and turns it into the value.
    /// </summary>
    public object? argument;

    public bool interactable = true;

    /// <summary>True while the pointer that pressed it is still down (hosts darken it).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the keyboard's highlight is on it (hosts draw a ring): Enter clicks it.</summary>
    public bool IsHighlighted { get; set; }

    /// <summary>Number of clicks so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Runs the click: calls the target's operation. Runs in the pointer phase of the frame.</summary>
    public void Click()
    {
        if (!interactable)
        {
            return;
        }
        ClickCount++;
        Runtime.Ui.RaiseClicked(this);
        if (target is null || string.IsNullOrEmpty(method))
        {
            return;
        }
        if ((_call is null && _callWithArgument is null) || _boundTarget != target || _boundMethod != method)
        {
            MethodInfo m = ControlOperations.Find(target.GetType(), method)
                ?? throw new InvalidOperationException($"Button '{Name}': {target.GetType().Name} has no control operation '{method}'.");
            _call = m.GetParameters().Length == 0 ? m.CreateDelegate<Action>(target) : null;
            _callWithArgument = _call is null ? m : null;
            _boundTarget = target;
            _boundMethod = method;
        }
        if (_call is not null)
        {
            _call();
        }
        else
        {
            _callWithArgument?.Invoke(target, [argument]);
        }
    }
}
