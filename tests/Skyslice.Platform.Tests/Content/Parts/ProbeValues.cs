/*
 * Receives values from content that the loading tests read back and the schema tests look up by
 * field name.
 */
using System.Numerics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Content.Parts;

/// <summary>A component with one field of every plain value kind content can hold.</summary>
public sealed class ProbeValues : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string label = "";
    public ProbeMood mood;
    public Vector2 anchor;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public List<float> steps = new();
    public int[] codes = [];

    /// <summary>
    /// Public, yet the schema must leave it out.
    /// </summary>
    [NotAuthored]
    public int frameSeen;

    /// <summary>
    /// Private, yet content can set it: the good scene loads 9 here.
    /// </summary>
    [Authored]
    private float _secret = -1f;

    public float Secret => _secret;
}
