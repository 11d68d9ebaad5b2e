using System.Reflection;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Ui;

/// <summary>
/// Makes its object's rectangle clickable: a press and a release over it call <see cref="method"/> on
/// <see cref="target"/>, a public parameterless operation that the target's type marks as a control.
/// </summary>
public sealed class Button : UiElement
{
    private Action? _call;
    private Component? _boundTarget;
    private string? _boundMethod;

    public Component? target;

    /// <summary>The name of the operation to call, as the target's type names it.</summary>
    public string method = "";

    public bool interactable = true;

    /// <summary>True while the pointer that pressed it is still down (hosts darken it).</summary>
    public bool IsPressed { get; internal set; }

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
        if (_call is null || _boundTarget != target || _boundMethod != method)
        {
            MethodInfo m = ControlOperations.Find(target.GetType(), method)
                ?? throw new InvalidOperationException($"Button '{Name}': {target.GetType().Name} has no control operation '{method}'.");
            _call = m.CreateDelegate<Action>(target);
            _boundTarget = target;
            _boundMethod = method;
        }
        _call();
    }
}
