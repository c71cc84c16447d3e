using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;

namespace Spinara.Bench.Game;

/// <summary>
/// One steady-state frame of the real game screens on the headless host: the frame loop (timers, tweens,
/// components) and the draw list the window would render. A first start is played up to the screen named
/// by <see cref="Screen"/> (the slot level, the hall, the spin wheel over the hall, the level's reels spinning
/// without end, or the lucky wheel turning without end); the frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GameScreenFrameBench
{
    [Params("level", "hall", "spin", "reels", "lucky")]
    public string Screen { get; set; } = "level";

    HeadlessHost mHost = null!;
    readonly DrawList mDrawList = new();
    SlotAttr[] mReels = [];
    Sprite[] mSymbols = [];
    int mRolls;
    int mStopped;
    EventCallback? mOnReelStop;

    [GlobalSetup]
    public void Setup()
    {
        mHost = BenchGame.NewHost();
        BenchGame.BootToEntry(mHost);
        if (Screen is not ("level" or "reels")) PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        if (Screen == "reels")
        {
            // The reels roll again as soon as all three stop: the level's spin, without its outcome and rewards.
            mReels = GamePanel.current.slotsPanel.slotMachine.slotAttr;
            mSymbols = GamePanel.current.slotsPanel.slotMachine.showSprites;
            mOnReelStop = () => mStopped++;
            RollReels();
        }
        if (Screen == "lucky")
        {
            // The lucky wheel as the door opens it, kept turning a full turn every three seconds.
            WheelController.ShowUI();
            mHost.RunSeconds(1, 1.0 / 60);
            var wheel = GamePanel.current.wheelPanel.wheelRect;
            wheel.TweenRotate(wheel.LocalRotation - 360, WheelPanel.kSpinSeconds).SetEase(Ease.Linear).SetLoops(-1);
        }
        // The spin wheel over the hall: bobbing info items, blinking frame lights, the drawn prize art.
        if (Screen == "spin") SpinController.ShowSee();
        // Past the slide-in and the first pass of every looping effect.
        mHost.RunSeconds(5, 1.0 / 60);
        if (Screen == "spin" && !PanelMgr.IsShow(GamePanel.current.spinPanel))
            throw new InvalidOperationException("the spin wheel did not open");
        if (Screen == "lucky" && !PanelMgr.IsShow(GamePanel.current.wheelPanel))
            throw new InvalidOperationException("the lucky wheel did not open");
    }

    void RollReels()
    {
        mStopped = 0;
        for (var i = 0; i < mReels.Length; i++) mReels[i].StartRoll(mSymbols[(mRolls + i) % mSymbols.Length], mOnReelStop);
        mRolls++;
    }

    [Benchmark]
    public int Frame()
    {
        mHost.RunFrame(1.0 / 60);
        if (mReels.Length > 0 && mStopped >= mReels.Length) RollReels();
        mHost.RecordDrawList(mDrawList);
        return mDrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
