using System.Buffers.Binary;
using System.Text;

namespace Spinara.Tests.Host.Videos;

/// <summary>Small MP4 files made in the test: an ftyp box and a moov box holding a movie header.</summary>
public static class Mp4Bytes
{
    /// <summary>A box of the type around the body; size 0 ("to the end") or 1 (64-bit size) on request.</summary>
    public static byte[] Box(string pType, byte[] pBody, int pSizeMode = -1)
    {
        using var s = new MemoryStream();
        var head = new byte[pSizeMode == 1 ? 16 : 8];
        BinaryPrimitives.WriteUInt32BigEndian(head, pSizeMode switch { 0 => 0u, 1 => 1u, _ => (uint)(8 + pBody.Length) });
        Encoding.ASCII.GetBytes(pType, head.AsSpan(4));
        if (pSizeMode == 1) BinaryPrimitives.WriteUInt64BigEndian(head.AsSpan(8), (ulong)(16 + pBody.Length));
        s.Write(head);
        s.Write(pBody);
        return s.ToArray();
    }

    /// <summary>A movie header body of the version: time scale and duration, the rest zero.</summary>
    public static byte[] Mvhd(uint pScale, ulong pDuration, byte pVersion = 0)
    {
        var body = new byte[pVersion == 1 ? 112 : 100];
        body[0] = pVersion;
        if (pVersion == 1)
        {
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(20), pScale);
            BinaryPrimitives.WriteUInt64BigEndian(body.AsSpan(24), pDuration);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(12), pScale);
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(16), (uint)pDuration);
        }
        return body;
    }

    public static byte[] Ftyp => Box("ftyp", Encoding.ASCII.GetBytes("isom\0\0\u0002\0isomiso2"));

    /// <summary>A file of <paramref name="pSeconds"/> seconds (time scale 1000).</summary>
    public static byte[] Video(double pSeconds) =>
        [.. Ftyp, .. Box("moov", Box("mvhd", Mvhd(1000, (ulong)Math.Round(pSeconds * 1000))))];

    /// <summary>The header of a PNG of the size (enough for the header decoder).</summary>
    public static byte[] Png(int pWidth, int pHeight)
    {
        var bytes = new byte[45];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        Encoding.ASCII.GetBytes("IHDR", bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)pWidth);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)pHeight);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
