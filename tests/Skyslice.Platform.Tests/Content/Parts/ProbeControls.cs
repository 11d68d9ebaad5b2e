using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Content.Parts;

/// <summary>Control operations of every argument kind content can write, and a required reference.</summary>
public sealed class ProbeControls : Component
{
    public ProbeValues needed = null!;
    public bool flag;
    public float speed;
    public int count;
    public string label = "";
    public Material? material;
    public int plainCalls;

    // Fields content cannot write: refused in words, never by a reflection name.
    public Dictionary<string, int>? table;
    public Action? callback;

    [Control]
    public void Plain() => plainCalls++;

    [Control]
    public void SetFlag(bool on) => flag = on;

    [Control]
    public void SetSpeed(float value) => speed = value;

    [Control]
    public void SetCount(int value) => count = value;

    [Control]
    public void SetLabel(string text) => label = text;

    [Control]
    public void SetMaterial(Material? value) => material = value;

    // Not marked: buttons cannot call it.
    public void Hidden()
    {
    }
}
