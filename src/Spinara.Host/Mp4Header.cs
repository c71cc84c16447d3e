using System.Buffers.Binary;

namespace Spinara.Host;

/// <summary>
/// Reads a video's length from its MP4 movie header (the <c>mvhd</c> box inside the top-level <c>moov</c> box)
/// without decoding anything. The files come from the network, so every box size is checked against the bytes
/// that enclose it: size 0 runs to the end of its container, size 1 takes the 64-bit size that follows, and a
/// box that claims more than is there, or less than its own header, ends the walk with an error. A well-formed
/// header that states no length (no time scale, or the all-ones duration of a live or fragmented file) reads as
/// 0 seconds: the file is an MP4 whose length is not known until it is played.
/// </summary>
public static class Mp4Header
{
    const int kHeader = 8;
    const int kLargeHeader = 16;

    /// <summary>
    /// The length in seconds stated by the file at <paramref name="path"/> (0: none stated); false with one line
    /// saying why when the file has no readable movie header.
    /// </summary>
    public static bool TryReadLength(string path, out double seconds, out string? error)
    {
        seconds = 0;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return TryReadLength(file, out seconds, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "cannot read the video file: " + ex.Message;
            return false;
        }
    }

    /// <summary>As <see cref="TryReadLength(string, out double, out string?)"/>, over a seekable stream.</summary>
    public static bool TryReadLength(Stream stream, out double seconds, out string? error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        seconds = 0;
        if (!FindBox(stream, 0, stream.Length, "moov"u8, out var moovStart, out var moovEnd, out error)) return false;
        if (!FindBox(stream, moovStart, moovEnd, "mvhd"u8, out var start, out var end, out error)) return false;
        return ReadMvhd(stream, start, end, out seconds, out error);
    }

    /// <summary>The body (after the box header) of the first box of the type between the two offsets.</summary>
    static bool FindBox(Stream stream, long from, long to, ReadOnlySpan<byte> type, out long bodyStart, out long bodyEnd, out string? error)
    {
        Span<byte> head = stackalloc byte[kLargeHeader];
        var at = from;
        while (at < to)
        {
            bodyStart = bodyEnd = 0;
            if (to - at < kHeader || !ReadAt(stream, at, head[..kHeader]))
            {
                error = "a box header is cut off at byte " + at;
                return false;
            }
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var headerLength = kHeader;
            if (size == 1)
            {
                if (to - at < kLargeHeader || !ReadAt(stream, at + kHeader, head[kHeader..kLargeHeader]))
                {
                    error = "a 64-bit box size is cut off at byte " + at;
                    return false;
                }
                var large = BinaryPrimitives.ReadUInt64BigEndian(head[kHeader..]);
                if (large > long.MaxValue)
                {
                    error = "a box at byte " + at + " is larger than the file";
                    return false;
                }
                size = (long)large;
                headerLength = kLargeHeader;
            }
            else if (size == 0)
            {
                size = to - at;
            }
            if (size < headerLength || size > to - at)
            {
                error = size < headerLength
                    ? "a box at byte " + at + " is smaller than its header"
                    : "a box at byte " + at + " runs past the end of its container";
                return false;
            }
            if (head.Slice(4, 4).SequenceEqual(type))
            {
                bodyStart = at + headerLength;
                bodyEnd = at + size;
                error = null;
                return true;
            }
            at += size;
        }
        bodyStart = bodyEnd = 0;
        error = "no " + System.Text.Encoding.ASCII.GetString(type) + " box";
        return false;
    }

    static bool ReadMvhd(Stream stream, long start, long end, out double seconds, out string? error)
    {
        seconds = 0;
        // Version 0: 32-bit times and duration; version 1: 64-bit ones. The time scale is 32-bit in both.
        Span<byte> body = stackalloc byte[32];
        var available = (int)Math.Min(body.Length, end - start);
        if (available < 1 || !ReadAt(stream, start, body[..available]))
        {
            error = "the movie header is empty";
            return false;
        }
        var version = body[0];
        var needed = version switch { 0 => 20, 1 => 32, _ => -1 };
        if (needed < 0)
        {
            error = "the movie header has unknown version " + version;
            return false;
        }
        if (available < needed)
        {
            error = "the movie header is cut off";
            return false;
        }
        uint scale;
        ulong duration;
        if (version == 0)
        {
            scale = BinaryPrimitives.ReadUInt32BigEndian(body[12..]);
            duration = BinaryPrimitives.ReadUInt32BigEndian(body[16..]);
            if (duration == uint.MaxValue) duration = ulong.MaxValue;
        }
        else
        {
            scale = BinaryPrimitives.ReadUInt32BigEndian(body[20..]);
            duration = BinaryPrimitives.ReadUInt64BigEndian(body[24..]);
        }
        error = null;
        // No time scale, or all ones (a live or fragmented file): the length is not stated.
        if (scale == 0 || duration == ulong.MaxValue) return true;
        // A double holds any 64-bit duration over any 32-bit scale; what is sane is the player's to judge.
        seconds = duration / (double)scale;
        return true;
    }

    static bool ReadAt(Stream stream, long offset, Span<byte> into)
    {
        if (offset < 0 || offset > stream.Length - into.Length) return false;
        stream.Position = offset;
        stream.ReadExactly(into);
        return true;
    }
}
