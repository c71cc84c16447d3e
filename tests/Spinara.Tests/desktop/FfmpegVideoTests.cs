/*
 * Decodes short MP4 clips with FfmpegVideoPlayer and checks pictures, timing and errors without a
 * window. MakeVideo has ffmpeg write a clip into the test's own folder, NewPlayer builds a player
 * whose surfaces are MemorySurface objects, and PlayToEnd calls Update until the video ends. The
 * tests then read what was left behind: the upload hashes, the clock, the video's Error and the
 * warnings in mLog. Tests marked FfmpegFact are skipped without the tools, while the plain Fact
 * runs anywhere because it gives the player an empty search path.
 */
using System.Diagnostics;
using Spinara.Desktop;
using Spinara.Host;

namespace Spinara.Tests.Desktop;

/// <summary>A test that needs ffmpeg and ffprobe on PATH (CI installs Debian's ffmpeg); skipped without them.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// Each read builds a player just to ask for its UnavailableReason, where null means both tools
    /// were found. No video is opened on it, so the surface factory can return null.
    /// </summary>
    public static bool Present => new FfmpegVideoPlayer(new RecordingLog(), (_, _) => null!, () => null).UnavailableReason == null;

    public FfmpegFactAttribute()
    {
        // xUnit runs a fact whose Skip is null and reports one with a text as skipped, showing
        // that text.
        if (!Present) Skip = "no ffmpeg/ffprobe on PATH; apt-get install ffmpeg";
    }
}

/// <summary>The desktop player decoding real MP4 files made by ffmpeg, into a picture kept in memory (no window).</summary>
public sealed class FfmpegVideoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own folder and
    /// Dispose can delete it whole.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-video-" + Guid.NewGuid().ToString("N"));
    readonly RecordingLog mLog = new();

    public FfmpegVideoTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, true);

    /// <summary>Every picture uploaded, by a hash of its bytes.</summary>
    sealed class MemorySurface(int width, int height) : IVideoSurface, ITexture
    {
        /// <summary>
        /// Clear adds the word "clear" to this same list, so its count covers clears as well as
        /// pictures.
        /// </summary>
        public readonly List<string> Uploads = [];
        public int Width => width;
        public int Height => height;
        public ITexture Texture => this;
        public bool Disposed;

        public void Upload(byte[] rgba)
        {
            // Four bytes per pixel: a 72 by 128 surface must get exactly 36864 bytes, so a frame
            // that is short or of another size fails here.
            Assert.Equal(width * height * 4, rgba.Length);
            Uploads.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rgba)));
        }

        public void Clear() => Uploads.Add("clear");
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Makes a 320 by 240 clip at 25 frames a second with a tone as its sound, so 1.2 seconds gives
    /// 30 frames. With faststart the index is moved ahead of the picture data; without it the index
    /// comes last, and the damaged-file test relies on both layouts.
    /// </summary>
    string MakeVideo(string name, double seconds, bool faststart = false)
    {
        var path = Path.Combine(mDir, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=320x240:rate=25:duration={seconds}",
                     "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:v", "libx264", "-preset", "ultrafast",
                     "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", .. faststart ? (string[])["-movflags", "+faststart"] : [], path])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // The error stream is read to its end before the wait, because ffmpeg would block on a
        // full pipe while this side waited for it to exit.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return path;
    }

    (FfmpegVideoPlayer Player, List<MemorySurface> Surfaces) NewPlayer()
    {
        // The list is returned empty and fills as the player asks for surfaces, so a test can look
        // at it after Open.
        var surfaces = new List<MemorySurface>();
        var player = new FfmpegVideoPlayer(mLog, (w, h) =>
        {
            var s = new MemorySurface(w, h);
            surfaces.Add(s);
            return s;
        }, () => null);
        return (player, surfaces);
    }

    /// <summary>
    /// Stands in the game loop's place: the video moves on through Update, called about every 10
    /// ms. The 20 second limit turns a video that never ends into a failed test instead of a hang.
    /// </summary>
    static void PlayToEnd(FfmpegVideoPlayer player, IVideo video, Action? eachFrame = null)
    {
        var wall = Stopwatch.StartNew();
        video.Play();
        while (!video.Ended)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 20, "the video did not end within 20 s");
            Thread.Sleep(10);
            player.Update();
            eachFrame?.Invoke();
        }
    }

    [FfmpegFact]
    public void A_real_video_shows_changing_frames_at_its_rate_for_its_length()
    {
        var path = MakeVideo("clip.mp4", 1.2);
        var (player, surfaces) = NewPlayer();
        using var _ = player;
        // Portrait target from a landscape file: filled and cropped, at the size asked.
        var video = player.Open(path, 72, 128, out var error);
        Assert.Null(error);
        Assert.NotNull(video);
        // The range leaves room on both sides of 1.2 because the encoded sound and picture need
        // not stop at exactly that moment.
        Assert.InRange(video.Length, 1.15, 1.3);
        Assert.Equal((72, 128), (video.Texture.Width, video.Texture.Height));
        Assert.False(video.IsPlaying);

        var timeSeen = new List<double>();
        PlayToEnd(player, video, () => timeSeen.Add(video.Time));
        Assert.Null(video.Error);
        var uploads = surfaces.Single().Uploads;
        // The test pattern moves: most of its 30 frames differ, and none is shown before its time.
        Assert.True(uploads.Distinct().Count() >= 10, $"only {uploads.Distinct().Count()} different pictures");
        // Allows the 30 frames and one upload more; a player that uploaded again on each Update
        // would go far beyond it.
        Assert.True(uploads.Count <= 31, $"{uploads.Count} uploads for 30 frames");
        // Sorting the sampled times must change nothing, which shows that the clock did not run
        // backwards between updates.
        Assert.Equal(timeSeen.Order(), timeSeen);
        Assert.InRange(video.Time, 1.1, video.Length);

        video.Dispose();
        Assert.True(surfaces.Single().Disposed);
    }

    [FfmpegFact]
    public void A_file_whose_movie_header_claims_far_more_still_ends_when_its_pictures_do()
    {
        var bytes = File.ReadAllBytes(MakeVideo("liar.mp4", 1.2, faststart: true));
        // The movie header (version 0) claims 0x7fffffff ms at a time scale of 1000.
        var at = bytes.AsSpan().IndexOf("mvhd"u8) + 4;
        Assert.Equal(0, bytes[at]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 12), 1000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 16), 0x7fffffff);
        var path = Path.Combine(mDir, "liar.mp4");
        File.WriteAllBytes(path, bytes);
        Assert.True(Mp4Header.TryReadLength(path, out var stated, out _));
        Assert.Equal(2147483.647, stated, 3);

        var (player, _) = NewPlayer();
        using var __ = player;
        using var video = player.Open(path, 72, 128, out var error)!;
        Assert.Null(error);
        var wall = Stopwatch.StartNew();
        PlayToEnd(player, video);
        Assert.Null(video.Error);
        // The lower bound shows the clip was played at its own pace and not rushed through; the
        // upper one shows the claimed length, over two billion milliseconds, was not waited for.
        Assert.InRange(wall.Elapsed.TotalSeconds, 1.0, 10);
        Assert.InRange(video.Time, 1.0, 3);
    }

    [FfmpegFact]
    public void A_damaged_file_is_refused_at_open_or_ends_with_an_error()
    {
        var (player, _) = NewPlayer();
        using var __ = player;
        // The index at the end is cut off: nothing to play.
        var whole = File.ReadAllBytes(MakeVideo("late-index.mp4", 1));
        var cut = Path.Combine(mDir, "cut.mp4");
        // Half of a file whose index comes last holds picture data but no index, so Open has to
        // return null.
        File.WriteAllBytes(cut, whole[..(whole.Length / 2)]);
        Assert.Null(player.Open(cut, 72, 128, out var error));
        Assert.Contains("cannot be read", error);

        // The index first, the pictures cut short: it opens, and ends with the reason.
        whole = File.ReadAllBytes(MakeVideo("early-index.mp4", 1, faststart: true));
        // A third of the file still holds the whole index, so Open succeeds and the missing data
        // is met during playback.
        File.WriteAllBytes(cut, whole[..(whole.Length / 3)]);
        using var video = player.Open(cut, 72, 128, out error);
        Assert.NotNull(video);
        PlayToEnd(player, video);
        Assert.NotNull(video.Error);
        Assert.Contains(mLog.Warnings, w => w.Contains("failed while playing"));

        Assert.Null(player.Open(Path.Combine(mDir, "none.mp4"), 72, 128, out error));
        Assert.Contains("no video file", error);
    }

    [Fact]
    public void Without_ffmpeg_on_the_path_the_player_says_why_and_opens_nothing()
    {
        var empty = Path.Combine(mDir, "bin");
        Directory.CreateDirectory(empty);
        // The factory throws, so the test would also fail if the player asked for a surface before
        // finding that the tools are missing.
        using var player = new FfmpegVideoPlayer(mLog, (_, _) => throw new InvalidOperationException("no surface without ffmpeg"),
            () => null, searchPath: empty);
        Assert.Equal("ffmpeg is not on PATH (install Debian's ffmpeg); videos are not played", player.UnavailableReason);
        Assert.Null(player.Open(Path.Combine(mDir, "any.mp4"), 720, 1280, out var error));
        Assert.Equal(player.UnavailableReason, error);
    }
}
