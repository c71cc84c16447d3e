namespace Spinara.Host.Headless;

/// <summary>
/// The headless host's video player: it decodes nothing, takes a file's length from its MP4 movie header
/// (<see cref="Mp4Header"/>) and plays on the host's manual clock, so tests advance a video by running frames.
/// Tests can make it unavailable (<see cref="UnavailableReason"/>), refuse the next open
/// (<see cref="FailNextOpen"/>), make a file's header lie (<see cref="PlaysFor"/>) or break the video that plays
/// (<see cref="FakeVideo.Fail"/>).
/// </summary>
public sealed class FakeVideoPlayer(IHostClock clock) : IVideoPlayer
{
    readonly List<FakeVideo> mOpened = [];

    /// <summary>Set to make the player unavailable with this reason; every open then fails with it.</summary>
    public string? UnavailableReason { get; set; }

    /// <summary>When set, the next open fails with this error.</summary>
    public string? FailNextOpen { get; set; }

    /// <summary>
    /// When set, the videos opened from now on really end after this many seconds, whatever their movie header
    /// says; null: a video plays for its stated length, and one whose header states none never ends by itself.
    /// </summary>
    public double? PlaysFor { get; set; }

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
        var plays = PlaysFor ?? (length > 0 ? length : double.PositiveInfinity);
        var video = new FakeVideo(clock, path, length, plays, new SizeOnlyTexture(width, height));
        mOpened.Add(video);
        return video;
    }
}

/// <summary>
/// A video of the fake player: its clock is the host's real-time clock since <see cref="Play"/>, and it ends after
/// <see cref="PlaysFor"/> seconds, which is its stated <see cref="Length"/> unless the test made the header lie.
/// </summary>
public sealed class FakeVideo : IVideo
{
    readonly IHostClock mClock;
    readonly SizeOnlyTexture mTexture;
    double mStartedAt = -1;

    internal FakeVideo(IHostClock clock, string path, double length, double playsFor, SizeOnlyTexture texture)
    {
        mClock = clock;
        Path = path;
        Length = length;
        PlaysFor = playsFor;
        mTexture = texture;
    }

    /// <summary>How long the video really plays, in seconds (infinite: it never ends by itself).</summary>
    public double PlaysFor { get; }

    public string Path { get; }
    public ITexture Texture => mTexture;
    public double Length { get; }

    public double Time => mStartedAt < 0 ? 0 : Math.Min(PlaysFor, mClock.RealTimeSinceStartup - mStartedAt);

    public bool IsPlaying => mStartedAt >= 0 && !Ended && !Disposed;

    public bool Ended => Error != null || (mStartedAt >= 0 && Time >= PlaysFor);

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
