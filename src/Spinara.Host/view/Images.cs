using System.Buffers.Binary;

namespace Spinara.Host;

public enum ImageFormat : byte { Png, Jpeg }

/// <summary>What an image file's header says: its format and pixel size.</summary>
public readonly record struct ImageInfo(ImageFormat Format, int Width, int Height);

/// <summary>
/// Reads the format and size of PNG and JPEG bytes from their headers, without decoding pixels, so size caps
/// can be checked on any thread before a decoder sees the bytes.
/// </summary>
public static class ImageHeader
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryRead(ReadOnlySpan<byte> bytes, out ImageInfo info)
    {
        info = default;
        if (bytes.StartsWith(PngSignature)) return TryReadPng(bytes, out info);
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return TryReadJpeg(bytes, out info);
        return false;
    }

    /// <summary>Why the bytes are not a PNG or JPEG of at most <paramref name="maxSide"/> pixels a side (one short
    /// phrase), or null when they are one: a cap on what a decoder would make of them, checked before it runs.</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes, int maxSide)
    {
        if (!TryRead(bytes, out var info)) return "not a PNG or JPEG image";
        if (info.Width > maxSide || info.Height > maxSide) return $"{info.Width}×{info.Height} is over {maxSide}×{maxSide}";
        return null;
    }

    static bool TryReadPng(ReadOnlySpan<byte> bytes, out ImageInfo info)
    {
        info = default;
        // The first chunk must be IHDR: length 13, then width and height as big-endian 32-bit values.
        if (bytes.Length < 33) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes[12..16].SequenceEqual("IHDR"u8)) return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        info = new ImageInfo(ImageFormat.Png, (int)w, (int)h);
        return true;
    }

    static bool TryReadJpeg(ReadOnlySpan<byte> bytes, out ImageInfo info)
    {
        info = default;
        var i = 2;
        // Walk the marker segments up to the first start-of-frame, which holds the size.
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF) return false;
            var marker = bytes[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }
            if (marker is 0xD9 or 0xDA) return false;
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            if (length < 2) return false;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (i + 9 > bytes.Length || length < 7) return false;
                var h = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                var w = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                if (w == 0 || h == 0) return false;
                info = new ImageInfo(ImageFormat.Jpeg, w, h);
                return true;
            }
            i += 2 + length;
        }
        return false;
    }
}

/// <summary>Turns image bytes (PNG or JPEG) into textures the views can draw. Call it on the main thread.</summary>
public interface IImageDecoder
{
    /// <summary>A texture of the decoded image, or null (with the reason) when the bytes do not decode.</summary>
    ITexture? CreateTexture(byte[] bytes, out string? error);

    /// <summary>Frees a texture this decoder made; a second release does nothing.</summary>
    void Release(ITexture texture);
}

/// <summary>A texture that knows only its size: what a host without a GPU hands out.</summary>
public sealed class SizeOnlyTexture(int width, int height) : ITexture
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool Released { get; internal set; }
}

/// <summary>
/// The decoder of a host that draws nothing (the headless host): the header must be a readable PNG or JPEG
/// one and the texture takes its size. Pixels are not decoded, so a file cut after its header passes here
/// while a full decoder would refuse it.
/// </summary>
public sealed class HeaderImageDecoder : IImageDecoder
{
    public ITexture? CreateTexture(byte[] bytes, out string? error)
    {
        if (!ImageHeader.TryRead(bytes, out var info))
        {
            error = "not a PNG or JPEG image";
            return null;
        }
        error = null;
        return new SizeOnlyTexture(info.Width, info.Height);
    }

    public void Release(ITexture texture)
    {
        if (texture is SizeOnlyTexture t) t.Released = true;
    }
}
