using System.Globalization;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>
/// Pictures of a whole display, taken from outside the game as a player would see it (xwd, or ImageMagick's
/// import), converted by ImageMagick into a PNG file and raw pixels.
/// </summary>
public sealed class Screenshot
{
    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) from the screen's top-left corner.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int k = (y * Width + x) * 4;
            return (Rgba[k], Rgba[k + 1], Rgba[k + 2]);
        }
    }

    /// <summary>Takes a picture of the whole display; also writes it as PNG to <paramref name="pngPath"/> when given.</summary>
    public static Screenshot Take(VirtualDisplay display, string? pngPath = null)
    {
        string dir = Directory.CreateTempSubdirectory("skyslice-shot-").FullName;
        try
        {
            string raw = Capture(display, dir);
            return FromFile(raw, pngPath);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // xwd and import walk the window tree for its visuals; a window that goes away during the walk (Wine opens
    // and closes helper windows while it starts) fails the capture with BadWindow. The next try sees a settled tree.
    private static string Capture(VirtualDisplay display, string dir)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (Tool.Find("xwd") is not null)
                {
                    string xwd = Path.Combine(dir, "screen.xwd");
                    Tool.Run("xwd", ["-root", "-silent", "-display", display.Name, "-out", xwd]);
                    return xwd;
                }
                string png = Path.Combine(dir, "screen.png");
                Tool.Run("import", ["-display", display.Name, "-window", "root", png]);
                return png;
            }
            catch (InvalidOperationException e) when (attempt < 10 && (e.Message.Contains("BadWindow", StringComparison.Ordinal) || e.Message.Contains("BadDrawable", StringComparison.Ordinal) || e.Message.Contains("BadMatch", StringComparison.Ordinal)))
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>Reads any picture ImageMagick knows (PNG, XWD) into pixels; also writes it as PNG when asked.</summary>
    public static Screenshot FromFile(string path, string? pngPath = null)
    {
        string size = System.Text.Encoding.UTF8.GetString(Tool.Run("identify", ["-format", "%w %h", path]));
        string[] wh = size.Trim().Split(' ');
        int w = int.Parse(wh[0], CultureInfo.InvariantCulture), h = int.Parse(wh[1], CultureInfo.InvariantCulture);
        byte[] rgba = Tool.Run("convert", [path, "-depth", "8", "rgba:-"]);
        if (rgba.Length != w * h * 4)
        {
            throw new InvalidOperationException($"{path}: {rgba.Length} bytes of pixels for a {w} × {h} picture.");
        }
        if (pngPath is not null)
        {
            Tool.Run("convert", [path, pngPath]);
        }
        return new Screenshot(w, h, rgba);
    }
}
