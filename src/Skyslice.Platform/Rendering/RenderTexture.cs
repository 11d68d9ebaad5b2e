namespace Skyslice.Platform.Rendering;

/// <summary>
/// An off-screen image a camera can draw into instead of the window. The host owns the pixels; after a
/// frame is drawn into it, <see cref="ReadPixels"/> returns them (RGBA, top row first).
/// </summary>
public sealed class RenderTexture(int width, int height, int depthBits = 24) : IDisposable
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The depth buffer asked for; the host gives at least this precision.</summary>
    public int DepthBits { get; } = depthBits;

    /// <summary>Set by the host while it holds a native target for this texture.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Reads the drawn pixels; set by the host. Null on a host that draws nothing.</summary>
    public Func<RenderTexture, byte[]>? Reader { get; set; }

    /// <summary>Frees the native target; set by the host.</summary>
    public Action<RenderTexture>? Releaser { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>The drawn pixels, RGBA8, top row first; throws when no host has drawn into it.</summary>
    public byte[] ReadPixels() =>
        Reader?.Invoke(this) ?? throw new InvalidOperationException("Nothing has been drawn into this render texture: no window is open.");

    public void Dispose()
    {
        if (!IsReleased)
        {
            IsReleased = true;
            Releaser?.Invoke(this);
            NativeHandle = null;
        }
    }
}
