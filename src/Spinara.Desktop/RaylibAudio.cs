/*
 * Plays sound through raylib for the host, keeping clips in two stores: a cache by name for
 * shipped files and a list of clips decoded from bytes. A source makes a raylib alias of its clip
 * on the first Play and keeps it until the clip changes, the clip is released, or the source is
 * dropped. An alias shares the clip's samples, so aliases are unloaded before the sound beneath
 * them. Update, run by the host loop, drives looping and clean-up.
 */
using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// Sound through raylib. Clips are "Sounds/{name}.mp3|.ogg|.wav" in the shipped folder, loaded once, or
/// decoded from a file's bytes (taken out of a sound bundle); each
/// source plays its own alias of the clip, so one clip can sound on several sources. Raylib sounds do not
/// loop by themselves: a late pass restarts looping sources that ended, and drops sources of destroyed nodes.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>
    /// Tried in this order, so an .mp3 wins over an .ogg of the same name.
    /// </summary>
    static readonly string[] kExtensions = [".mp3", ".ogg", ".wav"];
    readonly IHostLog mLog;
    readonly string mSoundsDir;
    /// <summary>
    /// A null value records a failed load: later requests for that name return null without
    /// touching the disk or logging again.
    /// </summary>
    readonly Dictionary<string, Clip?> mClips = [];
    readonly List<Source> mSources = [];

    public RaylibAudio(IHostLog log, IHostLoop loop, string shipped)
    {
        mLog = log;
        mSoundsDir = Path.Combine(shipped, "Sounds");
        loop.Add(Phase.Late, PhaseOrder.Components + 50, Update);
    }

    public bool Available => true;

    bool mMuted;

    public bool Muted
    {
        get => mMuted;
        set
        {
            mMuted = value;
            Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    public IAudioClip? Load(string name)
    {
        if (mClips.TryGetValue(name, out var known)) return known;
        Clip? clip = null;
        if (!SoundNames.IsSafe(name)) mLog.Error($"sound name '{name}' is not a plain name; not loaded");
        else
        {
            foreach (var ext in kExtensions)
            {
                var path = Path.Combine(mSoundsDir, name + ext);
                if (!File.Exists(path)) continue;
                var sound = Raylib.LoadSound(path);
                if (Raylib.IsSoundValid(sound))
                {
                    clip = new Clip(name, sound);
                    break;
                }
                // A file that does not decode is not final: the loop goes on to the next
                // extension.
                mLog.Error($"cannot decode the sound {path}");
            }
            if (clip == null) mLog.Warning($"no sound '{name}' in {mSoundsDir}");
        }
        mClips[name] = clip;
        return clip;
    }

    /// <summary>
    /// Not keyed by name: decoding the same name twice gives two clips, each released on its own.
    /// </summary>
    readonly List<Clip> mDecoded = [];

    public IAudioClip? Decode(string name, string fileType, byte[] data)
    {
        if (data.Length == 0) return null;
        var wave = Raylib.LoadWaveFromMemory(fileType, data);
        if (!Raylib.IsWaveValid(wave))
        {
            mLog.Error($"cannot decode the sound '{name}' ({fileType}, {data.Length} bytes)");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go at once, before the
        // validity check and its early return.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            mLog.Error($"cannot decode the sound '{name}' ({fileType}, {data.Length} bytes)");
            return null;
        }
        var clip = new Clip(name, sound);
        mDecoded.Add(clip);
        return clip;
    }

    public void Release(IAudioClip clip)
    {
        // Remove succeeds once per decoded clip, so a second release does nothing, and neither
        // does releasing a clip from the name cache, which stays loaded until Dispose.
        if (clip is not Clip c || !mDecoded.Remove(c)) return;
        // Setting Clip to null stops and unloads the source's alias; this must come before
        // UnloadSound frees the samples the alias reads.
        foreach (var s in mSources)
            if (ReferenceEquals(s.Clip, c)) s.Clip = null;
        Raylib.UnloadSound(c.Sound);
    }

    public IAudioSource CreateSource(Node owner)
    {
        var s = new Source(owner);
        mSources.Add(s);
        return s;
    }

    void Update()
    {
        // Runs backwards so that RemoveAt shifts only sources already visited.
        for (var i = mSources.Count - 1; i >= 0; i--)
        {
            var s = mSources[i];
            if (s.Owner.IsDestroyed)
            {
                s.Release();
                mSources.RemoveAt(i);
                continue;
            }
            s.Tick();
        }
    }

    public void Dispose()
    {
        // Sources go first because their aliases point into the sounds unloaded below.
        foreach (var s in mSources) s.Release();
        mSources.Clear();
        foreach (var c in mClips.Values)
            if (c != null) Raylib.UnloadSound(c.Sound);
        mClips.Clear();
        foreach (var c in mDecoded) Raylib.UnloadSound(c.Sound);
        mDecoded.Clear();
    }

    sealed class Clip(string name, Sound sound) : IAudioClip
    {
        public string Name { get; } = name;
        public Sound Sound { get; } = sound;
        /// <summary>
        /// Seconds: 88200 frames at 44100 per second give 2. A sample rate of zero gives 0 instead
        /// of a division by zero.
        /// </summary>
        public float Length { get; } = sound.Stream.SampleRate > 0 ? sound.FrameCount / (float)sound.Stream.SampleRate : 0;
    }

    sealed class Source(Node owner) : IAudioSource
    {
        Clip? mClip;
        Sound mAlias;
        bool mHasAlias;
        bool mPlaying;
        bool mPaused;
        float mVolume = 1;

        public Node Owner { get; } = owner;
        public string Name { get; set; } = owner.Name;
        public bool Loop { get; set; }

        public IAudioClip? Clip
        {
            get => mClip;
            set
            {
                // Assigning the same clip again leaves playback untouched; another clip, or null,
                // stops the sound and drops the alias, so Play must be called again.
                if (ReferenceEquals(value, mClip)) return;
                Release();
                mClip = value as Clip;
            }
        }

        public float Volume
        {
            get => mVolume;
            set
            {
                // The value is kept even without an alias, and Play applies it when it starts the
                // sound.
                mVolume = Math.Clamp(value, 0, 1);
                if (mHasAlias) Raylib.SetSoundVolume(mAlias, mVolume);
            }
        }

        /// <summary>
        /// A looping source counts as playing in the gap between the end of its sound and the
        /// restart in Tick; a non-looping one depends on what raylib reports.
        /// </summary>
        public bool IsPlaying => mPlaying && !mPaused && (Loop || (mHasAlias && Raylib.IsSoundPlaying(mAlias)));

        public void Play()
        {
            if (mClip == null) return;
            if (!mHasAlias)
            {
                mAlias = Raylib.LoadSoundAlias(mClip.Sound);
                mHasAlias = true;
            }
            Raylib.SetSoundVolume(mAlias, mVolume);
            Raylib.PlaySound(mAlias);
            mPlaying = true;
            mPaused = false;
        }

        public void Pause()
        {
            if (!mPlaying || mPaused || !mHasAlias) return;
            Raylib.PauseSound(mAlias);
            mPaused = true;
        }

        public void UnPause()
        {
            if (!mPaused || !mHasAlias) return;
            Raylib.ResumeSound(mAlias);
            mPaused = false;
        }

        public void Stop()
        {
            // The alias is kept, so the next Play reuses it.
            if (mHasAlias) Raylib.StopSound(mAlias);
            mPlaying = false;
            mPaused = false;
        }

        internal void Tick()
        {
            // Raylib reports a paused sound as not playing, so without the mPaused test a paused
            // loop would be restarted here.
            if (!mPlaying || mPaused || !mHasAlias || Raylib.IsSoundPlaying(mAlias)) return;
            if (Loop) Raylib.PlaySound(mAlias);
            else mPlaying = false;
        }

        internal void Release()
        {
            // Clearing the flag makes a repeated call harmless and lets a later Play create a
            // fresh alias.
            if (!mHasAlias) return;
            Raylib.StopSound(mAlias);
            Raylib.UnloadSoundAlias(mAlias);
            mHasAlias = false;
            mPlaying = false;
        }
    }
}
