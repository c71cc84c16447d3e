namespace Spinara.Host.Headless;

/// <summary>
/// The headless host's video player: it decodes nothing, takes a file's length from its MP4 movie header
/// (<see cref="Mp4Header"/>) and plays on the host's manual clock, so tests advance a video by running frames.
/// Tests can make it unavailable (<see cref="UnavailableReason"/>), refuse the next open
/// (<see cref="FailNextOpen"/>) or break the video that plays (<see cref="FakeVideo.Fail"/>).
/// </summary>
public sealed class FakeVideoPlayer(IHostClock clock) : IVideoPlayer
{
    readonly List<FakeVideo> mOpened = [];

    /// <summary>Set to make the player unavailable with this reason; every open then fails with it.</summary>
    public string? UnavailableReason { get; set; }

    /// <summary>When set, the next open fails with this error.</summary>
    public string? FailNextOpen { get; set; }

    /// <summary>Every video opened, oldest first.</summary>
    public IReadOnlyList<FakeVideo> Opened => mOpened;

    /// <summary>The video opened last, or null.</summary>
    public FakeVideo? Current => mOpened.Count > 0 ? mOpened[^1] : null;

    public IVideo? Open(string path, int width, int height, out string? error)
    {
        if (UnavailableReason != null)
        {
            error = UnavailableReason;
            return null;
        }
        if (FailNextOpen is { } fail)
        {
            FailNextOpen = null;
            error = fail;
            return null;
        }
        if (!Mp4Header.TryReadLength(path, out var length, out error)) return null;
        var video = new FakeVideo(clock, path, length, new SizeOnlyTexture(width, height));
        mOpened.Add(video);
        return video;
    }
}

/// <summary>A video of the fake player: its clock is the host's real-time clock since <see cref="Play"/>.</summary>
public sealed class FakeVideo : IVideo
{
    readonly IHostClock mClock;
    readonly SizeOnlyTexture mTexture;
    double mStartedAt = -1;

    internal FakeVideo(IHostClock clock, string path, double length, SizeOnlyTexture texture)
    {
        mClock = clock;
        Path = path;
        Length = length;
        mTexture = texture;
    }

    public string Path { get; }
    public ITexture Texture => mTexture;
    public double Length { get; }

    public double Time => mStartedAt < 0 ? 0 : Math.Min(Length, mClock.RealTimeSinceStartup - mStartedAt);

    public bool IsPlaying => mStartedAt >= 0 && !Ended && !Disposed;

    public bool Ended => Error != null || (mStartedAt >= 0 && Time >= Length);

    public bool Muted { get; set; }

    public string? Error { get; private set; }

    public int Clears { get; private set; }

    public bool Disposed { get; private set; }

    public void Play()
    {
        if (mStartedAt < 0) mStartedAt = mClock.RealTimeSinceStartup;
    }

    public void ClearTarget() => Clears++;

    /// <summary>Test hook: decoding breaks now; the video ends with this error.</summary>
    public void Fail(string error) => Error = error;

    public void Dispose()
    {
        Disposed = true;
        mTexture.Released = true;
    }
}
