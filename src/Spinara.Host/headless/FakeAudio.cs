namespace Spinara.Host.Headless;

/// <summary>
/// Audio for tests: clips are declared with their lengths, and a source plays for the clip's length of real
/// time (looping sources until stopped). Every play is recorded.
/// </summary>
public sealed class FakeAudio(IHostClock clock) : IAudio
{
    readonly IHostClock mClock = clock;
    readonly Dictionary<string, FakeClip> mClips = [];
    readonly List<FakeSource> mSources = [];
    readonly List<string> mPlayed = [];

    public bool Available { get; set; } = true;
    public bool Muted { get; set; }
    public IReadOnlyList<string> Played => mPlayed;
    public IReadOnlyList<FakeSource> Sources => mSources;

    public FakeClip AddClip(string name, float length)
    {
        var clip = new FakeClip(name, length);
        mClips[name] = clip;
        return clip;
    }

    public IAudioClip? Load(string name) => mClips.GetValueOrDefault(name);

    readonly List<string> mDecoded = [];

    /// <summary>Names of the clips made from bytes, in order.</summary>
    public IReadOnlyList<string> Decoded => mDecoded;

    /// <summary>Bytes that start with "RIFF" decode, as a clip of the declared length of that name (1 s when none
    /// is declared); anything else does not.</summary>
    public IAudioClip? Decode(string name, string fileType, byte[] data)
    {
        if (!Available || data.Length < 4 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F') return null;
        mDecoded.Add(name);
        return new FakeClip(name, mClips.TryGetValue(name, out var declared) ? declared.Length : 1f);
    }

    public void Release(IAudioClip clip) { }

    public IAudioSource CreateSource(Node owner)
    {
        var source = new FakeSource(this, owner.Name);
        mSources.Add(source);
        return source;
    }

    public sealed record FakeClip(string Name, float Length) : IAudioClip;

    public sealed class FakeSource : IAudioSource
    {
        readonly FakeAudio mOwner;
        double mStartedAt;
        double mPausedElapsed = -1;
        bool mPlaying;

        internal FakeSource(FakeAudio owner, string name)
        {
            mOwner = owner;
            Name = name;
        }

        public string Name { get; set; }
        public IAudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1;
        public bool IsPaused => mPausedElapsed >= 0;

        double Now => mOwner.mClock.RealTimeSinceStartup;

        public void Play()
        {
            if (Clip == null) return;
            mPlaying = true;
            mPausedElapsed = -1;
            mStartedAt = Now;
            mOwner.mPlayed.Add(Clip.Name);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            mPausedElapsed = Now - mStartedAt;
        }

        public void UnPause()
        {
            if (!IsPaused) return;
            mStartedAt = Now - mPausedElapsed;
            mPausedElapsed = -1;
        }

        public void Stop()
        {
            mPlaying = false;
            mPausedElapsed = -1;
        }

        public bool IsPlaying =>
            mPlaying && !IsPaused && Clip != null && (Loop || Now - mStartedAt < Clip.Length);
    }
}
