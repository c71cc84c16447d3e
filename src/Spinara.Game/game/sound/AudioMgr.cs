using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>
/// The game's sound component: a background-music source, one looping source per clip and a pool of one-shot
/// sources on child objects, and a mute switch. The play requests for music, clicks and effects
/// (<see cref="PlayBgm"/>, <see cref="PlayClick"/>, <see cref="PlaySound"/>, <see cref="AllClickBack"/>) are kept
/// as hooks that make no sound; <see cref="PlayLoop"/> and <see cref="PlayOneShot"/> play. The player's sound
/// switch (<see cref="SetSoundOn"/>) silences the whole device and is kept in the preferences.
/// </summary>
public sealed class AudioMgr : Component
{
    public const string kNodeName = "AudioMgr";
    public const string kBgmName = "bgm";
    public const string kBtnClickName = "btnClick";
    public const string kSlotsStartName = "slotsStart";
    public const string kSlotsEndName = "slotsEnd";
    public const string kBigWinName = "bigWin";
    /// <summary>Preference: 1 while the player has switched sound off.</summary>
    public const string kSoundOffKey = "sound_off";

    // Keyed by reference: one looping source per clip object.
    readonly Dictionary<IAudioClip, IAudioSource> loopSound = new(ReferenceEqualityComparer.Instance);
    readonly List<IAudioSource> sourcePool = [];
    readonly List<Node> mPoolGos = [];
    bool mIsMute;

    public IAudioSource? bgmAudioSource;
    public IAudioClip? btnClick;
    public IAudioClip? slotsStart;
    public IAudioClip? slotsEnd;
    public IAudioClip? bigWin;

    /// <summary>The component instance, once created.</summary>
    public static AudioMgr? instance => GameSession.Current.Sound;

    public bool isMute => mIsMute;

    /// <summary>The player's sound switch: false while the player has switched sound off.</summary>
    public bool isSoundOn { get; private set; } = true;

    /// <summary>Raised with the new state whenever the sound switch changes.</summary>
    public event Action<bool>? soundChanged;

    /// <summary>Looping sources made so far, one per clip.</summary>
    public int LoopSourceCount => loopSound.Count;

    /// <summary>One-shot sources made so far.</summary>
    public IReadOnlyList<IAudioSource> OneShotSources => sourcePool;

    /// <summary>
    /// Builds the component with what the scene would give it: the game's clips by name and a looping
    /// background-music source on its own child object.
    /// </summary>
    public static AudioMgr Create(Node pParent)
    {
        ArgumentNullException.ThrowIfNull(pParent);
        var go = pParent.CreateChild(kNodeName);
        var mgr = go.Add<AudioMgr>();
        mgr.btnClick = SoundLibrary.Load(kBtnClickName);
        mgr.slotsStart = SoundLibrary.Load(kSlotsStartName);
        mgr.slotsEnd = SoundLibrary.Load(kSlotsEndName);
        mgr.bigWin = SoundLibrary.Load(kBigWinName);
        var bgmGo = go.CreateChild(kBgmName);
        var host = GameSession.Current.Host;
        var bgm = host.Audio.CreateSource(bgmGo);
        bgm.Clip = SoundLibrary.Load(kBgmName);
        bgm.Loop = true;
        mgr.bgmAudioSource = bgm;
        // The switch as the player left it last time.
        mgr.ApplySoundOn(host.Prefs.GetInt(kSoundOffKey) != 1);
        return mgr;
    }

    /// <summary>Switches all sound on or off, keeps the choice in the preferences and tells the listeners.</summary>
    public void SetSoundOn(bool pOn)
    {
        Host.Prefs.SetInt(kSoundOffKey, pOn ? 0 : 1);
        ApplySoundOn(pOn);
        soundChanged?.Invoke(pOn);
    }

    public void ToggleSound() => SetSoundOn(!isSoundOn);

    void ApplySoundOn(bool pOn)
    {
        isSoundOn = pOn;
        Host.Audio.Muted = !pOn;
    }

    protected override void OnCreate()
    {
        GameSession.Of(Host).Sound = this;
        UClickListener.callback = OnAnyClick;
    }

    void OnAnyClick(Node pGo, int pTag) => AllClickBack();

    protected override void OnDestroy()
    {
        var session = GameSession.Of(Host);
        if (session.Sound == this) session.Sound = null;
    }

    /// <summary>Sets the flag only; playback is not touched.</summary>
    public void SetMuteData(bool isOn) => mIsMute = isOn;

    /// <summary>Note the inverted meaning: switching "on" unmutes.</summary>
    public void SwitchMuteState(bool isOn)
    {
        mIsMute = !isOn;
        DoMute();
    }

    public void DoMute()
    {
        if (bgmAudioSource == null) return;
        if (mIsMute) bgmAudioSource.Pause();
        else bgmAudioSource.Play();
    }

    public void PauseBgm()
    {
        if (!mIsMute) bgmAudioSource?.Pause();
    }

    public void PlayBgm() { }

    public void PlayClick() { }

    public void PlaySound(IAudioClip? clip, bool loop, float volume) { }

    public void AllClickBack() { }

    /// <summary>Pauses the clip's looping source, if it has one.</summary>
    public void PauseSound(IAudioClip? clip)
    {
        if (clip != null && loopSound.TryGetValue(clip, out var source)) source.Pause();
    }

    /// <summary>Starts the clip's looping source (made on first use), or resumes it. A missing clip is silent.</summary>
    public void PlayLoop(IAudioClip? clip, float volume)
    {
        if (clip == null) return;
        if (loopSound.TryGetValue(clip, out var source))
        {
            // A paused loop carries on where it stopped; a stopped one starts over; a running one is left alone.
            source.UnPause();
            if (!source.IsPlaying) source.Play();
            return;
        }
        var go = Node.CreateChild(clip.Name);
        source = Host.Audio.CreateSource(go);
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        loopSound[clip] = source;
        source.Play();
    }

    /// <summary>Plays the clip once on the first idle pooled source, adding a source when all are busy.</summary>
    public void PlayOneShot(IAudioClip? clip, float volume)
    {
        if (clip == null) return;
        var index = -1;
        for (var i = 0; i < sourcePool.Count; i++)
        {
            if (sourcePool[i].IsPlaying) continue;
            index = i;
            break;
        }
        if (index < 0)
        {
            var go = Node.CreateChild(clip.Name);
            sourcePool.Add(Host.Audio.CreateSource(go));
            mPoolGos.Add(go);
            index = sourcePool.Count - 1;
        }
        var source = sourcePool[index];
        mPoolGos[index].Name = clip.Name;
        source.Name = clip.Name;
        source.Clip = clip;
        source.Loop = false;
        source.Volume = volume;
        source.Play();
    }
}
