using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Velbo.Game;

namespace Spinara.Tests.App;

/// <summary>Boots the game on a headless host as the desktop does, with the tests' save key and the given settings.
/// Events are recorded by the tests' own sink, not a file.</summary>
public static class TestBoot
{
    public static IConfiguration Settings(IReadOnlyDictionary<string, string?>? pValues = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Save:Password"] = SaverTests.kTestOptions.Password,
            ["Save:Salt"] = Convert.ToBase64String(SaverTests.kTestOptions.Salt),
        };
        if (pValues != null)
            foreach (var (key, value) in pValues) values[key] = value;
        return SettingsLoader.FromValues(values);
    }

    public static GameBoot Boot(HeadlessHost pHost, IReadOnlyDictionary<string, string?>? pValues = null) =>
        GameBoot.Configure(pHost, Settings(pValues), new GameBootOptions { EventFile = false });
}
