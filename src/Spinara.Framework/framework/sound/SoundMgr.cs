using Spinara.Host;

namespace Velbo.Kit;

/// <summary>
/// Sounds by name on pooled players under the persistent object "[SoundGo]". A name keeps its player while it
/// plays; <see cref="Stop"/> hands the player back to the pool. While sound is switched off every play request
/// gets the shared empty player, which ignores every call. Main thread only.
/// </summary>
public sealed class SoundMgr : IManager
{
    public const string kGoName = "[SoundGo]";

    static readonly SoundPlayer mEmptyPlayer = new();

    readonly ObjectPool<SoundPlayer> mPlayerPool;
    readonly Dictionary<string, SoundPlayer> mPlayDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, SoundClip> mClipDic = new(StringComparer.Ordinal);
    // Names gathered before stopping or clearing, so the maps are not changed while they are walked.
    readonly List<string> mScratch = [];
    bool mIsOn = true;
    Node rootParent = null!;

    sealed class State
    {
        public SoundMgr? Instance;
    }

    static State S => HostRegistry.State<State>();

    SoundMgr()
    {
        mPlayerPool = new ObjectPool<SoundPlayer>(p =>
        {
            p.mNeedPlay = false;
            p.Attach(Root);
        }, static p => p.Release());
        Init();
    }

    /// <summary>The manager, created on first use together with "[SoundGo]".</summary>
    public static SoundMgr instance => S.Instance ??= new SoundMgr();

    /// <summary>The player every request gets while sound is off.</summary>
    public static SoundPlayer emptyPlayer => mEmptyPlayer;

    public int priority => 10;

    public bool isOn => mIsOn;

    /// <summary>The persistent object carrying every player.</summary>
    public Node root => Root;

    // Built again if someone destroyed it, so players always have a live parent.
    Node Root
    {
        get
        {
            if (rootParent is not { IsDestroyed: false }) rootParent = TransUtil.CreateDontSaveGo(kGoName);
            return rootParent;
        }
    }

    void Init()
    {
        mPlayDic.Clear();
        mPlayerPool.Clear();
        // The host has no separate listener object: what plays is heard.
        rootParent = TransUtil.CreateDontSaveGo(kGoName);
    }

    /// <summary>Plays the name's sound on its player (made on first use); the empty player while sound is off.</summary>
    public SoundPlayer Play(SoundType pType, string pName, PlayMode pMode = PlayMode.Single)
    {
        if (!mIsOn) return mEmptyPlayer;
        var player = PreloadSound(pName);
        // Kept on the player so that StopByType and ClearByType find the sounds of a type.
        player.soundType = pType;
        player.Play();
        return player;
    }

    /// <summary>The name's player, made and bound to the name's clip when there is none; the clip is loaded.</summary>
    public SoundPlayer PreloadSound(string pName)
    {
        ArgumentNullException.ThrowIfNull(pName);
        if (mPlayDic.TryGetValue(pName, out var known)) return known;
        var player = mPlayerPool.Get();
        if (!mClipDic.TryGetValue(pName, out var clip))
        {
            clip = new SoundClip(pName);
            mClipDic[pName] = clip;
        }
        player.BindClip(clip);
        mPlayDic[pName] = player;
        clip.Load(OnClipLoaded);
        return player;
    }

    void OnClipLoaded(string pName)
    {
        if (mPlayDic.TryGetValue(pName, out var player)) player.Ready();
    }

    public SoundPlayer? GetPlayer(string pName) => mPlayDic.GetValueOrDefault(pName);

    public void Pause(string pName) => GetPlayer(pName)?.Pause();

    public void Resume(string pName) => GetPlayer(pName)?.Resume();

    /// <summary>Stops the name's sound and returns its player to the pool.</summary>
    public void Stop(string pName)
    {
        if (!mPlayDic.Remove(pName, out var player)) return;
        player.Stop();
        mPlayerPool.Release(player);
    }

    public void StopAll()
    {
        mScratch.Clear();
        foreach (var name in mPlayDic.Keys) mScratch.Add(name);
        foreach (var name in mScratch) Stop(name);
        mScratch.Clear();
    }

    public void StopByType(SoundType pType)
    {
        GatherByType(pType);
        foreach (var name in mScratch) Stop(name);
        mScratch.Clear();
    }

    /// <summary>Switches sound on or off; while off, play requests are answered with the empty player.</summary>
    public void SwitchSound(bool pOn) => mIsOn = pOn;

    /// <summary>Forgets the name's clip, so the next request loads it again.</summary>
    public void ClearSound(string pName)
    {
        if (!mClipDic.Remove(pName, out var clip)) return;
        clip.Dispose();
        SoundLibrary.Release(pName);
    }

    public void ClearAll()
    {
        StopAll();
        mScratch.Clear();
        foreach (var name in mClipDic.Keys) mScratch.Add(name);
        foreach (var name in mScratch) ClearSound(name);
        mScratch.Clear();
    }

    public void ClearByType(SoundType pType)
    {
        GatherByType(pType);
        foreach (var name in mScratch)
        {
            Stop(name);
            ClearSound(name);
        }
        mScratch.Clear();
    }

    public void ClearData(ClearState pState)
    {
        ClearAll();
        if (rootParent is { IsDestroyed: false }) rootParent.DestroyChildren();
        mPlayDic.Clear();
        mClipDic.Clear();
        mPlayerPool.Clear();
    }

    void GatherByType(SoundType pType)
    {
        mScratch.Clear();
        foreach (var (name, player) in mPlayDic)
            if (player.soundType == pType) mScratch.Add(name);
    }
}
