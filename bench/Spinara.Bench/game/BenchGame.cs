using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;

namespace Spinara.Bench.Game;

/// <summary>The game on a headless host as the screen benchmarks start it: the built-in configuration, a fixed
/// save key, no event file, played up to game entry.</summary>
internal static class BenchGame
{
    public const double kFrame = 1.0 / 60;

    /// <summary>A host past its first second (clicks are debounced against a clock that starts at 0) with the
    /// built-in game configuration in its shipped folder.</summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.RunSeconds(1);
        CopyShipped(host, ConfigLoader.kBuiltInFile);
        return host;
    }

    public static void CopyShipped(HeadlessHost pHost, string pFile) =>
        File.Copy(Path.Join(AppContext.BaseDirectory, "shipped", pFile), Path.Join(pHost.Paths.Shipped, pFile));

    /// <summary>Boots the game with the bench settings and <paramref name="pSettings"/> over them, and plays the
    /// first start up to game entry.</summary>
    public static void BootToEntry(HeadlessHost pHost, IReadOnlyDictionary<string, string?>? pSettings = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Game:ConfigUrl"] = "",
            ["Save:Password"] = "BenchPassword12345",
            ["Save:Salt"] = Convert.ToBase64String([.. Enumerable.Range(0, 32).Select(i => (byte)i)]),
        };
        if (pSettings != null)
            foreach (var (key, value) in pSettings) values[key] = value;
        GameBoot.Configure(pHost, SettingsLoader.FromValues(values), new GameBootOptions { EventFile = false }).Start();
        RunUntil(pHost, () => GameRuntimeData.enterGame && !pHost.Scenes.IsLoaded(LaunchView.kSceneName), "game entry");
    }

    /// <summary>Frames until the condition holds; throws after 20 s of game time.</summary>
    public static void RunUntil(HeadlessHost pHost, Func<bool> pCondition, string pWhat)
    {
        for (var i = 0; i < 1200 && !pCondition(); i++) pHost.RunFrame(kFrame);
        if (!pCondition()) throw new InvalidOperationException($"the game did not reach {pWhat}");
    }
}
