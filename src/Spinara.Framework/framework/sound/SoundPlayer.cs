using Spinara.Host;

namespace Velbo.Kit;

/// <summary>
/// One pooled player: an "AudioItem" object under "[SoundGo]" with its audio source, bound to one
/// <see cref="SoundClip"/> at a time. A player that was never bound (the shared empty player) ignores every call.
/// </summary>
public sealed class SoundPlayer
{
    public const string kIdleName = "AudioItem";

    Node? mSoundGo;
    IAudioSource? mAudioSource;
    SoundClip? mClipObj;
    internal bool mNeedPlay;
    public SoundType soundType;

    public Node? gameObject => mSoundGo;
    public IAudioSource? source => mAudioSource;
    public SoundClip? clipObj => mClipObj;
    public bool needPlay => mNeedPlay;

    /// <summary>Gives the player its object under <paramref name="pRoot"/>, inactive; again after it was destroyed.</summary>
    internal void Attach(Node pRoot)
    {
        if (mSoundGo is { IsDestroyed: false }) return;
        mSoundGo = pRoot.CreateChild(kIdleName);
        mSoundGo.SetActive(false);
        mAudioSource = HostRegistry.Current.Audio.CreateSource(mSoundGo);
    }

    /// <summary>Binds the clip: the object takes the sound's name and becomes active.</summary>
    public void BindClip(SoundClip pClip)
    {
        mClipObj = pClip;
        if (mSoundGo == null) return;
        mSoundGo.Name = pClip.name;
        if (mAudioSource != null) mAudioSource.Name = pClip.name;
        mSoundGo.SetActive(true);
    }

    /// <summary>The clip has arrived: it goes into the source, and plays when a play was asked for meanwhile.</summary>
    public void Ready()
    {
        if (mAudioSource == null || mClipObj == null) return;
        mAudioSource.Clip = mClipObj.clip;
        if (!mNeedPlay) return;
        mNeedPlay = false;
        mAudioSource.Play();
    }

    /// <summary>Plays once the clip is there; until then the request is remembered.</summary>
    public void Play()
    {
        if (mAudioSource == null) return;
        if (mClipObj is { isLoaded: true })
        {
            mAudioSource.Clip = mClipObj.clip;
            mAudioSource.Play();
        }
        else
        {
            mNeedPlay = true;
        }
    }

    public void Pause() => mAudioSource?.Pause();

    public void Resume() => mAudioSource?.UnPause();

    public void Stop()
    {
        mNeedPlay = false;
        mAudioSource?.Stop();
    }

    public SoundPlayer SetLoop(bool pLoop)
    {
        if (mAudioSource != null) mAudioSource.Loop = pLoop;
        return this;
    }

    public SoundPlayer SetVolume(float pVolume)
    {
        if (mAudioSource != null) mAudioSource.Volume = pVolume;
        return this;
    }

    /// <summary>Back to idle: stopped, named "AudioItem", without clip, inactive.</summary>
    public void Release()
    {
        mNeedPlay = false;
        mClipObj = null;
        soundType = default;
        if (mAudioSource != null)
        {
            mAudioSource.Stop();
            mAudioSource.Clip = null;
            mAudioSource.Loop = false;
            mAudioSource.Volume = 1;
            mAudioSource.Name = kIdleName;
        }
        if (mSoundGo is { IsDestroyed: false })
        {
            mSoundGo.Name = kIdleName;
            mSoundGo.SetActive(false);
        }
    }

    /// <summary>Releases the player and destroys its object.</summary>
    public void Dispose()
    {
        Release();
        mSoundGo?.Destroy();
        mSoundGo = null;
        mAudioSource = null;
    }
}
