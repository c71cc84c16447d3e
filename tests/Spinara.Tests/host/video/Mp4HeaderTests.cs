/*
 * Checks that Mp4Header reads a movie's length from handmade bytes, and that the headless host's
 * video player uses that length on a clock the test moves. The header cases are built with the
 * Mp4Bytes helpers, then bent by overwriting a size or cutting bytes off. The player test writes
 * such a file to disk and opens it repeatedly while switching the failure hooks.
 */
using System.Buffers.Binary;
using Spinara.Host;
using Spinara.Host.Headless;
using static Spinara.Tests.Host.Videos.Mp4Bytes;

namespace Spinara.Tests.Host.Videos;

public sealed class Mp4HeaderTests
{
    /// <summary>
    /// A size argument of -1 writes the true size; 0 and 1 select the special forms that Box knows.
    /// </summary>
    static byte[] Moov(byte[] pMvhd, int pMoovSize = -1, int pMvhdSize = -1) => Box("moov", Box("mvhd", pMvhd, pMvhdSize), pMoovSize);

    /// <summary>
    /// Works on a clone, because several cases start from the same array and must not see each
    /// other's damage.
    /// </summary>
    static byte[] WithSize(byte[] pFile, int pAt, uint pSize)
    {
        var copy = (byte[])pFile.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(pAt), pSize);
        return copy;
    }

    /// <summary>
    /// A null length means the file must be refused with an error; 0 means it is accepted but
    /// states no length.
    /// </summary>
    public static TheoryData<string, byte[], double?> Files
    {
        get
        {
            // The ftyp box takes 24 bytes, so in the damaged files moov's size field is at 24 and
            // mvhd's at 32.
            var ftyp = Ftyp;
            var ok = Video(5.5);
            // Length is duration divided by time scale: 600 * 7 / 600 gives 7. In "moov past the
            // end" the stated size is one byte more than remains.
            return new()
            {
                { "version 0", ok, 5.5 },
                { "version 1", [.. ftyp, .. Moov(Mvhd(600, 600UL * 7, 1))], 7 },
                { "moov of size 0 runs to the end", [.. ftyp, .. Moov(Mvhd(1000, 3000), pMoovSize: 0)], 3 },
                { "64-bit sizes", [.. Box("ftyp", [1, 2, 3, 4], 1), .. Moov(Mvhd(1000, 2500), pMoovSize: 1, pMvhdSize: 1)], 2.5 },
                { "boxes before moov are skipped", [.. ftyp, .. Box("free", new byte[300]), .. Moov(Mvhd(1, 9))], 9 },
                { "a box past the end", WithSize(ok, 0, 100_000), null },
                { "moov past the end", WithSize(ok, ftyp.Length, (uint)(ok.Length - ftyp.Length + 1)), null },
                { "a box smaller than its header", WithSize(ok, 0, 7), null },
                { "mvhd past the end of moov", WithSize(ok, ftyp.Length + 8, 200), null },
                { "a 64-bit size cut off", [.. ftyp, 0, 0, 0, 1, (byte)'m', (byte)'o', (byte)'o', (byte)'v', 0, 0], null },
                { "a 64-bit size over the signed range", [.. ftyp, 0, 0, 0, 1, (byte)'m', (byte)'o', (byte)'o', (byte)'v', 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], null },
                { "a cut-off header", ok[..(ftyp.Length + 4)], null },
                { "mvhd cut short", [.. ftyp, .. Moov(Mvhd(1000, 3000)[..12])], null },
                { "no moov", ftyp, null },
                { "no time scale: no length stated", [.. ftyp, .. Moov(Mvhd(0, 3000))], 0 },
                { "all ones: no length stated", [.. ftyp, .. Moov(Mvhd(1000, uint.MaxValue))], 0 },
                { "64-bit all ones: no length stated", [.. ftyp, .. Moov(Mvhd(1000, ulong.MaxValue, 1))], 0 },
                { "0x7fffffff ms", [.. ftyp, .. Moov(Mvhd(1000, 0x7fffffff))], 2147483.647 },
                { "a 64-bit duration past the 32-bit range", [.. ftyp, .. Moov(Mvhd(1000, 1UL << 62, 1))], (1UL << 62) / 1000.0 },
                { "unknown version", [.. ftyp, .. Moov(Mvhd(1000, 3000, 2))], null },
                { "empty", [], null },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_length_comes_from_the_movie_header_and_every_box_size_is_checked(string pCase, byte[] pFile, double? pSeconds)
    {
        var read = Mp4Header.TryReadLength(new MemoryStream(pFile), out var seconds, out var error);

        Assert.True(read == pSeconds.HasValue, pCase + ": " + error);
        if (pSeconds is { } expected) Assert.Equal(expected, seconds, 6);
        else Assert.False(string.IsNullOrEmpty(error), pCase);
    }

    [Fact]
    public void The_fake_player_plays_on_the_manual_clock_and_its_test_hooks_fail_it()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.Paths.PrivateData, "a.mp4");
        File.WriteAllBytes(path, Video(2.5));
        IVideoPlayer player = host.Video;

        var video = player.Open(path, 720, 1280, out var error)!;
        Assert.Null(error);
        Assert.Equal((2.5, 720, 1280), (video.Length, video.Texture.Width, video.Texture.Height));
        host.RunSeconds(1);
        // Time stands still until Play is called, although the clock has moved.
        Assert.Equal(0, video.Time);
        video.Play();
        host.RunSeconds(1);
        Assert.Equal(1, video.Time, 3);
        Assert.False(video.Ended);
        // One second plus two passes the 2.5 s length, so Time stops at the length.
        host.RunSeconds(2);
        Assert.True(video.Ended);
        Assert.Equal(2.5, video.Time, 6);

        host.Video.FailNextOpen = "broken";
        Assert.Null(player.Open(path, 720, 1280, out error));
        Assert.Equal("broken", error);
        // FailNextOpen is used up by one failure, whereas UnavailableReason holds until it is
        // cleared.
        Assert.NotNull(player.Open(path, 720, 1280, out _));
        host.Video.UnavailableReason = "no decoder";
        Assert.Equal("no decoder", player.UnavailableReason);
        Assert.Null(player.Open(path, 720, 1280, out error));
        Assert.Equal("no decoder", error);
        // Three bytes cannot hold even a box header, so this error comes from reading the file.
        File.WriteAllBytes(path, [1, 2, 3]);
        host.Video.UnavailableReason = null;
        Assert.Null(player.Open(path, 720, 1280, out error));
        Assert.NotNull(error);
    }
}
