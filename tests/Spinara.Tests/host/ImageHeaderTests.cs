/*
 * Checks that image bytes yield a format and size from their header, or nothing when the header is
 * absent, cut short or gives no width. Cases supplies hand-made byte arrays, and one theory turns
 * each successful read into text such as "Png 96x64" for comparison. A null expectation means that
 * the read must return false.
 */
using Spinara.Host;

namespace Spinara.Tests.Host;

public sealed class ImageHeaderTests
{
    static byte[] Png(uint w, uint h)
    {
        // PNG stores both sizes big-endian, so a width of 96 becomes 0, 0, 0, 96.
        byte[] b = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            (byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h,
            8, 6, 0, 0, 0, 0, 0, 0, 0];
        return b;
    }

    // A start of image, an APP0 segment to skip, then the frame header with height 300 and width 200.
    static readonly byte[] kJpeg =
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x06, (byte)'J', (byte)'F', (byte)'I', (byte)'F',
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x01, 0x2C, 0x00, 0xC8, 0x01, 0x01, 0x11, 0x00,
    ];

    /// <summary>
    /// The 20-byte PNG cut ends after the width, before the height; the 10-byte JPEG cut ends with
    /// the APP0 segment.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases() => new()
    {
        { "png", Png(96, 64), "Png 96x64" },
        { "png of zero width", Png(0, 64), null },
        { "png cut in its header", Png(96, 64)[..20], null },
        { "jpeg", kJpeg, "Jpeg 200x300" },
        { "jpeg without a frame", kJpeg[..10], null },
        { "text", "this is not a picture"u8.ToArray(), null },
        { "empty", [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Headers_give_format_and_size_or_nothing(string pCase, byte[] pBytes, string? pExpected)
    {
        var ok = ImageHeader.TryRead(pBytes, out var info);
        Assert.True(ok == (pExpected != null), pCase);
        if (ok) Assert.Equal(pExpected, $"{info.Format} {info.Width}x{info.Height}");
    }
}
