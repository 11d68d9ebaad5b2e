using Skyslice.Platform.Input;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// The editor's markers drawn over the game: on from the start with <c>--editor</c>, switched off and on
/// again with F2, and never drawn otherwise.
/// </summary>
public sealed class AuthoringView
{
    /// <summary>The key that shows and hides the markers.</summary>
    public const string ToggleKey = "f2";

    private readonly GameRuntime _runtime;
    private readonly Markers _markers = new();
    private readonly HashSet<Component> _failed = new(ReferenceEqualityComparer.Instance);
    private bool _hidden;

    internal AuthoringView(GameRuntime runtime) => _runtime = runtime;

    /// <summary>True while the markers are drawn: inside the editor, unless F2 has hidden them.</summary>
    public bool Visible => _runtime.Services.IsEditor && !_hidden;

    /// <summary>Runs at the start of each frame, after the input is sampled: F2 switches the markers.</summary>
    internal void ReadInput(InputState input)
    {
        if (_runtime.Services.IsEditor && input.GetKeyDown(ToggleKey))
        {
            _hidden = !_hidden;
        }
    }

    /// <summary>
    /// Asks every live <see cref="IAuthoringMarkers"/> for its shapes, in creation order, and returns them;
    /// empty while the view is not <see cref="Visible"/>. The host calls it each time it redraws; the list is
    /// reused by the next call.
    /// </summary>
    public Markers Collect()
    {
        _markers.Clear();
        if (!Visible)
        {
            return _markers;
        }
        foreach (Component c in _runtime.AllComponents)
        {
            if (c.IsLive && c is IAuthoringMarkers source && !_failed.Contains(c))
            {
                _markers.Color = Markers.DefaultColor;
                try
                {
                    source.DrawMarkers(_markers);
                }
                catch (Exception ex) when (!_runtime.ThrowOnComponentError)
                {
                    // Asked every redraw: say it once, then leave that component out.
                    _failed.Add(c);
                    _runtime.Services.Log.Error($"{c}: {ex.GetType().Name} while drawing its markers: {ex.Message}");
                }
            }
        }
        return _markers;
    }
}
