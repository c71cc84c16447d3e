using Spinara.Tests.App;
using System.Text.Json.Nodes;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Slots;

/// <summary>
/// Scripted draws first, then a seeded generator: a test scripts the draws of the rules and leaves the reels'
/// cosmetic draws (strip images, the loss bag) to chance.
/// </summary>
public sealed class ScriptThenSeeded(int pSeed) : IRandomSource
{
    readonly ScriptedRandom mScript = new();
    readonly SystemRandomSource mSeeded = new(pSeed);

    public int Remaining => mScript.Remaining;

    public void Enqueue(params double[] pValues) => mScript.Enqueue(pValues);

    public int NextInt(int minInclusive, int maxExclusive) =>
        mScript.Remaining > 0 ? mScript.NextInt(minInclusive, maxExclusive) : mSeeded.NextInt(minInclusive, maxExclusive);

    public float Next01Inclusive() => mScript.Remaining > 0 ? mScript.Next01Inclusive() : mSeeded.Next01Inclusive();
}

/// <summary>
/// The main scene's panel holder with an outline hall and the real level screen, the shipped configuration,
/// a fresh player and a clock past the click debounce.
/// </summary>
public sealed class SlotsFixture : IDisposable
{
    public const double kStepSeconds = 0.02;

    public readonly HeadlessHost host = new(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
    public readonly ScriptThenSeeded random = new(4242);
    public readonly GamePanel game;
    public readonly HallPanel hall;
    public readonly SlotsPanel panel;
    public readonly AudioMgr audio;

    public SlotsFixture(Action<JsonObject>? pEdit = null)
    {
        TestBoot.Boot(host);
        host.Random = random;
        ConfigFixture.Install(pEdit);
        host.Audio.AddClip(AudioMgr.kSlotsStartName, 2f);
        host.Audio.AddClip(AudioMgr.kSlotsEndName, 0.3f);
        host.RunSeconds(1);

        // The real main scene, with the hall opened as game entry opens it.
        var root = SlotsMainView.Build();
        root.SetParent(host.Stage);
        host.RunFrame(kStepSeconds);
        game = GamePanel.current;
        hall = game.hallPanel;
        panel = game.slotsPanel;
        audio = AudioMgr.instance!;
        _ = PlayerData.instance;
        HallController.ShowUI();
        host.RunFrame(kStepSeconds);
    }

    public void Dispose() => host.Dispose();

    public SlotMachine machine => panel.slotMachine;

    public string CountText => panel.countLabel.Text;

    public string TipsText => panel.tipsLabel.Text;

    /// <summary>Opens the level as the hall would and lets the panel's first frame run.</summary>
    public void Open(int pLevel)
    {
        GameRuntimeData.curGKId = pLevel;
        SlotsController.ShowUI();
        host.RunFrames(2, kStepSeconds);
    }

    /// <summary>Presses the start button with the draws of the rules scripted; the press is handled in this frame.</summary>
    public void Press(params double[] pDraws)
    {
        random.Enqueue(pDraws);
        host.Click(panel.startBtn);
        host.RunFrame(kStepSeconds);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="pMaxSeconds"/>.</summary>
    public void RunUntil(Func<bool> pCondition, double pMaxSeconds = 10)
    {
        for (var t = 0.0; t < pMaxSeconds; t += kStepSeconds)
        {
            if (pCondition()) return;
            host.RunFrame(kStepSeconds);
        }
        Assert.Fail($"condition not reached within {pMaxSeconds} s");
    }

    /// <summary>Until the reels have stopped and the outcome is paid.</summary>
    public void RunToStop() => RunUntil(() => SlotsController.sState == SlotsState.Suspend);

    /// <summary>Until the spin is fully resolved (the press is taken again).</summary>
    public void RunToEnd() => RunUntil(() => !panel.isRunning);

    /// <summary>The symbol each reel shows on the pay line.</summary>
    public Sprite?[] PayLine()
    {
        var reels = machine.slotAttr;
        var line = new Sprite?[reels.Length];
        for (var i = 0; i < reels.Length; i++) line[i] = reels[i].TopImage.Sprite;
        return line;
    }

    /// <summary>Draws that make the outcome draw land on <paramref name="pType"/> with the shipped weights.</summary>
    public static double OutcomeDraw(SlotsRewardType pType)
    {
        var weights = ConfigHelper.all.slot.weight;
        var before = 0;
        for (var i = 0; i < pType.GetIndex(); i++) before += weights[i];
        return before + 1;
    }
}
