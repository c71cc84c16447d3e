using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>Decodes PNG and JPEG bytes with raylib and uploads them as textures. Main thread only (GL context).</summary>
public sealed unsafe class RaylibImages : IImageDecoder
{
    public ITexture? CreateTexture(byte[] bytes, out string? error)
    {
        if (!ImageHeader.TryRead(bytes, out var info))
        {
            error = "not a PNG or JPEG image";
            return null;
        }
        var ext = info.Format == ImageFormat.Png ? ".png"u8 : ".jpg"u8;
        Image image;
        fixed (byte* extPtr = ext)
        fixed (byte* data = bytes)
        {
            // The file type must be a NUL-terminated string; the u8 literal carries the terminator.
            image = Raylib.LoadImageFromMemory((sbyte*)extPtr, data, bytes.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            error = "the image does not decode";
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            error = "the texture could not be made";
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        error = null;
        return new RaylibTexture(texture);
    }

    public void Release(ITexture texture)
    {
        if (texture is RaylibTexture t) t.Unload();
    }
}
