using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;

namespace Spinara.Bench.Game;

/// <summary>
/// One steady-state frame of the spin wheel open over the hall (bobbing info items, blinking frame lights, the
/// drawn prize art) on the headless host, with the draw list the window would render; it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SpinPanelFrameBench
{
    HeadlessHost mHost = null!;
    readonly DrawList mDrawList = new();

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.RunSeconds(1);
        SaveCrypto.Configure(new SaveOptions("BenchPassword12345", [.. Enumerable.Range(0, 32).Select(i => (byte)i)]));
        File.Copy(Path.Join(AppContext.BaseDirectory, "shipped", ConfigLoader.kBuiltInFile),
            Path.Join(mHost.Paths.Shipped, ConfigLoader.kBuiltInFile));
        EntrySettings.Configure(SettingsLoader.FromValues(new Dictionary<string, string?> { ["Game:ConfigUrl"] = "" }));
        LaunchView.Register(mHost.Scenes);
        SlotsMainView.Register(mHost.Scenes);
        mHost.Scenes.LoadAsync(LaunchView.kSceneName, additive: false);
        for (var i = 0; i < 1200 && !(GameRuntimeData.enterGame && !mHost.Scenes.IsLoaded(LaunchView.kSceneName)); i++)
            mHost.RunFrame(1.0 / 60);
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        SpinController.ShowSee();
        mHost.RunSeconds(5, 1.0 / 60);
        if (!PanelMgr.IsShow(GamePanel.current.spinPanel)) throw new InvalidOperationException("the spin wheel did not open");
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
