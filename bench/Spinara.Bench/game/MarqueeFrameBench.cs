using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;

namespace Spinara.Bench.Game;

/// <summary>
/// One steady-state frame of the hall with the marquee bar scrolling twelve marked-up notices: the frame loop
/// and the draw list. The speed is the lowest allowed, so a pass (whose end rebuilds the strip) lasts minutes
/// and the frame measures scrolling alone; it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MarqueeFrameBench
{
    HeadlessHost mHost = null!;
    readonly DrawList mDrawList = new();

    [GlobalSetup]
    public void Setup()
    {
        mHost = BenchGame.NewHost();
        BenchGame.BootToEntry(mHost, new Dictionary<string, string?>
        {
            ["Marquee:Speed"] = MarqueeSettings.kMinSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        mHost.RunSeconds(2, 1.0 / 60);
        GameData.marquees = [.. Enumerable.Range(0, 12).Select(i =>
            $"<b><color=#FFD54F>Player {i}</color></b> just won <b><color=#7CFC00>${i + 5}.00</color></b> on the lucky wheel!")];
        GameData.placeholdersContent = [.. GameData.marquees];
        GameData.placeholdersName = [.. GameData.marquees.Select(_ => "")];
        GameData.placeholdersValue = [.. GameData.marquees.Select(_ => "")];
        NoticeManager.Instance.ShowNow();
        mHost.RunSeconds(2, 1.0 / 60);
        if (NoticeManager.Instance.ifMove || NoticeManager.Instance.Bar is not { ActiveInHierarchy: true })
            throw new InvalidOperationException("the marquee bar is not scrolling");
    }

    [Benchmark]
    public int Frame()
    {
        mHost.RunFrame(1.0 / 60);
        mHost.RecordDrawList(mDrawList);
        return mDrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
