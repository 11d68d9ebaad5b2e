using Skyslice.Platform.Input;

namespace Skyslice.Game.Tests.Authoring;

/// <summary>Scripted keys: a tapped key is down in the next frame and up again in the frame after.</summary>
internal sealed class ScriptedKeys : IInputSource
{
    private readonly List<string> _press = new();
    private readonly List<string> _release = new();

    public void Tap(string key) => _press.Add(key);

    public void Sample(InputState input, int frame)
    {
        foreach (string key in _release)
        {
            input.SetKey(key, false);
        }
        _release.Clear();
        foreach (string key in _press)
        {
            input.SetKey(key, true);
            _release.Add(key);
        }
        _press.Clear();
    }
}
