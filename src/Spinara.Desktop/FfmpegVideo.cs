using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>Where a video's pictures go: a texture of the size asked at open, filled on the main thread.</summary>
public interface IVideoSurface : IDisposable
{
    /// <summary>What the views draw.</summary>
    ITexture Texture { get; }

    /// <summary>Replaces the picture with <paramref name="rgba"/> (width × height × 4 bytes, top row first).</summary>
    void Upload(byte[] rgba);

    /// <summary>Makes the whole picture transparent.</summary>
    void Clear();
}

/// <summary>Where a video's sound goes: 16-bit stereo PCM in chunks of <see cref="ChunkBytes"/>, main thread only.</summary>
public interface IVideoSound : IDisposable
{
    int SampleRate { get; }
    int ChunkBytes { get; }

    /// <summary>True when the device has room for one more chunk.</summary>
    bool WantsChunk { get; }

    void Feed(byte[] chunk);
    void Play();
    bool Muted { set; }
}

/// <summary>
/// Plays local videos with Debian's ffmpeg. Each video runs an ffmpeg process that scales to fill and crops
/// to the asked size and writes raw RGBA frames to a pipe, and, when there is a sound device and the file has
/// a sound track, a second one that writes PCM. Both are read off the main thread into a few reused buffers,
/// so the main thread only uploads the frame that is due. Processes of our own rather than a wrapper package:
/// the pipes are read straight into the reused buffers (no copy and no allocation per frame), and the whole
/// contract is two argument lists. The length and the frame rate come from ffprobe at open, which also turns
/// away a file that is not a video before anything plays.
/// </summary>
public sealed class FfmpegVideoPlayer : IVideoPlayer, IDisposable
{
    readonly string? mFfmpeg;
    readonly string? mFfprobe;
    readonly IHostLog mLog;
    readonly Func<int, int, IVideoSurface> mSurfaces;
    readonly Func<IVideoSound?> mSound;
    readonly Action? mOnFrame;
    readonly List<FfmpegVideo> mOpen = [];
    readonly IDisposable? mPass;

    /// <param name="surfaces">Makes the texture of one video (main thread).</param>
    /// <param name="sound">Makes the sound output of one video; null when there is no sound device.</param>
    /// <param name="onFrame">Called on the main thread after a new picture was uploaded (the window redraws).</param>
    /// <param name="loop">Where <see cref="Update"/> runs each frame; null: the caller calls it.</param>
    /// <param name="searchPath">The folders searched for ffmpeg and ffprobe; null: PATH.</param>
    public FfmpegVideoPlayer(IHostLog log, Func<int, int, IVideoSurface> surfaces, Func<IVideoSound?> sound, Action? onFrame = null,
        IHostLoop? loop = null, string? searchPath = null)
    {
        mLog = log;
        mSurfaces = surfaces;
        mSound = sound;
        mOnFrame = onFrame;
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        mFfmpeg = FindTool("ffmpeg", searchPath);
        mFfprobe = FindTool("ffprobe", searchPath);
        if (mFfmpeg == null || mFfprobe == null)
            UnavailableReason = $"{(mFfmpeg == null ? "ffmpeg" : "ffprobe")} is not on PATH (install Debian's ffmpeg); videos are not played";
        mPass = loop?.Add(Phase.Late, PhaseOrder.Components + 60, Update);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string? UnavailableReason { get; }

    public IVideo? Open(string path, int width, int height, out string? error)
    {
        if (UnavailableReason != null)
        {
            error = UnavailableReason;
            return null;
        }
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            error = $"a video target of {width} × {height} is not drawable";
            return null;
        }
        if (!File.Exists(path))
        {
            error = $"no video file at {path}";
            return null;
        }
        var info = Probe(path, out error);
        if (info == null) return null;
        var video = new FfmpegVideo(this, path, width, height, info.Value, mSurfaces(width, height));
        lock (mOpen) mOpen.Add(video);
        return video;
    }

    /// <summary>Uploads the frames that are due and ends finished videos. Main thread; allocates nothing.</summary>
    public void Update()
    {
        for (var i = 0; i < mOpen.Count; i++) mOpen[i].Update();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        mPass?.Dispose();
        for (var i = mOpen.Count - 1; i >= 0; i--) mOpen[i].Dispose();
        mOpen.Clear();
    }

    // A quit that skips the host's shutdown still takes the decoders with it.
    void OnProcessExit(object? sender, EventArgs e)
    {
        FfmpegVideo[] open;
        lock (mOpen) open = [.. mOpen];
        foreach (var v in open) v.KillProcesses();
    }

    internal void Closed(FfmpegVideo video)
    {
        lock (mOpen) mOpen.Remove(video);
    }

    internal IHostLog Log => mLog;
    internal string Ffmpeg => mFfmpeg!;
    internal IVideoSound? NewSound() => mSound();
    internal void FrameUploaded() => mOnFrame?.Invoke();

    internal readonly record struct ProbeInfo(double Length, double Fps, bool HasAudio);

    /// <summary>The length, frame rate and tracks of the file; null with one line when ffprobe cannot read it.</summary>
    ProbeInfo? Probe(string path, out string? error)
    {
        var start = new ProcessStartInfo(mFfprobe!)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in (string[])["-v", "error", "-print_format", "json", "-show_entries",
                     "format=duration:stream=codec_type,avg_frame_rate,r_frame_rate,duration", "-i", path])
            start.ArgumentList.Add(a);
        string output, errors;
        try
        {
            using var p = Process.Start(start)!;
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill(true);
                p.WaitForExit();
                error = $"ffprobe did not answer for {path} within 10 s";
                return null;
            }
            errors = err.GetAwaiter().GetResult();
            if (p.ExitCode != 0)
            {
                error = $"the video {path} cannot be read: {LastLine(errors) ?? "ffprobe exit " + p.ExitCode}";
                return null;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException)
        {
            error = $"ffprobe could not run ({ex.Message})";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(output);
            double fps = 0, length = 0;
            var audio = false;
            var video = false;
            if (doc.RootElement.TryGetProperty("streams", out var streams))
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    if (type == "audio") audio = true;
                    if (type != "video" || video) continue;
                    video = true;
                    fps = Rate(s, "avg_frame_rate");
                    if (fps <= 0) fps = Rate(s, "r_frame_rate");
                    length = Seconds(s, "duration");
                }
            if (doc.RootElement.TryGetProperty("format", out var format) && Seconds(format, "duration") is var whole and > 0) length = whole;
            if (!video)
            {
                error = $"the file {path} has no picture track";
                return null;
            }
            // Rates beyond these are not a video's (a still image's time base, a damaged header).
            if (fps is <= 0 or > 240) fps = 30;
            error = null;
            return new ProbeInfo(length, fps, audio);
        }
        catch (JsonException)
        {
            error = $"ffprobe's answer for {path} could not be read";
            return null;
        }
    }

    static double Rate(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out var v) || v.GetString() is not { } text) return 0;
        var slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        return double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
               && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0
            ? n / d
            : 0;
    }

    static double Seconds(JsonElement s, string key) =>
        s.TryGetProperty(key, out var v) && v.GetString() is { } text
        && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && double.IsFinite(r) && r > 0
            ? r
            : 0;

    internal static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? null : lines[^1];
    }

    static string? FindTool(string name, string searchPath)
    {
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Join(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// A few buffers of one size passed from a reading thread to the main thread: the reader fills the next free
/// one and waits while all are full; the main thread reads the oldest and hands it back. Nothing is allocated
/// after construction.
/// </summary>
internal sealed class FrameRing
{
    readonly byte[][] mBuffers;
    // A plain object: the reader waits on it (Monitor), which System.Threading.Lock does not offer.
    readonly object mLock = new();
    int mHead;
    int mCount;
    bool mClosed;

    public FrameRing(int count, int bytes)
    {
        mBuffers = new byte[count][];
        for (var i = 0; i < count; i++) mBuffers[i] = new byte[bytes];
    }

    public int Count
    {
        get
        {
            lock (mLock) return mCount;
        }
    }

    /// <summary>The next buffer to fill, waiting for room; null once closed.</summary>
    public byte[]? NextFree()
    {
        lock (mLock)
        {
            while (mCount == mBuffers.Length && !mClosed) Monitor.Wait(mLock);
            return mClosed ? null : mBuffers[(mHead + mCount) % mBuffers.Length];
        }
    }

    /// <summary>The buffer from <see cref="NextFree"/> is full.</summary>
    public void Commit()
    {
        lock (mLock)
        {
            if (!mClosed) mCount++;
        }
    }

    public bool TryPeek(out byte[] buffer)
    {
        lock (mLock)
        {
            buffer = mBuffers[mHead];
            return mCount > 0;
        }
    }

    /// <summary>The oldest buffer was read: it is free again.</summary>
    public void Release()
    {
        lock (mLock)
        {
            if (mCount == 0) return;
            mHead = (mHead + 1) % mBuffers.Length;
            mCount--;
            Monitor.PulseAll(mLock);
        }
    }

    /// <summary>Wakes the reader for good.</summary>
    public void Close()
    {
        lock (mLock)
        {
            mClosed = true;
            Monitor.PulseAll(mLock);
        }
    }
}

/// <summary>One video being played by <see cref="FfmpegVideoPlayer"/>.</summary>
internal sealed class FfmpegVideo : IVideo
{
    const int kFrameBuffers = 3;
    const int kSoundBuffers = 8;
    readonly FfmpegVideoPlayer mPlayer;
    readonly string mPath;
    readonly int mWidth;
    readonly int mHeight;
    readonly double mFps;
    readonly bool mHasAudio;
    readonly IVideoSurface mSurface;
    readonly Stopwatch mClock = new();
    readonly FrameRing mFrames;
    Decoder? mPicture;
    Decoder? mSoundDecoder;
    IVideoSound? mSound;
    FrameRing? mSoundRing;
    long mShown;
    bool mMuted;
    bool mDisposed;

    public FfmpegVideo(FfmpegVideoPlayer player, string path, int width, int height, FfmpegVideoPlayer.ProbeInfo info, IVideoSurface surface)
    {
        mPlayer = player;
        mPath = path;
        mWidth = width;
        mHeight = height;
        mFps = info.Fps;
        mHasAudio = info.HasAudio;
        Length = info.Length;
        mSurface = surface;
        mFrames = new FrameRing(kFrameBuffers, width * height * 4);
    }

    public ITexture Texture => mSurface.Texture;
    public double Length { get; }
    public double Time { get; private set; }
    public bool IsPlaying => mClock.IsRunning && !Ended;
    public bool Ended { get; private set; }
    public string? Error { get; private set; }

    public bool Muted
    {
        get => mMuted;
        set
        {
            mMuted = value;
            if (mSound != null) mSound.Muted = value;
        }
    }

    public void Play()
    {
        if (mDisposed || Ended || mClock.IsRunning) return;
        if (mPicture == null && !StartDecoding()) return;
        mClock.Start();
        mSound?.Play();
    }

    bool StartDecoding()
    {
        // Fill the target and crop what overflows, at a steady rate, so frame n is due at n / rate. A damaged
        // packet stops ffmpeg (-xerror), so a broken file ends with an error rather than a frozen picture.
        var filter = string.Create(CultureInfo.InvariantCulture,
            $"scale={mWidth}:{mHeight}:force_original_aspect_ratio=increase:flags=bilinear,crop={mWidth}:{mHeight},fps={mFps},format=rgba");
        try
        {
            mPicture = Decoder.Start(mPlayer.Ffmpeg, mFrames, false,
                ["-v", "error", "-xerror", "-nostdin", "-i", mPath, "-map", "0:v:0", "-an", "-sn", "-vf", filter, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException)
        {
            Fail($"ffmpeg could not run ({ex.Message})");
            return false;
        }
        if (mHasAudio && mPlayer.NewSound() is { } sound)
        {
            mSound = sound;
            mSound.Muted = mMuted;
            mSoundRing = new FrameRing(kSoundBuffers, sound.ChunkBytes);
            try
            {
                mSoundDecoder = Decoder.Start(mPlayer.Ffmpeg, mSoundRing, true,
                    ["-v", "error", "-xerror", "-nostdin", "-i", mPath, "-map", "0:a:0", "-vn", "-sn", "-f", "s16le", "-acodec", "pcm_s16le", "-ac", "2",
                        "-ar", sound.SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException)
            {
                // The picture plays on without its sound.
                mPlayer.Log.Warning($"the sound of {mPath} cannot be decoded ({ex.Message})");
                mSound.Dispose();
                mSound = null;
            }
        }
        return true;
    }

    public void Update()
    {
        if (Ended || !mClock.IsRunning) return;
        var t = mClock.Elapsed.TotalSeconds;
        Time = Length > 0 ? Math.Min(t, Length) : t;
        FeedSound();
        // Frames whose time has come; when the main thread fell behind, only the newest of them is uploaded.
        var due = (long)(t * mFps) + 1;
        var uploaded = false;
        while (mShown < due && mFrames.TryPeek(out var frame))
        {
            if (mShown + 1 >= due || mFrames.Count == 1)
            {
                mSurface.Upload(frame);
                uploaded = true;
            }
            mFrames.Release();
            mShown++;
        }
        if (uploaded) mPlayer.FrameUploaded();
        if (mPicture is not { Finished: true } picture || mFrames.Count > 0) return;
        if (picture.Failure is { } failure)
        {
            Fail($"the video {Path.GetFileName(mPath)} failed while playing: {failure}");
            return;
        }
        // The last picture stays up for its own frame time.
        if (t >= mShown / mFps) End();
    }

    void FeedSound()
    {
        if (mSound == null || mSoundRing == null) return;
        while (mSound.WantsChunk && mSoundRing.TryPeek(out var chunk))
        {
            mSound.Feed(chunk);
            mSoundRing.Release();
        }
    }

    void Fail(string error)
    {
        Error = error;
        mPlayer.Log.Warning(error);
        End();
    }

    void End()
    {
        Ended = true;
        if (Length <= 0) Time = mClock.Elapsed.TotalSeconds;
        mClock.Stop();
        StopProcesses();
    }

    public void ClearTarget()
    {
        if (!mDisposed) mSurface.Clear();
    }

    internal void KillProcesses()
    {
        mPicture?.Kill();
        mSoundDecoder?.Kill();
    }

    void StopProcesses()
    {
        mFrames.Close();
        mSoundRing?.Close();
        mPicture?.Stop();
        mSoundDecoder?.Stop();
        mSound?.Dispose();
        mSound = null;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        mClock.Stop();
        StopProcesses();
        mSurface.Dispose();
        mPlayer.Closed(this);
    }

    /// <summary>One ffmpeg process whose standard output is read, buffer by buffer, into a ring.</summary>
    sealed class Decoder
    {
        readonly Process mProcess;
        readonly FrameRing mRing;
        readonly bool mPadLast;
        readonly Thread mReader;
        string mLastError = "";
        volatile bool mFinished;
        volatile bool mStopping;

        Decoder(Process process, FrameRing ring, bool padLast)
        {
            mProcess = process;
            mRing = ring;
            mPadLast = padLast;
            mReader = new Thread(Read) { IsBackground = true, Name = "ffmpeg reader" };
        }

        public bool Finished => mFinished;
        /// <summary>Why ffmpeg failed, once it has ended; null when it ended well.</summary>
        public string? Failure { get; private set; }

        public static Decoder Start(string ffmpeg, FrameRing ring, bool padLast, string[] args)
        {
            var start = new ProcessStartInfo(ffmpeg)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            foreach (var a in args) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.StandardInput.Close();
            var decoder = new Decoder(process, ring, padLast);
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data)) decoder.mLastError = e.Data.Trim();
            };
            process.BeginErrorReadLine();
            decoder.mReader.Start();
            return decoder;
        }

        void Read()
        {
            try
            {
                var output = mProcess.StandardOutput.BaseStream;
                while (mRing.NextFree() is { } buffer)
                {
                    var n = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                    if (n == buffer.Length)
                    {
                        mRing.Commit();
                        continue;
                    }
                    if (n > 0 && mPadLast)
                    {
                        buffer.AsSpan(n).Clear();
                        mRing.Commit();
                    }
                    break;
                }
                mProcess.WaitForExit();
                if (!mStopping && mProcess.ExitCode != 0)
                    Failure = mLastError.Length > 0 ? mLastError : $"ffmpeg exit {mProcess.ExitCode}";
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
            {
                if (!mStopping) Failure = ex.Message;
            }
            finally
            {
                mFinished = true;
            }
        }

        public void Kill()
        {
            mStopping = true;
            try
            {
                if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Already gone.
            }
        }

        /// <summary>Kills the process if it still runs and reaps it and its reader.</summary>
        public void Stop()
        {
            Kill();
            mRing.Close();
            mReader.Join(5000);
            try
            {
                mProcess.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            mProcess.Dispose();
        }
    }
}
