/*
 * Boots the whole game on the headless host through GameBoot, steps frames by hand until the entry
 * flag is up, quits, and then inspects what is left in the private data folder. One test uses the
 * full test settings and expects a save file and an event file; the other supplies only an empty
 * configuration address, and expects a logged error and no save file.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Tests.App;

public sealed class GameBootTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    void RunUntilEntered()
    {
        // Stops at the flag or after 600 frames, so a boot that never enters fails at the
        // assertion below instead of hanging the run.
        for (var i = 0; i < 600 && !GameRuntimeData.enterGame; i++) mHost.RunFrame();
        Assert.True(GameRuntimeData.enterGame);
    }

    [Fact]
    public void A_booted_game_starts_from_the_launch_saves_its_record_and_files_its_events_in_the_data_folder()
    {
        ConfigFixture.CopyBuiltIn(mHost);
        var events = Path.Join(mHost.Paths.PrivateData, EventFileSink.kFileName);
        using (var game = GameBoot.Configure(mHost, TestBoot.Settings(new Dictionary<string, string?> { ["Game:ConfigUrl"] = "" })))
        {
            game.Start();
            mHost.RunFrame();
            Assert.True(mHost.Scenes.IsLoaded(LaunchView.kSceneName));
            RunUntilEntered();
            Assert.True(mHost.Scenes.IsLoaded(SlotsMainView.kSceneName));
            mHost.Quit();
        }

        Assert.True(File.Exists(Path.Join(mHost.Paths.PrivateData, PlayerData.kFileName)));
        // Read after the using block has disposed the game; the line count is also the baseline
        // for the event tracked below.
        var lines = File.ReadAllLines(events);
        Assert.Contains(lines, l => l.Contains("\"name\":\"game_start\"", StringComparison.Ordinal));
        // Disposed: the sink is closed and detached, so a later event goes nowhere rather than to a closed file.
        VelboSDK.TrackEvent("after_dispose");
        Assert.Equal(lines.Length, File.ReadAllLines(events).Length);
    }

    [Fact]
    public void Without_a_save_key_the_boot_says_so_and_the_record_is_never_written()
    {
        ConfigFixture.CopyBuiltIn(mHost);
        using var game = GameBoot.Configure(mHost, SettingsLoader.FromValues(new Dictionary<string, string?> { ["Game:ConfigUrl"] = "" }),
            new GameBootOptions { EventFile = false });
        game.Start();
        RunUntilEntered();
        mHost.Quit();

        Assert.Contains(mHost.Log.Errors, e => e.Contains("Save:Password", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Join(mHost.Paths.PrivateData, PlayerData.kFileName)));
    }
}
