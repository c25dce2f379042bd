using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Puts pixels into a part of a texture without waiting for the graphics driver. MonoGame's own SetData ends every
/// upload with glFinish (meant for uploads from other threads), so a label redrawn in play (a score, a timer) held the
/// main thread until the driver had finished all its work: 200-350 µs each under the software driver. The game uploads
/// only on the thread that draws, and OpenGL keeps uploads and draws of one context in the order they are made, so the
/// same call without the wait gives the same texels. Where the driver's functions or the texture's name can't be had,
/// MonoGame's SetData does it.
/// </summary>
static unsafe class TextureUploads
{
    const int Texture2DTarget = 0x0DE1, TextureBinding2D = 0x8069, UnpackAlignment = 0x0CF5, Rgba = 0x1908, UnsignedByte = 0x1401;
    // Rows of four-byte pixels start on four-byte boundaries, as MonoGame sets it for this format.
    const int PixelRowAlignment = 4;

    static bool looked, usable;
    static delegate* unmanaged[Cdecl]<int, int, void> bindTexture;
    static delegate* unmanaged[Cdecl]<int, int*, void> getIntegerv;
    static delegate* unmanaged[Cdecl]<int, int, void> pixelStorei;
    static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> texSubImage2D;

    /// <summary>
    /// With REBOUND_CHECK_UPLOADS=1 in the environment every upload made here is read back from the texture and
    /// compared with what was given (slow: a test of the uploads); <see cref="ReportCheck"/> sums it up.
    /// </summary>
    public static readonly bool Checking = Environment.GetEnvironmentVariable("REBOUND_CHECK_UPLOADS") == "1";
    static int uploadsChecked, uploadsDiffering;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "glTexture")]
    static extern ref int GlName(Texture texture);

    /// <summary>Writes <paramref name="rgba"/> (four bytes a pixel, rows packed) into <paramref name="rect"/> of <paramref name="texture"/>, a Color texture.</summary>
    public static void SetPixels(Texture2D texture, Rectangle rect, byte[] rgba)
    {
        int bytes = rect.Width * rect.Height * 4;
        if (rect.Width <= 0 || rect.Height <= 0 || rgba.Length < bytes) return;
        int name = texture.Format == SurfaceFormat.Color && Ready() ? NameOf(texture) : 0;
        if (name <= 0)
        {
            texture.SetData(0, rect, rgba, 0, bytes);
            return;
        }
        int bound;
        getIntegerv(TextureBinding2D, &bound);
        if (bound != name) bindTexture(Texture2DTarget, name);
        pixelStorei(UnpackAlignment, PixelRowAlignment);
        fixed (byte* p = rgba) texSubImage2D(Texture2DTarget, 0, rect.X, rect.Y, rect.Width, rect.Height, Rgba, UnsignedByte, p);
        // The texture unit keeps what MonoGame last bound there, which it remembers.
        if (bound != name) bindTexture(Texture2DTarget, bound);
        if (Checking) Check(texture, rect, rgba, bytes);
    }

    static void Check(Texture2D texture, Rectangle rect, byte[] rgba, int bytes)
    {
        uploadsChecked++;
        var back = new byte[bytes];
        texture.GetData(0, rect, back, 0, bytes);
        if (back.AsSpan().SequenceEqual(rgba.AsSpan(0, bytes))) return;
        uploadsDiffering++;
        Rebound.Platform.Debug.LogError($"upload check: {rect.Width}x{rect.Height} at {rect.X},{rect.Y} reads back other pixels than were given");
    }

    public static void ReportCheck()
    {
        if (Checking) Rebound.Platform.Debug.Log($"upload check: {uploadsChecked} uploads read back and compared, {uploadsDiffering} differed");
    }

    /// <summary>Writes a whole texture's pixels (see <see cref="SetPixels(Texture2D, Rectangle, byte[])"/>).</summary>
    public static void SetPixels(Texture2D texture, byte[] rgba) => SetPixels(texture, texture.Bounds, rgba);

    static int NameOf(Texture2D texture)
    {
        try { return GlName(texture); }
        catch (MissingFieldException) { usable = false; return 0; }
    }

    static bool Ready()
    {
        if (looked) return usable;
        looked = true;
        // Looked up once the window's context exists (the first upload comes after the device is made).
        bindTexture = (delegate* unmanaged[Cdecl]<int, int, void>)Sdl.GlFunction("glBindTexture");
        getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)Sdl.GlFunction("glGetIntegerv");
        pixelStorei = (delegate* unmanaged[Cdecl]<int, int, void>)Sdl.GlFunction("glPixelStorei");
        texSubImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)Sdl.GlFunction("glTexSubImage2D");
        usable = bindTexture != null && getIntegerv != null && pixelStorei != null && texSubImage2D != null;
        if (!usable) Rebound.Platform.Debug.LogWarning("textures: OpenGL's upload calls aren't reachable; labels are uploaded through MonoGame (which waits for the driver)");
        return usable;
    }
}
