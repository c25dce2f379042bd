namespace Rebound.Platform;

/// <summary>
/// A picture made in memory (drawn by code, downloaded, or a decoded video frame): straight-alpha RGBA8,
/// rows from the top. Code that changes <see cref="pixels"/> calls <see cref="Apply"/> so the host uploads it again.
/// </summary>
public sealed class Texture2D
{
    public readonly int width, height;
    public readonly byte[] pixels;
    public string name;
    /// <summary>Bumped by <see cref="Apply"/>; the host re-uploads when it changes.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height, string name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width; this.height = height; this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
