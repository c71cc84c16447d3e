using System.Collections;
using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>
/// The three reels of a slot level. It decides nothing: it shows the outcome it is handed, three copies of the
/// outcome's symbol for a win and three symbols drawn from a bag (never all equal) for a loss.
/// </summary>
public class SlotMachine : Component
{
    /// <summary>Number of reels a spin waits for before it reports the stop.</summary>
    public const int kReelCount = 3;
    /// <summary>Seconds between the starts of two neighbouring reels.</summary>
    public const float kReelGap = 0.1f;
    /// <summary>The first entries of <see cref="showSprites"/>, replaced by the open level's own symbols.</summary>
    public const int kLevelSymbolCount = 3;

    static readonly WaitSeconds sReelGapWait = new(kReelGap);

    /// <summary>The reels, left to right.</summary>
    public SlotAttr[] slotAttr = [];
    /// <summary>The symbol set; entries 0..2 are the open level's Item1..Item3 symbols.</summary>
    public Sprite[] showSprites = [];
    public EventCallback? mCallback;
    /// <summary>The symbol each reel stops on, by reel.</summary>
    public readonly List<Sprite> mResultSprite = new(kReelCount);
    public int mCount;
    public SlotsRewardType mRewardType = SlotsRewardType.None;
    public RandomChoose<Sprite> mRanSprite = new(Array.Empty<Sprite>());
    public int curGKId;

    readonly EventCallback mOnStop;
    TaskHandle mRoll;

    public SlotMachine() => mOnStop = OnStop;

    /// <summary>Spins started (for diagnostics and tests).</summary>
    public int SpinCount { get; private set; }

    protected override void OnCreate() => mRanSprite = new RandomChoose<Sprite>(showSprites);

    /// <summary>Takes the level's own three symbols and starts a fresh bag over the whole set.</summary>
    public void SetId(int pId)
    {
        curGKId = pId;
        var n = Math.Min(kLevelSymbolCount, showSprites.Length);
        for (var i = 0; i < n; i++)
        {
            var type = SlotsRewardExtension.Transfer(SlotsRewardType.Item1.GetIndex() + i);
            showSprites[i] = GameResPool.LoadSlotsSprite(type.GetResId(pId));
        }
        mRanSprite = new RandomChoose<Sprite>(showSprites);
    }

    /// <summary>Shows <paramref name="pType"/>; <paramref name="pCallback"/> runs once, after the last reel stopped.</summary>
    public void Run(SlotsRewardType pType, EventCallback? pCallback)
    {
        mRewardType = pType;
        mCallback = pCallback;
        OnStart();
    }

    public void OnStart()
    {
        mCount = 0;
        SpinCount++;
        GenResultSprite();
        Host.Coroutines.Stop(mRoll);
        mRoll = Host.Coroutines.Start(StartReels(), this);
    }

    IEnumerator StartReels()
    {
        var audio = AudioMgr.instance;
        audio?.PlaySound(audio.slotsStart, true, 1f);
        for (var i = 0; i < slotAttr.Length; i++)
        {
            slotAttr[i].StartRoll(mResultSprite[i], mOnStop);
            if (i < slotAttr.Length - 1) yield return sReelGapWait;
        }
    }

    /// <summary>A loss draws three symbols from the bag, which holds each symbol once per cycle; a win is three
    /// copies of the outcome's symbol.</summary>
    public void GenResultSprite()
    {
        mResultSprite.Clear();
        if (mRewardType == SlotsRewardType.None)
        {
            for (var i = 0; i < kReelCount; i++)
            {
                var pick = mRanSprite.CirclePick();
                mResultSprite.Add(pick ?? GameResPool.LoadSlotsSprite(mRewardType.GetResId(curGKId)));
            }
            return;
        }
        var sprite = GameResPool.LoadSlotsSprite(mRewardType.GetResId(curGKId));
        for (var i = 0; i < kReelCount; i++) mResultSprite.Add(sprite);
    }

    public void OnStop()
    {
        mCount++;
        var audio = AudioMgr.instance;
        audio?.PlayOneShot(audio.slotsEnd, 1f);
        if (mCount != kReelCount) return;
        audio?.PauseSound(audio.slotsStart);
        // Taken before the call: whatever the callback starts, this spin reports once.
        var callback = mCallback;
        mCallback = null;
        callback?.Invoke();
    }
}
