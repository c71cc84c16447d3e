namespace Spinara.Host;

/// <summary>
/// Plays local video files into textures the views can draw. Call it on the main thread; a host without video
/// says why in <see cref="UnavailableReason"/> and opens nothing.
/// </summary>
public interface IVideoPlayer
{
    /// <summary>Null when this machine can play videos; otherwise one line saying why not.</summary>
    string? UnavailableReason { get; }

    /// <summary>
    /// A video of the file, drawn into a <paramref name="width"/> × <paramref name="height"/> target that it fills
    /// by scaling and cropping; null (with the reason) when the file cannot be opened. Nothing plays before
    /// <see cref="IVideo.Play"/>.
    /// </summary>
    IVideo? Open(string path, int width, int height, out string? error);
}

/// <summary>One opened video. Disposing stops it and frees its target.</summary>
public interface IVideo : IDisposable
{
    /// <summary>The target the frames are drawn into, of the size asked at open.</summary>
    ITexture Texture { get; }

    /// <summary>
    /// The file's length in seconds, as the file states it; 0 when it states none. The file comes from elsewhere
    /// and may state anything, so <see cref="Ended"/>, not this, says when it is over.
    /// </summary>
    double Length { get; }

    /// <summary>Seconds played so far: the playback clock.</summary>
    double Time { get; }

    bool IsPlaying { get; }

    /// <summary>True once the last frame has been shown.</summary>
    bool Ended { get; }

    /// <summary>The sound track is silent while true.</summary>
    bool Muted { get; set; }

    /// <summary>Set when decoding failed after the open; the video then ends.</summary>
    string? Error { get; }

    void Play();

    /// <summary>Empties the target (transparent), so an old frame never shows at the next open.</summary>
    void ClearTarget();
}

/// <summary>The player of a host that has none: every open fails with the reason.</summary>
public sealed class NoVideoPlayer(string reason) : IVideoPlayer
{
    public string? UnavailableReason { get; } = reason;

    public IVideo? Open(string path, int width, int height, out string? error)
    {
        error = UnavailableReason;
        return null;
    }
}
