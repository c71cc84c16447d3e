/*
 * Builds a mono 16-bit WAV file in memory, then puts it on disk; Write encodes before it touches
 * the disk, so a rejected sample rate leaves folders and files unchanged.
 */
using System.Buffers.Binary;

namespace Spinara.SoundGen;

/// <summary>Writes 16-bit PCM mono RIFF/WAVE files.</summary>
public static class WavFile
{
    public const int kHeaderSize = 44;
    const short kPcmFormat = 1;
    const short kChannels = 1;
    const short kBitsPerSample = 16;

    /// <summary>The whole file: the 44-byte header followed by the samples, little-endian.</summary>
    public static byte[] Encode(ReadOnlySpan<short> pSamples, int pSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pSampleRate);
        // Overflow throws here instead of wrapping to a wrong size; 1323 samples take 2646 bytes.
        var dataBytes = checked(pSamples.Length * 2);
        var bytes = new byte[kHeaderSize + dataBytes];
        var span = bytes.AsSpan();
        WriteTag(span, 0, "RIFF");
        // Counts the bytes after this field: the 44-byte header less its first 8, plus the
        // samples, so 2646 data bytes give 2682.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], kPcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], kChannels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], pSampleRate);
        // Bytes per second: 22050 * 1 * 16 / 8 = 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], pSampleRate * kChannels * kBitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], kChannels * kBitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], kBitsPerSample);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < pSamples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(kHeaderSize + i * 2)..], pSamples[i]);
        return bytes;
    }

    /// <summary>Writes the file through a temporary file renamed over the old one, so a crash leaves no half file.</summary>
    public static void Write(string pPath, ReadOnlySpan<short> pSamples, int pSampleRate)
    {
        var bytes = Encode(pSamples, pSampleRate);
        // A bare file name has an empty folder part, which CreateDirectory rejects; the full path
        // supplies the current folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(pPath))!;
        Directory.CreateDirectory(dir);
        // Sits beside the target so that the move is a rename, not a copy across volumes.
        var tmp = pPath + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, pPath, overwrite: true);
    }

    /// <summary>
    /// Copies exactly four characters, hence the trailing space in "fmt "; a shorter tag would
    /// throw.
    /// </summary>
    static void WriteTag(Span<byte> pSpan, int pAt, string pTag)
    {
        for (var i = 0; i < 4; i++) pSpan[pAt + i] = (byte)pTag[i];
    }
}
