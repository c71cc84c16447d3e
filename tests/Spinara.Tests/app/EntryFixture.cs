using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.App;

/// <summary>Every event handed to the SDK sink, in order.</summary>
public sealed class RecordingSink
{
    public readonly List<(string name, IReadOnlyDictionary<string, string>? values)> events = [];

    public RecordingSink() => VelboSDK.trackSink = (n, v) => events.Add((n, v == null ? null : new Dictionary<string, string>(v)));

    public List<string> Names => [.. events.Select(e => e.name)];

    public int Count(string pName) => events.Count(e => e.name == pName);
}

/// <summary>
/// A fresh install on the headless host with the shipped built-in configuration, the save key and a remote
/// configuration address; <see cref="Launch"/> loads the launch scene as the desktop does.
/// </summary>
public sealed class EntryFixture : IDisposable
{
    public const string kConfigUrl = "https://config.example.test/v2/go_config.json";

    public readonly HeadlessHost host;
    public readonly RecordingSink sink;
    public readonly GameBoot boot;
    public MoLaunch launch = null!;

    /// <param name="pSave">The save file a previous process left (<see cref="SaveOf"/>), for a later start.</param>
    /// <param name="pSettings">Further settings, over the fixture's own.</param>
    /// <param name="pDataDir">A data folder an earlier start used (the caller deletes it), instead of a fresh one.</param>
    /// <param name="pPrefs">The preferences a previous process left (<see cref="PrefsOf"/>), for a later start.</param>
    public EntryFixture(string? pConfigUrl = kConfigUrl, byte[]? pSave = null, IReadOnlyDictionary<string, string?>? pSettings = null,
        string? pDataDir = null, InMemoryPreferenceStore? pPrefs = null)
    {
        host = new HeadlessHost(privateData: pDataDir);
        host.RunSeconds(1); // clicks are debounced against a clock that starts at 0
        if (pSave != null) File.WriteAllBytes(SavePath(host), pSave);
        pPrefs?.CopyTo(host.Prefs);
        ConfigFixture.CopyBuiltIn(host);
        // The shipped SDK configuration and a scripted mediation SDK, as the desktop has its stand-in.
        Spinara.Tests.Ads.AdFixture.WriteConfig(host, Spinara.Tests.Ads.AdFixture.ShippedConfig);
        host.MaxSdk = new Spinara.Tests.Ads.FakeMaxSdk(host.MainThread);
        var settings = new Dictionary<string, string?>
        {
            ["Game:ConfigUrl"] = pConfigUrl,
            ["Game:MarketPage"] = "https://market.example.test/index.html#/login/",
            ["Ads:RewardUnitId"] = "0123456789abcdef",
            ["Ads:FullUnitId"] = "fedcba9876543210",
        };
        if (pSettings != null)
            foreach (var (key, value) in pSettings) settings[key] = value;
        boot = TestBoot.Boot(host, settings);
        sink = new RecordingSink();
    }

    public void Dispose()
    {
        boot.Dispose();
        host.Dispose();
    }

    /// <summary>Registers the scenes and loads "Launch"; returns after the launch's first frame (fetch and main
    /// scene load asked for; both answer at the start of the next frame).</summary>
    public MoLaunch Launch()
    {
        boot.Start();
        host.RunFrame();
        launch = host.Stage.Find("LaunchRoot")!.Get<MoLaunch>()!;
        return launch;
    }

    /// <summary>Runs frames until the main scene is loaded.</summary>
    public void RunUntilMainLoaded()
    {
        for (var i = 0; i < 10 && !host.Scenes.IsLoaded(SlotsMainView.kSceneName); i++) host.RunFrame();
        Assert.True(host.Scenes.IsLoaded(SlotsMainView.kSceneName));
    }

    public int Entries => sink.Count("game_start");

    static string SavePath(HeadlessHost pHost) => Path.Combine(pHost.Paths.PrivateData, PlayerData.kFileName);

    /// <summary>The save file as it is now: what a process killed at this moment leaves for the next start.</summary>
    public static byte[] SaveOf(HeadlessHost pHost) => File.ReadAllBytes(SavePath(pHost));

    /// <summary>The preferences as they are now, as the next start finds them.</summary>
    public static InMemoryPreferenceStore PrefsOf(HeadlessHost pHost)
    {
        var prefs = new InMemoryPreferenceStore();
        pHost.Prefs.CopyTo(prefs);
        return prefs;
    }
}
